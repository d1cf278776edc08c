/*
 * Lets the user pick one picture in the desktop's file chooser over D-Bus and answers with its
 * file address, or with an empty string when there is none. TryOpen connects, looks for the portal
 * and sets up the signal watch before it hands out a picker, since PickImage relies on that watch.
 * Each pick puts a OnceAnswer into the pending table, calls OpenFile and waits until the watch,
 * CancelPick or a failure gives the answer. Calls, signals and cancels may run on different
 * threads, so they meet in the pending table and in OnceAnswer, where the first answer wins. A bus
 * failure sets Broken, which the owner reads before the next pick.
 */
using Tmds.DBus.Protocol;
using vardelle;
using Vardelle.Engine;
using Message = Tmds.DBus.Protocol.Message;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The desktop's own file chooser through the desktop portal on the session bus, filtered to the
/// pictures the app reads. The chooser's answer comes as a signal on a request object whose path
/// follows from our bus name and a token of ours: one watch, made when the picker opens, hears the
/// requests of all our picks, and each pick waits under its path before it asks.
/// </summary>
public sealed class PortalImagePicker : IImagePicker, IDisposable
{
    public const string PortalName = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string FileChooserInterface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>
    /// A response with any other code is handled like a cancel, but is logged.
    /// </summary>
    private const uint ResponseSuccess = 0, ResponseCancelled = 1;
    /// <summary>
    /// Kind 1 goes with a MIME type and kind 0 with a file name pattern. The patterns come in both
    /// cases, so that a name ending in .JPG is also found where matching minds the case.
    /// </summary>
    private static readonly (uint Kind, string Pattern)[] PictureFilter =
    [
        (1, "image/png"), (1, "image/jpeg"), (0, "*.png"), (0, "*.jpg"), (0, "*.jpeg"), (0, "*.PNG"), (0, "*.JPG"), (0, "*.JPEG"),
    ];

    private readonly DBusConnection connection;
    /// <summary>
    /// Request path to the pick waiting for it. Choose adds and removes the entries and the watch
    /// looks them up; one pick may stand under two paths when the portal returned another than
    /// expected.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, OnceAnswer> pending = new();
    /// <summary>
    /// Set by TryOpen after the constructor, because the watch needs a connected bus; null until
    /// then.
    /// </summary>
    private IDisposable? watch;
    private readonly Func<string> title;
    private readonly Func<string> filterName;
    private int requests;
    /// <summary>
    /// Set from the thread pool or the bus handler and not reset, so one failure counts for the
    /// rest of the picker's life.
    /// </summary>
    private volatile bool broken;
    // The request still open, to close when the pick is answered another way.
    private (string Handle, OnceAnswer Once)? open;

    /// <summary>The bus or the portal failed (not a cancel): the app's own gallery takes over.</summary>
    public bool Broken => broken;

    private PortalImagePicker(DBusConnection connection, Func<string> title, Func<string> filterName)
    {
        this.connection = connection;
        this.title = title;
        this.filterName = filterName;
    }

    /// <summary>
    /// Connects to the session bus and checks that a portal runs there or can be started; null, with
    /// the reason, when not.
    /// </summary>
    public static PortalImagePicker? TryOpen(string? busAddress, TimeSpan timeout, Func<string> title, Func<string> filterName, out string reason)
    {
        if (string.IsNullOrEmpty(busAddress))
        {
            reason = "no session bus";
            return null;
        }
        // Each way out without a picker disposes this connection; on success the picker owns it.
        var connection = new DBusConnection(busAddress);
        try
        {
            // The check runs as a task so that the wait for it can be bounded. The watch below
            // gets the same bound anew, so with a timeout of 2 s this method may block for about 4
            // s.
            var check = Task.Run(async () =>
            {
                await connection.ConnectAsync();
                // An owner means that the portal already runs. If not, it is enough that the bus
                // can start it when it is first called.
                if (await NameHasOwner(connection, PortalName)) return true;
                var activatable = await connection.ListActivatableServicesAsync();
                return activatable.Contains(PortalName);
            });
            if (!check.Wait(timeout))
            {
                reason = "the session bus did not answer in time";
                connection.Dispose();
                return null;
            }
            if (!check.Result)
            {
                reason = "no desktop portal on the session bus";
                connection.Dispose();
                return null;
            }
            var picker = new PortalImagePicker(connection, title, filterName);
            // This has to follow the connect, as the watch's path contains the unique name the bus
            // assigns then, and to precede the first pick, whose response would otherwise go
            // unheard.
            var watching = picker.WatchResponses();
            if (!watching.Wait(timeout))
            {
                reason = "the session bus did not answer in time";
                connection.Dispose();
                return null;
            }
            picker.watch = watching.Result;
            reason = "";
            return picker;
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            reason = Describe(e);
            connection.Dispose();
            return null;
        }
    }

