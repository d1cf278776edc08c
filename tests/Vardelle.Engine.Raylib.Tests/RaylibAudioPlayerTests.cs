/*
 * Exercises the audio player with and without a sound device. The silent tests pass in a clock
 * they advance by hand, so positions can be compared almost exactly and no real time passes. The
 * device test starts a private sound server, then plays a committed track and a generated tone
 * through the same sequence of pausing, seeking, stopping and running out, polling with a timeout
 * because playback there follows real time.
 */
using System.Diagnostics;

namespace Vardelle.Engine.Raylib.Tests;

public class RaylibAudioPlayerTests
{
    private static string FirstTrack => MusicFolder.FileOf(MusicFolder.Tracks()[0], "audio");

    [Fact]
    public void Without_a_device_an_ogg_and_a_wav_are_decoded_quietly_and_their_position_follows_the_clock()
    {
        foreach (var file in new[] { FirstTrack, ToneWav(90) }) PlaysSilently(file);
    }

    private static void PlaysSilently(string file)
    {
        // The lambda captures this variable, so adding to it is what moves playback. It starts at
        // 100 rather than 0, so a position taken from the clock itself instead of from the moment
        // of Play would show.
        double now = 100;
        using var audio = RaylibAudioSystem.Silent(() => now);
        using var capture = Log.Capture();
        using var player = audio.CreatePlayer();
        var clip = audio.LoadClip("Music/clip", file);
        player.Clip = clip;
        player.Play();
        now += 12.5;
        Assert.True(player.IsPlaying);
        Assert.Equal(12.5f, player.Time, 3);
        Assert.Equal((long)(12.5 * clip.Frequency), player.TimeSamples);

        player.Pause();
        // Time spent paused must not count: the position stays at 12.5, not 72.5.
        now += 60;
        Assert.False(player.IsPlaying);
        Assert.Equal(12.5f, player.Time, 3);
        player.UnPause();
        // The seek replaces the position while playing, so one more second gives 30 + 1 = 31.
        player.TimeSamples = 30L * clip.Frequency;
        now += 1;
        Assert.Equal(31f, player.Time, 3);

        // The position was already 31 s, so adding a whole clip length passes the end for a clip
        // of any length.
        now += clip.Length;
        Assert.False(player.IsPlaying); // ran off the end
        // Raylib's complaints about the missing device are expected and kept out of the log.
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_clip_the_decoder_cannot_open_stays_silent_with_one_error_naming_it()
    {
        // Intact first and last pages, so the header reader accepts it; the codebooks are wrecked.
        var broken = Path.Combine(Directory.CreateTempSubdirectory("vardelle-audio-").FullName, "broken.ogg");
        var bytes = File.ReadAllBytes(FirstTrack);
        // The search starts at 4 to step over the marker of the first page, at offset 0.
        int second = IndexOfPage(bytes, 4);
        for (int i = second + 60; i < second + 3000; i++) bytes[i] = 0xA5;
        File.WriteAllBytes(broken, bytes);

        double now = 0;
        using var audio = RaylibAudioSystem.Silent(() => now);
        using var player = audio.CreatePlayer();
        var clip = audio.LoadClip("Music/broken", broken);
        // Capture starts after LoadClip, so the single error must come from giving the clip to the
        // player or from playing it.
        using var capture = Log.Capture();
        player.Clip = clip;
        player.Play();
        now += 5;
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        var error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Music/broken", error.Message);
    }

    [SkippableFact]
    public void On_a_sound_device_a_committed_track_and_a_wav_stream_and_seek_to_within_50_ms()
    {
        // The server must run before the audio system opens, because starting it sets the variable
        // that directs the sound library to it. Being declared first, it is also disposed last,
        // after the audio system has closed.
        using var pulse = PrivatePulse.Start();
        Skip.If(pulse == null, "pulseaudio is not installed: no sound device to play on.");
        using var audio = RaylibAudioSystem.Open();
        Assert.True(audio.HasDevice);
        PlaysAndSeeks(audio, audio.LoadClip("Music/first", FirstTrack));
        PlaysAndSeeks(audio, audio.LoadClip("Music/tone", ToneWav(90)));
    }

    private static void PlaysAndSeeks(IAudioSystem audio, AudioClip clip)
    {
        using var player = audio.CreatePlayer();
        player.Clip = clip;
        player.Play();
        var clock = Stopwatch.StartNew();
        Assert.True(WaitFor(() => player.Time >= 0.3f), $"{clip.Name}: position {player.Time} after {clock.Elapsed}");
        // The upper bound ties the position to elapsed time, with 0.1 s of slack, so a position
        // that runs ahead of the sound fails.
        Assert.InRange(player.Time, 0.3f, (float)clock.Elapsed.TotalSeconds + 0.1f);

        // Paused, the position is exactly where the seek put it.
        player.Pause();
        player.Time = 30;
        Assert.InRange(player.Time, 29.95f, 30.05f);
        Thread.Sleep(300);
        Assert.InRange(player.Time, 29.95f, 30.05f);

        // Playing, the seek lands at once and the sound goes on from there.
        player.UnPause();
        // The clip must be longer than about 76 s for this seek and the wait after it, which is
        // why the tone is made 90 s long.
        player.TimeSamples = (long)(75.5 * clip.Frequency);
        clock.Restart();
        Assert.InRange(player.Time, 75.45f, 75.55f + (float)clock.Elapsed.TotalSeconds);
        Assert.True(WaitFor(() => player.Time >= 75.8f), $"{clip.Name}: position {player.Time}");
        Assert.True(player.IsPlaying);

        // A stop while paused rewinds too.
        player.Pause();
        player.Stop();
        Assert.Equal(0, player.Time);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(WaitFor(() => player.Time >= 0.2f), $"{clip.Name}: position {player.Time}");
        Assert.InRange(player.Time, 0.2f, 5f);

        // Near the end the stream runs out and stops by itself.
        player.Time = clip.Length - 0.5f;
        // Only half a second is left to play, well within the 10 s that WaitFor allows.
        Assert.True(WaitFor(() => !player.IsPlaying), $"{clip.Name}: still playing at {player.Time} of {clip.Length}");
    }

    /// <summary>A 16-bit mono WAV of a quiet tone.</summary>
    private static string ToneWav(int seconds)
    {
        const int rate = 22050;
        var path = Path.Combine(Directory.CreateTempSubdirectory("vardelle-audio-").FullName, "tone.wav");
        using var w = new BinaryWriter(File.Create(path));
        // Two bytes per mono sample: 90 s gives 90 * 22050 * 2 = 3,969,000 bytes. The RIFF size
        // adds the 36 header bytes that follow that field, making 3,969,036.
        int bytes = seconds * rate * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        for (int i = 0; i < seconds * rate; i++) w.Write((short)(3000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        // The writer is disposed as the method returns, so the file is flushed and closed before a
        // caller opens it.
        return path;
    }

    /// <summary>
    /// Polls every 10 ms and gives up after about 10 s, returning false so that the caller can
    /// report the position it reached.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    private static int IndexOfPage(byte[] bytes, int from)
    {
        for (int i = from; i < bytes.Length - 4; i++)
            if (bytes[i] == 'O' && bytes[i + 1] == 'g' && bytes[i + 2] == 'g' && bytes[i + 3] == 'S') return i;
        throw new InvalidDataException("No second page.");
    }
}
