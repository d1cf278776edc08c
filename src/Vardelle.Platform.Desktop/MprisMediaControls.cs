/*
 * Puts the app's player on the session bus and connects two sides running on different threads.
 * The app passes its state to Show, which stores it under a lock and signals what changed; bus
 * calls read that stored state when they ask for properties. In the other direction,
 * HandleMethodAsync turns control calls into queued commands, answers at once, and leaves the app
 * to collect them with TryTakeCommand. An instance comes only from TryOpen, directly or through
 * OpenSession, and owns its connection until Dispose.
 */
using System.Collections.Concurrent;
using System.Text;
using Tmds.DBus.Protocol;
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// The player in the desktop's media controls: an MPRIS player on the session bus (the panel's
/// player, the media keys). Calls arrive on the bus's threads and wait in a queue until the app takes
/// them on its frame loop; what the bus reads is a copy the frame loop hands over.
/// </summary>
public sealed class MprisMediaControls : IMediaControls, IPathMethodHandler
{
    /// <summary>
    /// Both the path calls are handled on and the path signals are sent from, so clients can match
    /// the two. MPRIS fixes this value.
    /// </summary>
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    /// <summary>
    /// Clients find players by the "org.mpris.MediaPlayer2." start of the bus name, so that part
    /// must stay. TryOpen adds a suffix for each process.
    /// </summary>
    public const string BusNamePrefix = "org.mpris.MediaPlayer2.vardelle";
    private const string RootInterface = "org.mpris.MediaPlayer2";
    private const string PlayerInterface = "org.mpris.MediaPlayer2.Player";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string IntrospectableInterface = "org.freedesktop.DBus.Introspectable";
    private const string NoTrack = "/org/mpris/MediaPlayer2/TrackList/NoTrack";

    private readonly DBusConnection connection;
    private readonly ConcurrentQueue<MediaCommand> commands = new();
    /// <summary>
    /// Guards nowPlaying and disposed, which the app's thread and the bus's threads share. The
    /// command queue does its own locking and is used outside it.
    /// </summary>
    private readonly object gate = new();
    private MediaNowPlaying nowPlaying = MediaNowPlaying.Nothing;
    private bool disposed;

    /// <summary>
    /// Expects a connection that is already open and takes it over: Dispose closes it. The name is
    /// only stored here; TryOpen requests it afterwards.
    /// </summary>
    private MprisMediaControls(DBusConnection connection, string busName)
    {
        this.connection = connection;
        BusName = busName;
    }

    /// <summary>The name the player owns on the bus.</summary>
    public string BusName { get; }

    /// <summary>
    /// Publishes the player on the bus at that address; null, with the reason, when there is no bus
    /// or it does not answer in time.
    /// </summary>
    public static MprisMediaControls? TryOpen(string? busAddress, TimeSpan timeout, out string reason)
    {
        if (string.IsNullOrEmpty(busAddress))
        {
            reason = "no session bus";
            return null;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(busAddress);
            // A non-null local for the lambdas to capture; the outer variable stays nullable
            // because the catch block must dispose it if it was ever created.
            var c = connection;
            // Task.Run keeps the connect's continuations off the calling thread, which is blocked
            // in Wait and could not run them. Wait returns false on timeout, and the throw sends
            // that case through the same cleanup as any other failure. The name request below gets
            // the full timeout again, so with 5 seconds the two waits can take about 10.
            if (!Task.Run(() => c.ConnectAsync().AsTask()).Wait(timeout)) throw new TimeoutException("the session bus did not answer in time");
            // Process 4321 gives "org.mpris.MediaPlayer2.vardelle.instance4321", so two running
            // copies do not compete for one name. The word before the number is needed because an
            // element of a bus name may not begin with a digit.
            var controls = new MprisMediaControls(c, BusNamePrefix + ".instance" + Environment.ProcessId);
            // The handler goes in before the name is requested: clients may call as soon as the
            // name appears, and would otherwise find nothing at the path.
            c.AddMethodHandler(controls);
            if (!Task.Run(() => c.RequestNameAsync(controls.BusName)).Wait(timeout))
                throw new TimeoutException("the session bus did not give the player its name in time");
            reason = "";
            return controls;
        }
        catch (Exception e) when (e is AggregateException or TimeoutException or DBusExceptionBase or IOException
            or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException or ArgumentException)
        {
            // Wait wraps a task's failure in an AggregateException; the inner one carries the
            // message worth reporting.
            if (e is AggregateException { InnerException: { } inner }) e = inner;
            reason = e is DBusErrorReplyException r ? r.ErrorName : e.Message;
            // Nobody else holds the connection on failure, so it is closed here. It is still null
            // if its constructor threw.
            connection?.Dispose();
            return null;
        }
    }