    /// <summary>Asks the portal on the thread pool; the answer comes from there too, once.</summary>
    public void PickImage(Action<string> answer)
    {
        var once = new OnceAnswer(answer);
        // Both texts are read anew for each pick, on the caller's thread and not in the task.
        string titleText = title(), filterText = filterName();
        _ = Task.Run(async () =>
        {
            try
            {
                await Choose(once, titleText, filterText);
            }
            catch (Exception e) when (IsBusFailure(e))
            {
                Log.Error($"The desktop's file chooser failed, the app's own gallery takes its place from now on: {Describe(e)}");
                // Set before the empty answer, so a receiver that looks at Broken on getting it
                // already sees the failure.
                broken = true;
                once.Give("");
            }
        });
    }

    private async Task Choose(OnceAnswer once, string titleText, string filterText)
    {
        // The process id and the counter keep tokens apart: the first pick of process 4321 gets
        // vardelle4321_1, the second vardelle4321_2.
        var token = $"vardelle{Environment.ProcessId}_{Interlocked.Increment(ref requests)}";
        var expected = $"{RequestPathPrefix()}/{token}";
        // The pick is registered before the call, because the response signal may arrive before
        // the call's reply has been handled.
        pending[expected] = once;
        string? handle = null;
        try
        {
            // The reply holds only the request's path; the user's choice follows later as a signal
            // on that path.
            handle = await connection.CallMethodAsync(OpenFileCall(token, titleText, filterText),
                static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString());
            // An older portal may put the request elsewhere.
            if (handle != expected) pending[handle] = once;
            // CancelPick closes the dialog by the handle the portal returned, which is known only
            // from here on.
            open = (handle, once);
            // There is no time limit, as the user may leave the dialog open. The pending entries
            // have to stay until the answer is given.
            await once.Given;
        }
        finally
        {
            open = null;
            // Runs after a failed call too, so no entry outlives its pick. When both paths are the
            // same, the second removal finds nothing.
            pending.TryRemove(expected, out _);
            if (handle != null) pending.TryRemove(handle, out _);
        }
    }

    /// <summary>
    /// Follows the portal's naming rule: the unique name :1.42 becomes 1_42, and a pick's token is
    /// appended as the last part of the path.
    /// </summary>
    private string RequestPathPrefix() => $"{PortalPath}/request/{(connection.UniqueName ?? "").TrimStart(':').Replace('.', '_')}";

    private Task<IDisposable> WatchResponses()
    {
        // The path namespace matches everything below the prefix, so this one rule hears each pick
        // whatever its token.
        var rule = new MatchRule
        {
            Type = Tmds.DBus.Protocol.MessageType.Signal,
            Interface = RequestInterface,
            Member = "Response",
            PathNamespace = RequestPathPrefix(),
        };
        return connection.AddMatchAsync(rule, static (Message m, object? _) => ReadResponse(m), (Notification<(string Path, uint Code, string? Uri)> n) =>
        {
            if (!n.HasValue)
            {
                // The bus connection ended: every waiting pick answers empty.
                foreach (var path in pending.Keys)
                {
                    // Choose may be removing the same entry at this moment; only the side that
                    // gets it goes on. A pick listed under two paths is still answered once, by
                    // OnceAnswer.
                    if (!pending.TryRemove(path, out var waiting)) continue;
                    Log.Error($"The desktop's file chooser stopped answering ({n.CompletionReason}).");
                    broken = true;
                    waiting.Give("");
                }
                return;
            }
            var response = n.Value;
            // A response whose pick has already ended, for example by CancelPick, has no entry
            // left and is dropped.
            if (!pending.TryGetValue(response.Path, out var once)) return;
            // Success without a usable file address counts as no file: it answers empty and is
            // logged with code 0, while a user's cancel (1) stays quiet.
            if (response.Code == ResponseSuccess && response.Uri != null) once.Give(response.Uri);
            else
            {
                if (response.Code != ResponseCancelled) Log.Warning($"The desktop's file chooser ended without a file (response {response.Code}).");
                once.Give("");
            }
        }, emitOnCapturedContext: false, ObserverFlags.None, null).AsTask();
    }

    /// <summary>Closes the chooser's dialog; the pick answers empty to nobody, as its receiver has its answer.</summary>
    public void CancelPick()
    {
        if (open is not { } request) return;
        try
        {
            using var writer = connection.GetMessageWriter();
            // Close is sent without waiting for a reply, so cancelling does not block on the
            // portal.
            writer.WriteMethodCallHeader(PortalName, request.Handle, RequestInterface, "Close", null, MessageFlags.NoReplyExpected);
            connection.TrySendMessage(writer.CreateMessage());
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Log.Warning($"The desktop's file chooser could not be closed: {Describe(e)}");
        }
        // Given even when Close could not be sent. It ends the wait in Choose, which then clears
        // its entries; if a response came first, this does nothing.
        request.Once.Give("");
    }

