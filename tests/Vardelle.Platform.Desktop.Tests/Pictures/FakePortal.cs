using Tmds.DBus.Protocol;
using Message = Tmds.DBus.Protocol.Message;

namespace Vardelle.Platform.Desktop.Tests;

/// <summary>
/// A fake desktop portal of the tests' own on a private bus: it owns the portal's name, answers
/// FileChooser.OpenFile with the request path the caller's token names, and then sends that request's
/// Response with the code and the addresses the test chose. It records what it was asked.
/// </summary>
public sealed class FakePortal : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;

    private FakePortal(DBusConnection connection) => this.connection = connection;

    public static async Task<FakePortal> Start(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var portal = new FakePortal(connection);
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync(PortalImagePicker.PortalName);
        return portal;
    }

    /// <summary>The answer to the next OpenFile: 0 chosen, 1 cancelled, 2 other; and the addresses. None keeps the dialog open.</summary>
    public (uint Code, string[] Uris)? NextAnswer { get; set; } = (1, []);

    /// <summary>Request objects the caller closed.</summary>
    public List<string> Closed { get; } = [];

    public List<(string Title, string Token, List<string> Patterns)> Requests { get; } = [];

    public string Path => PortalImagePicker.PortalPath;
    // The request objects live below the portal's path.
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString == PortalImagePicker.RequestInterface && request.MemberAsString == "Close")
        {
            lock (Closed) Closed.Add(request.PathAsString!);
            if (!context.NoReplyExpected)
            {
                var empty = context.CreateReplyWriter(null);
                try { context.Reply(empty.CreateMessage()); }
                finally { empty.Dispose(); }
            }
            return ValueTask.CompletedTask;
        }
        if (request.InterfaceAsString != PortalImagePicker.FileChooserInterface || request.MemberAsString != "OpenFile")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var r = request.GetBodyReader();
        r.ReadString(); // parent window
        var title = r.ReadString();
        var options = r.ReadDictionaryOfStringToVariantValue();
        var token = options["handle_token"].GetString();
        var patterns = new List<string>();
        var filters = options["filters"];
        for (int i = 0; i < filters.Count; i++)
        {
            var list = filters.GetItem(i).GetItem(1);
            for (int j = 0; j < list.Count; j++) patterns.Add(list.GetItem(j).GetItem(1).GetString());
        }
        lock (Requests) Requests.Add((title, token, patterns));

        var sender = (request.SenderAsString ?? "").TrimStart(':').Replace('.', '_');
        var handle = $"{PortalImagePicker.PortalPath}/request/{sender}/{token}";
        // The writer is a struct that owns its buffer: used and disposed as itself, never as a copy.
        var reply = context.CreateReplyWriter("o");
        try
        {
            reply.WriteObjectPath(handle);
            context.Reply(reply.CreateMessage());
        }
        finally
        {
            reply.Dispose();
        }
        if (NextAnswer is { } answer) SendResponse(request.SenderAsString!, handle, answer);
        return ValueTask.CompletedTask;
    }

    private void SendResponse(string destination, string handle, (uint Code, string[] Uris) answer)
    {
        var w = connection.GetMessageWriter();
        try
        {
            w.WriteSignalHeader(destination, handle, PortalImagePicker.RequestInterface, "Response", "ua{sv}");
            w.WriteUInt32(answer.Code);
            var results = w.WriteDictionaryStart();
            if (answer.Uris.Length > 0)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("uris");
                w.WriteSignature("as");
                w.WriteArray(answer.Uris);
            }
            w.WriteDictionaryEnd(results);
            connection.TrySendMessage(w.CreateMessage());
        }
        finally
        {
            w.Dispose();
        }
    }

    public void Dispose() => connection.Dispose();
}