    /// <summary>The session bus of the environment, or none, with a log line either way.</summary>
    public static MprisMediaControls? OpenSession()
    {
        var controls = TryOpen(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), TimeSpan.FromSeconds(5), out var reason);
        if (controls != null) Log.Info($"Music shows in the desktop's media controls as {controls.BusName}.");
        else Log.Info($"Music is not in the desktop's media controls ({reason}).");
        return controls;
    }

    /// <summary>
    /// Swaps the state under the lock, then compares and sends outside it, so bus threads reading a
    /// snapshot never wait for a send. After Dispose it does nothing.
    /// </summary>
    public void Show(MediaNowPlaying state)
    {
        MediaNowPlaying before;
        lock (gate)
        {
            if (disposed) return;
            before = nowPlaying;
            nowPlaying = state;
        }
        bool statusChanged = before.Playback != state.Playback;
        // Playback is copied across so that a pause alone is not taken for a new track, and the
        // position is zeroed on both sides because it moves all the time. Going from 10.0 to 10.5
        // seconds with nothing else different sends no signal; clients read the position when they
        // want it.
        bool trackChanged = before with { Playback = state.Playback, PositionSeconds = 0 } != state with { PositionSeconds = 0 };
        if (statusChanged || trackChanged) SendPropertiesChanged(state, statusChanged, trackChanged);
    }

    /// <summary>
    /// Takes the oldest waiting command, one per call, and returns false when none waits.
    /// </summary>
    public bool TryTakeCommand(out MediaCommand command) => commands.TryDequeue(out command);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            // Set before the connection closes, so later Show calls stop at their check. One
            // already past it can still meet a closed connection, which SendPropertiesChanged
            // catches and logs.
            disposed = true;
        }
        connection.Dispose();
    }

    // ---- the bus side ----

    string IPathMethodHandler.Path => ObjectPath;

    bool IPathMethodHandler.HandlesChildPaths => false;

    /// <summary>
    /// Matches on interface and member together, so a call that names no interface ends in the
    /// unknown-method error. Every case finishes its work before returning, hence the completed
    /// task.
    /// </summary>
    ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var iface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        switch (iface, member)
        {
            case (PlayerInterface, "Play"): Queue(context, MediaCommand.Play); break;
            case (PlayerInterface, "Pause"): Queue(context, MediaCommand.Pause); break;
            case (PlayerInterface, "PlayPause"): Queue(context, MediaCommand.PlayPause); break;
            case (PlayerInterface, "Next"): Queue(context, MediaCommand.Next); break;
            case (PlayerInterface, "Previous"): Queue(context, MediaCommand.Previous); break;
            case (PlayerInterface, "Stop"): Queue(context, MediaCommand.Stop); break;
            // The player cannot seek from outside or open addresses; these are accepted and do nothing.
            case (PlayerInterface, "Seek" or "SetPosition" or "OpenUri"):
            case (RootInterface, "Raise" or "Quit"):
                ReplyEmpty(context);
                break;
            case (PropertiesInterface, "Get"): Get(context); break;
            case (PropertiesInterface, "GetAll"): GetAll(context); break;
            case (PropertiesInterface, "Set"):
                context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "The player's properties are read-only.");
                break;
            case (IntrospectableInterface, "Introspect"): Introspect(context); break;
            default: context.ReplyUnknownMethodError(); break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The empty reply means the command was accepted, not that it was carried out; that waits for
    /// the app to take it.
    /// </summary>
    private void Queue(MethodContext context, MediaCommand command)
    {
        commands.Enqueue(command);
        ReplyEmpty(context);
    }

    private static void ReplyEmpty(MethodContext context)
    {
        if (context.NoReplyExpected) return;
        // A null signature makes a reply without a body.
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// Reads the interface and then the property name, the order in which the caller wrote them. An
    /// unknown interface yields an empty dictionary, so it gets the same error as an unknown name.
    /// </summary>
    private void Get(MethodContext context)
    {
        var r = context.Request.GetBodyReader();
        var iface = r.ReadString();
        var name = r.ReadString();
        if (!Properties(iface, Snapshot()).TryGetValue(name, out var value))
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"No property {name} on {iface}.");
            return;
        }
        using var writer = context.CreateReplyWriter("v");
        writer.WriteVariant(value);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// Unlike Get, an unknown interface is answered with an empty dictionary rather than an error.
    /// </summary>
    private void GetAll(MethodContext context)
    {
        var iface = context.Request.GetBodyReader().ReadString();
        using var writer = context.CreateReplyWriter("a{sv}");
        writer.WriteDictionary(Properties(iface, Snapshot()));
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// Takes the state once per request, so all values in one reply describe the same moment.
    /// </summary>
    private MediaNowPlaying Snapshot()
    {
        lock (gate) return nowPlaying;
    }

    /// <summary>
    /// The C# type of each value decides its type on the bus: long becomes "x", double "d", bool
    /// "b". These must agree with IntrospectXml. Position is in microseconds, so 12.5 seconds is
    /// sent as 12500000.
    /// </summary>
    private static Dictionary<string, VariantValue> Properties(string iface, MediaNowPlaying s) => iface switch
    {
        RootInterface => new()
        {
            ["CanQuit"] = false,
            ["CanRaise"] = false,
            ["HasTrackList"] = false,
            ["Identity"] = "Vardelle",
            ["SupportedUriSchemes"] = VariantValue.Array(Array.Empty<string>()),
            ["SupportedMimeTypes"] = VariantValue.Array(Array.Empty<string>()),
        },
        PlayerInterface => new()
        {
            ["PlaybackStatus"] = Status(s),
            ["Rate"] = 1.0,
            ["MinimumRate"] = 1.0,
            ["MaximumRate"] = 1.0,
            ["Volume"] = 1.0,
            ["Metadata"] = Metadata(s),
            ["Position"] = (long)(s.PositionSeconds * 1_000_000),
            ["CanGoNext"] = s.Playback != MediaPlayback.Stopped,
            ["CanGoPrevious"] = s.Playback != MediaPlayback.Stopped,
            ["CanPlay"] = true,
            ["CanPause"] = true,
            ["CanSeek"] = false,
            ["CanControl"] = true,
        },
        _ => new(),
    };

    private static string Status(MediaNowPlaying s) => s.Playback switch
    {
        MediaPlayback.Playing => "Playing",
        MediaPlayback.Paused => "Paused",
        _ => "Stopped",
    };

    private static VariantValue Metadata(MediaNowPlaying s)
    {
        var map = new Dict<string, VariantValue>();
        if (s.Playback == MediaPlayback.Stopped)
        {
            // ObjectPath here is the library's type, not the constant of the same name; it makes
            // the value an object path instead of a plain string. While stopped, the id is the
            // only entry.
            map.Add("mpris:trackid", new ObjectPath(NoTrack));
            return map.AsVariantValue();
        }
        map.Add("mpris:trackid", new ObjectPath(TrackPath(s.TrackId)));
        map.Add("mpris:length", (long)(s.LengthSeconds * 1_000_000));
        map.Add("xesam:title", s.Title);
        // The artist field is a list of strings in this metadata, so even a single name is sent as
        // an array.
        map.Add("xesam:artist", VariantValue.Array(new[] { s.Artist }));
        map.Add("xesam:album", s.Album);
        // An empty path leaves the entry out. The path is made absolute first because Uri rejects
        // a relative one, and the result is a file URI with special characters escaped.
        if (s.ArtPath.Length > 0) map.Add("mpris:artUrl", new Uri(Path.GetFullPath(s.ArtPath)).AbsoluteUri);
        return map.AsVariantValue();
    }

    // An object path allows only letters, digits and underscores in its elements.
    private static string TrackPath(string songId)
    {
        // The leading "t" keeps the last element from being empty when the id is, which an object
        // path does not allow. The id "a-b.7" gives "/org/vardelle/track/ta_b_7".
        var b = new StringBuilder("/org/vardelle/track/t");
        foreach (var ch in songId) b.Append(char.IsAsciiLetterOrDigit(ch) ? ch : '_');
        return b.ToString();
    }

    /// <summary>
    /// Builds a signal holding only the groups that changed. Next and previous depend on playback
    /// alone, so they travel with the status.
    /// </summary>
    private void SendPropertiesChanged(MediaNowPlaying s, bool status, bool track)
    {
        var changed = new Dictionary<string, VariantValue>();
        if (status)
        {
            changed["PlaybackStatus"] = Status(s);
            changed["CanGoNext"] = s.Playback != MediaPlayback.Stopped;
            changed["CanGoPrevious"] = s.Playback != MediaPlayback.Stopped;
        }
        if (track) changed["Metadata"] = Metadata(s);
        try
        {
            using var writer = connection.GetMessageWriter();
            // A null destination broadcasts the signal. The three writes that follow must match
            // the signature in order: the interface, the changed values, then the names of
            // properties sent without a value, none here.
            writer.WriteSignalHeader(null, ObjectPath, PropertiesInterface, "PropertiesChanged", "sa{sv}as");
            writer.WriteString(PlayerInterface);
            writer.WriteDictionary(changed);
            writer.WriteArray(Array.Empty<string>());
            connection.TrySendMessage(writer.CreateMessage());
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not tell the desktop's media controls what plays: {e.Message}");
        }
    }

    /// <summary>
    /// Written by hand, so a method or property added to HandleMethodAsync or Properties must be
    /// added here too. With two dollar signs only double braces interpolate, which lets "a{sv}"
    /// stand as plain text.
    /// </summary>
    private static readonly string IntrospectXml = $$"""
        <!DOCTYPE node PUBLIC "-//freedesktop//DTD D-BUS Object Introspection 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/introspect.dtd">
        <node>
          <interface name="{{RootInterface}}">
            <method name="Raise"/><method name="Quit"/>
            <property name="CanQuit" type="b" access="read"/><property name="CanRaise" type="b" access="read"/>
            <property name="HasTrackList" type="b" access="read"/><property name="Identity" type="s" access="read"/>
            <property name="SupportedUriSchemes" type="as" access="read"/><property name="SupportedMimeTypes" type="as" access="read"/>
          </interface>
          <interface name="{{PlayerInterface}}">
            <method name="Next"/><method name="Previous"/><method name="Pause"/><method name="PlayPause"/>
            <method name="Stop"/><method name="Play"/>
            <method name="Seek"><arg name="Offset" type="x" direction="in"/></method>
            <method name="SetPosition"><arg name="TrackId" type="o" direction="in"/><arg name="Position" type="x" direction="in"/></method>
            <method name="OpenUri"><arg name="Uri" type="s" direction="in"/></method>
            <signal name="Seeked"><arg name="Position" type="x"/></signal>
            <property name="PlaybackStatus" type="s" access="read"/><property name="Rate" type="d" access="read"/>
            <property name="Metadata" type="a{sv}" access="read"/><property name="Volume" type="d" access="read"/>
            <property name="Position" type="x" access="read"/><property name="MinimumRate" type="d" access="read"/>
            <property name="MaximumRate" type="d" access="read"/><property name="CanGoNext" type="b" access="read"/>
            <property name="CanGoPrevious" type="b" access="read"/><property name="CanPlay" type="b" access="read"/>
            <property name="CanPause" type="b" access="read"/><property name="CanSeek" type="b" access="read"/>
            <property name="CanControl" type="b" access="read"/>
          </interface>
          <interface name="{{PropertiesInterface}}">
            <method name="Get"><arg type="s" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="out"/></method>
            <method name="GetAll"><arg type="s" direction="in"/><arg type="a{sv}" direction="out"/></method>
            <method name="Set"><arg type="s" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="in"/></method>
            <signal name="PropertiesChanged"><arg type="s"/><arg type="a{sv}"/><arg type="as"/></signal>
          </interface>
          <interface name="{{IntrospectableInterface}}">
            <method name="Introspect"><arg type="s" direction="out"/></method>
          </interface>
        </node>
        """;

    private static void Introspect(MethodContext context)
    {
        using var writer = context.CreateReplyWriter("s");
        writer.WriteString(IntrospectXml);
        context.Reply(writer.CreateMessage());
    }
}