    /// <summary>The response code and the first chosen address; only file addresses count, the app reads local files.</summary>
    private static (string, uint, string?) ReadResponse(Message m)
    {
        var path = m.PathAsString ?? "";
        // The body is read in the order it was written: the code, then the results.
        var r = m.GetBodyReader();
        uint code = r.ReadUInt32();
        string? uri = null;
        var results = r.ReadDictionaryOfStringToVariantValue();
        // A response without addresses leaves the uri null, which the watch turns into an empty
        // answer.
        if (results.TryGetValue("uris", out var uris) && uris.Count > 0)
        {
            // Only the first entry matters, as OpenFileCall asks for a single file. The address is
            // passed on as the portal wrote it, not turned into a path.
            var first = uris.GetItem(0).GetString();
            if (Uri.TryCreate(first, UriKind.Absolute, out var u) && u.IsFile) uri = first;
            else Log.Warning($"The file chooser gave an address that is not a local file: {first}");
        }
        return (path, code, uri);
    }

    private MessageBuffer OpenFileCall(string token, string titleText, string filterText)
    {
        // WriteFilter takes the writer by reference, which C# does not allow for a using variable,
        // hence the try and finally.
        var writer = connection.GetMessageWriter();
        try
        {
            // What follows must match this signature in type and order: parent window, title, then
            // a dictionary of string keys and variant values.
            writer.WriteMethodCallHeader(PortalName, PortalPath, FileChooserInterface, "OpenFile", "ssa{sv}", MessageFlags.None);
            writer.WriteString(""); // no parent window handle to give
            writer.WriteString(titleText);
            var options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            // The portal ends the request's path with this token, which lets Choose know the path
            // beforehand.
            writer.WriteString("handle_token");
            writer.WriteVariantString(token);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("modal");
            writer.WriteVariantBool(true);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("multiple");
            writer.WriteVariantBool(false);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            // A variant states its own type first: here an array of filters, each a name with an
            // array of kind and pattern pairs. A change in WriteFilter must be made in this
            // signature and in the one for current_filter.
            writer.WriteSignature("a(sa(us))");
            var filters = writer.WriteArrayStart(DBusType.Struct);
            WriteFilter(ref writer, filterText);
            writer.WriteArrayEnd(filters);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("current_filter");
            writer.WriteSignature("(sa(us))");
            // Written by the same method as the list's only entry, so the preselected filter is
            // identical to it.
            WriteFilter(ref writer, filterText);
            writer.WriteDictionaryEnd(options);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // The writer is a struct that tracks its position: it must be passed by reference.
    private static void WriteFilter(ref MessageWriter writer, string name)
    {
        writer.WriteStructureStart();
        writer.WriteString(name);
        var patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach (var (kind, pattern) in PictureFilter)
        {
            // Each pair needs its own structure start, which aligns it as D-Bus demands.
            writer.WriteStructureStart();
            writer.WriteUInt32(kind);
            writer.WriteString(pattern);
        }
        writer.WriteArrayEnd(patterns);
    }

    /// <summary>
    /// Asks the bus itself and not the portal, so the question does not start the portal.
    /// </summary>
    private static Task<bool> NameHasOwner(DBusConnection c, string name)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
        writer.WriteString(name);
        return c.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadBool());
    }

    public void Dispose()
    {
        // The watch goes first, while the connection it is registered on is still open.
        watch?.Dispose();
        connection.Dispose();
    }

    /// <summary>
    /// The failures that TryOpen, PickImage and CancelPick turn into a reason, an answer or a log
    /// line; other exceptions pass through. AggregateException is among them because Task.Wait
    /// wraps what the task threw.
    /// </summary>
    private static bool IsBusFailure(Exception e) =>
        e is AggregateException or TimeoutException or DBusExceptionBase or IOException
            or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException
            or NotSupportedException or ArgumentException;

    private static string Describe(Exception e)
    {
        // The wrapper's own message would hide the cause, so the inner exception is described
        // instead.
        if (e is AggregateException { InnerException: { } inner }) e = inner;
        return e is DBusErrorReplyException reply ? $"{reply.ErrorName}: {reply.Message}" : e.Message;
    }

    /// <summary>Passes on the first answer only, from whichever thread gives it.</summary>
    private sealed class OnceAnswer(Action<string> answer)
    {
        /// <summary>
        /// Continuations run elsewhere, so the rest of Choose does not run inside Give on the bus
        /// handler's or the canceller's thread.
        /// </summary>
        private readonly TaskCompletionSource given = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int done;

        public Task Given => given.Task;
        public bool IsGiven => Volatile.Read(ref done) != 0;

        public void Give(string url)
        {
            // Exchange returns the old value, so only the first caller sees 0 and goes on. If a
            // response and a cancel come together, one of them returns here.
            if (Interlocked.Exchange(ref done, 1) != 0) return;
            // The receiver runs on the thread that gave the answer, and before Given completes.
            answer(url);
            given.TrySetResult();
        }
    }
}
