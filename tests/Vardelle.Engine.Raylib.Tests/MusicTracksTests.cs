/*
 * Checks the committed music against its own list and against two independent readers. The first
 * test compares the fields, the file names and the covers with tracks.json; the second reads each
 * clip with AudioFileInfo and with raylib's decoder and expects the same length and format from
 * both. Images and streams that raylib loads are native, so each is unloaded in a finally block.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

public class MusicTracksTests
{
    private static readonly string[] Fields = ["songId", "title", "artist", "album", "audio", "art"];

    [Fact]
    public void Every_listed_track_has_its_fields_its_clip_and_its_cover_and_nothing_else_lies_in_the_folder()
    {
        var tracks = MusicFolder.Tracks();
        Assert.InRange(tracks.Count, 6, 8);
        foreach (var track in tracks)
            foreach (var field in Fields)
                Assert.False(string.IsNullOrWhiteSpace(track.GetProperty(field).GetString()), $"{field} of {track}");
        Assert.Equal(tracks.Count, tracks.Select(t => t.GetProperty("songId").GetString()).Distinct().Count());

        // Both sides are sorted ordinally, so the comparison catches a missing file, a stray one,
        // and a file named by two tracks, since duplicates stay in the list.
        var listed = tracks.SelectMany(t => new[] { t.GetProperty("audio").GetString(), t.GetProperty("art").GetString() })
            .Append("tracks.json").Order(StringComparer.Ordinal);
        var present = Directory.EnumerateFiles(MusicFolder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(listed, present);

        foreach (var track in tracks)
        {
            var cover = RL.LoadImage(MusicFolder.FileOf(track, "art"));
            try
            {
                // An image that fails to load has width 0 and fails here too.
                Assert.True(cover.Width >= 256 && cover.Width == cover.Height, $"cover of {track.GetProperty("title")}: {cover.Width}x{cover.Height}");
            }
            finally { RL.UnloadImage(cover); }
        }
    }

    [Fact]
    public void The_header_reader_and_the_decoder_agree_on_the_length_of_every_track_of_one_to_three_minutes()
    {
        foreach (var track in MusicFolder.Tracks())
        {
            var path = MusicFolder.FileOf(track, "audio");
            var clip = AudioFileInfo.Read(track.GetProperty("songId").GetString()!, path);
            Assert.InRange(clip.Length, 60, 180);
            Assert.True(new FileInfo(path).Length < 1024 * 1024, $"{path} is {new FileInfo(path).Length} bytes");

            // Without a sound device raylib cannot make the stream's buffer, but its decoder still opens the file.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            var music = RL.LoadMusicStream(path);
            // The trace level is global to the process, so it is raised only around the load and
            // then set to Warning.
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            try
            {
                Assert.True(RL.IsMusicValid(music), path);
                // Equality is exact: both count sample frames, one per instant whatever the number
                // of channels.
                Assert.Equal(clip.Samples, music.FrameCount);
                Assert.Equal(clip.Frequency, (int)music.Stream.SampleRate);
                Assert.Equal(clip.Channels, (int)music.Stream.Channels);
            }
            finally { RL.UnloadMusicStream(music); }
        }
    }
}
