/*
 * Checks the desktop media controls from the outside, as a media key or a panel would use them,
 * over a private D-Bus session bus. The app publishes its player on that bus while a second
 * connection, the client, reads properties and sends commands. Property and Command build on Call,
 * which writes the message, and on Wait, which blocks for the reply. The app's frames do not run
 * during such a wait, so the test steps them afterwards until the music or the published state has
 * followed.
 */
using Vardelle.Tests.Shared;
using Tmds.DBus.Protocol;
using Vardelle.Platform.Desktop;
using vardelle;
// The app has a mail screen of the same name.
using Message = Tmds.DBus.Protocol.Message;

namespace Vardelle.App.Tests.Music;

public sealed class MediaControlsTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// All arguments are written as strings, so the signature must hold one "s" for each of them,
    /// as in "ss" for the two that Get takes.
    /// </summary>
    private static Task<T> Call<T>(DBusConnection c, string name, string iface, string member, MessageValueReader<T> read,
        string? signature = null, params string[] args)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(name, MprisMediaControls.ObjectPath, iface, member, signature, MessageFlags.None);
        foreach (var a in args) w.WriteString(a);
        return c.CallMethodAsync(w.CreateMessage(), read);
    }

    private static T Wait<T>(Task<T> call)
    {
        // The limit turns a bus that never answers into a failed test instead of a hanging run.
        Assert.True(call.Wait(TimeSpan.FromSeconds(30)), "the bus did not answer");
        return call.Result;
    }

    private static VariantValue Property(DBusConnection c, string name, string property) =>
        Wait(Call(c, name, "org.freedesktop.DBus.Properties", "Get", static (Message m, object? _) => m.GetBodyReader().ReadVariantValue(),
            "ss", "org.mpris.MediaPlayer2.Player", property));

    /// <summary>
    /// These calls return no data, so the reader ignores the message and yields true just to give
    /// Wait a result.
    /// </summary>
    private static void Command(DBusConnection c, string name, string member) =>
        Wait(Call(c, name, "org.mpris.MediaPlayer2.Player", member, static (Message _, object? _) => true));

    [SkippableFact]
    public void The_player_is_published_on_the_session_bus_and_its_calls_reach_the_music()
    {
        using var bus = new PrivateSessionBus();
        // A machine without the daemon skips the test, but a daemon that is installed and does not
        // come up fails it.
        Skip.IfNot(bus.Installed, "dbus-daemon is not installed");
        Assert.True(bus.Available, bus.Reason);

        using var m = new MusicApp(server, 60, 60);
        // MusicApp has already written these two tracks without pictures. Writing them again with
        // covers into the same folder gives mpris:artUrl a file to name.
        MusicApp.WriteTracks(MusicLibrary.Folder, [60, 60], withCovers: true);
        using var controls = MprisMediaControls.TryOpen(bus.Address, TimeSpan.FromSeconds(30), out var reason);
        Assert.True(controls != null, reason);
        PlatformServices.MediaControls = controls;
        m.Seconds(MusicApp.Frame);

        using var client = new DBusConnection(bus.Address);
        Assert.True(client.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(30)));
        var name = controls!.BusName;
        Assert.StartsWith("org.mpris.MediaPlayer2.", name);
        Assert.Equal("Stopped", Property(client, name, "PlaybackStatus").GetString());

        // The media keys' call: nothing is loaded, so it starts the first track.
        Command(client, name, "PlayPause");
        m.App.StepUntil(() => m.Music.IsPlaying, "the music to play");
        Assert.Equal("t0", m.Playing);
        // The published status can trail the music itself, so it is polled over the bus while
        // frames go on.
        m.App.StepUntil(() => Property(client, name, "PlaybackStatus").GetString() == "Playing", "the bus to see it play");

        var metadata = Property(client, name, "Metadata");
        var fields = new Dictionary<string, VariantValue>();
        for (int i = 0; i < metadata.Count; i++)
        {
            var (key, value) = metadata.GetDictionaryEntry(i);
            fields[key.GetString()] = value;
        }
        Assert.Equal("Track 0", fields["xesam:title"].GetString());
        Assert.Equal(["Artist 0"], fields["xesam:artist"].GetArray<string>());
        Assert.Equal(new Uri(Path.Combine(MusicLibrary.Folder, "t0.png")).AbsoluteUri, fields["mpris:artUrl"].GetString());

        Command(client, name, "Next");
        m.App.StepUntil(() => m.Playing == "t1", "the next track");
        Command(client, name, "Pause");
        m.App.StepUntil(() => m.Music.IsPaused, "the pause");
    }
}
