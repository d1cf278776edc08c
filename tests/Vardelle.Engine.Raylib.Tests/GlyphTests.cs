/*
 * Tests how a font's glyphs are chosen, placed and drawn, by painting text into an off-screen
 * target and comparing its grey levels. GlThread owns a hidden window and a queue of actions; Run
 * hands work to that thread and blocks until it has a result, so a test can stay on its own
 * thread. Render is the path the drawing tests share: it lays out the lines, draws them there and
 * reads back the pixels, which InkPerColumn and Centre reduce to positions. Tests that draw call
 * Require first, so that a missing display skips or fails them before they do any work.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Vardelle.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

/// <summary>A hidden window whose GL context lives on one thread; every GL call of the tests runs there.</summary>
public sealed class GlThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread? thread;

    public GlThread()
    {
        // Without a display no thread is started and Open stays false, so the fixture itself can
        // still be built and each test decides whether to skip.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var ready = new TaskCompletionSource<bool>();
        thread = new Thread(() =>
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.HiddenWindow);
            RL.InitWindow(320, 240, "glyph tests");
            ready.SetResult(RL.IsWindowReady());
            // Blocks between actions and ends once Dispose completes the queue and what is left in
            // it has run. Closing the window after the loop keeps that call on the thread that
            // opened it.
            foreach (var a in work.GetConsumingEnumerable()) a();
            if (RL.IsWindowReady())
            {
                // raylib keeps its config flags across windows: a later window in this process must not open hidden.
                RL.ClearWindowState(ConfigFlags.HiddenWindow);
                RL.CloseWindow();
            }
        }) { IsBackground = true, Name = "GL" };
        thread.Start();
        // Waits until the window has been tried, so Open is settled before a test can read it.
        Open = ready.Task.Result;
    }

    public bool Open { get; }

    /// <summary>
    /// Runs f on the GL thread and returns its result to the caller. It must not be called from
    /// inside another Run: the inner action would wait behind the outer one, which is waiting for
    /// it.
    /// </summary>
    public T Run<T>(Func<T> f)
    {
        // With no thread to empty the queue, the wait below would never end.
        Require();
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            // An exception is carried to the caller, where GetResult rethrows it as it was; left
            // uncaught here it would end the GL thread and the process with it.
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Require()
    {
        if (Open) return;
        // Under CI a missing display is a failure, as a skip there could hide that nothing was
        // drawn.
        Assert.True(Environment.GetEnvironmentVariable("CI") == null, "Under CI the window tests need a display (.ci/run uses xvfb-run).");
        Skip.If(true, "No DISPLAY: run under xvfb-run.");
    }

    public void Dispose()
    {
        // Lets the queue drain and the thread close its window, but waits five seconds at most.
        work.CompleteAdding();
        thread?.Join(5000);
    }
}

[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlThread>;

[Collection("GL")]
public sealed class GlyphTests(GlThread gl) : IDisposable
{
    /// <summary>
    /// Made on first use by Font(). xUnit builds a new instance for each test, so each starts with
    /// an empty glyph cache.
    /// </summary>
    private RaylibFont? font;

    private RaylibFont Font()
    {
        SystemFonts.RequireFontconfig();
        return font ??= new RaylibFont(new FaceChain(FontDiscovery.FindMain(FontDiscovery.RegularPattern), FontDiscovery.RegularPattern));
    }

    public void Dispose()
    {
        // Open is checked first because Run would otherwise throw a skip or a failure out of
        // Dispose, after a test that only did layout.
        if (font is { } f && gl.Open) gl.Run(() => { f.Dispose(); return 0; });
    }

    /// <summary>Draws white text on black into a target of the given size; returns its grey levels, top row first.</summary>
    private byte[,] Render(int w, int h, float size, params string[] lines)
    {
        var f = Font();
        return gl.Run(() =>
        {
            var layout = TextLayout.Build(f, string.Join('\n', lines), size, 0, wrap: false, TextAlign.Left);
            var target = RL.LoadRenderTexture(w, h);
            RL.BeginTextureMode(target);
            // Flushes what is already batched, which would otherwise be drawn with the projection
            // set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, 0, h, -1, 1); // Y up, as the painter draws
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            RL.ClearBackground(Raylib_cs.Color.Black);
            // With Y up, h - 4 is 4 pixels below the top edge; text starts 4 pixels from the left
            // too, which is where callers start their pen.
            f.Draw(layout, size, new Vector2(4, h - 4), new Vector2(1, 0), Engine.Color.White, 1);
            RL.EndTextureMode();
            var image = RL.LoadImageFromTexture(target.Texture);
            var grey = new byte[h, w];
            unsafe
            {
                var px = (byte*)image.Data;
                // The target's rows come bottom first.
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        grey[h - 1 - y, x] = px[(y * w + x) * 4];
            }
            RL.UnloadImage(image);
            RL.UnloadRenderTexture(target);
            return grey;
        });
    }

    private static int[] InkPerColumn(byte[,] grey, int rowFrom, int rowTo)
    {
        var ink = new int[grey.GetLength(1)];
        for (int y = rowFrom; y < rowTo; y++)
            for (int x = 0; x < ink.Length; x++) ink[x] += grey[y, x];
        return ink;
    }

    [SkippableTheory]
    [InlineData("Greek", "Ελληνικά γράμματα")]
    [InlineData("Chinese", "中文汉字")]
    [InlineData("Japanese", "ひらがな")]
    [InlineData("Korean", "한국어")]
    [InlineData("Emoji", "😀🐴🚀")]
    public void Scripts_lay_out_with_real_glyphs_and_draw_ink(string script, string text)
    {
        gl.Require();
        var runes = text.EnumerateRunes().Where(r => r.Value != ' ').ToList();
        SystemFonts.RequireFontFor(script, runes[0].Value);
        var f = Font();
        foreach (var r in runes)
        {
            Assert.True(f.FaceOf(r.Value) != null, $"{script}: U+{r.Value:X4} shows a replacement mark");
            Assert.True(f.Advance(r.Value, 48) > 10, $"{script}: U+{r.Value:X4} takes no room");
        }
        var grey = Render(640, 80, 48, text);
        var ink = InkPerColumn(grey, 0, 80);
        // Every glyph leaves ink in its own advance.
        float pen = 4;
        foreach (var r in text.EnumerateRunes())
        {
            float adv = f.Advance(r.Value, 48);
            // A space only moves the pen. For the rest, 255 * 20 is the ink of 20 fully white
            // pixels.
            if (r.Value != ' ')
                Assert.True(ink.Skip((int)pen).Take((int)adv).Sum() > 255 * 20, $"{script}: U+{r.Value:X4} drew nothing");
            pen += adv;
        }
    }

    [SkippableFact]
    public void Glyphs_are_placed_where_the_metrics_put_them_whatever_face_draws_them()
    {
        gl.Require();
        var f = Font();
        var middles = new List<string> { "W", "ab", "Ж" };
        if (SystemFonts.HaveOutlineFontFor(0x4E2D)) middles.Add("中");
        if (SystemFonts.HaveOutlineFontFor(0x1F600)) middles.Add("😀");
        const float size = 64;
        // Two identical bars: the distance between them is the width the layout gives the bar and what lies between.
        float bar = Centre(InkPerColumn(Render(480, 100, size, "|"), 0, 100), 0, 480);
        foreach (var middle in middles)
        {
            var grey = Render(480, 100, size, "|" + middle + "|");
            var ink = InkPerColumn(grey, 0, 100);
            // Both bars have the same shape, so their own offset cancels out and their centres lie
            // exactly one advance of "|" plus middle apart.
            float expected = TextLayout.Measure(f, "|" + middle, size);
            // Looks size / 8 = 8 pixels either side of the predicted centre: with bar at 20 and
            // expected at 70, columns 82 to 97.
            float second = Centre(ink, (int)(bar + expected - size / 8), (int)(bar + expected + size / 8));
            Assert.True(MathF.Abs(second - bar - expected) < 0.5f, $"'{middle}': the bar after it is at {second - bar:0.00}, the layout says {expected:0.00}");
        }
    }

    [SkippableFact]
    public void Glyphs_made_beside_the_frame_loop_draw_as_those_made_when_first_drawn()
    {
        gl.Require();
        const string text = "Hgé Ąż,.!";
        var made = Render(400, 80, 40, text);

        SystemFonts.RequireFontconfig();
        var early = new RaylibFont(new FaceChain(FontDiscovery.FindMain(FontDiscovery.RegularPattern), FontDiscovery.RegularPattern));
        try
        {
            // Preparation starts on the GL thread, but the wait for it is on the test's thread,
            // which leaves the GL thread free meanwhile.
            var preparing = gl.Run(() =>
            {
                early.PrepareGlyphs(RaylibFont.CommonCodepoints);
                return early.Preparing;
            });
            Assert.NotNull(preparing);
            Assert.True(preparing.Wait(TimeSpan.FromSeconds(30)), "the glyphs were not made");
            var old = font;
            // Render takes its font from this field through Font(), so early is put there for one
            // drawing.
            font = early;
            var prepared = Render(400, 80, 40, text);
            font = old;
            Assert.Equal(made.Cast<byte>(), prepared.Cast<byte>());
        }
        finally { gl.Run(() => { early.Dispose(); return 0; }); }
    }

    [SkippableFact]
    public void Glyphs_added_later_leave_those_already_drawn_as_they_were()
    {
        gl.Require();
        var f = Font();
        var before = Render(300, 80, 40, "Hgé");
        int pages = gl.Run(() => f.Atlas.Pages.Count);

        // Enough new glyphs to fill the first page, made while the first ones are drawn in the same batch.
        var many = new System.Text.StringBuilder();
        // Every code point in this range fits one UTF-16 unit, so the cast to char loses nothing.
        for (int cp = 0x100; cp < 0x500 && many.Length < 600; cp++)
            if (f.FaceOf(cp) == f.Faces.Main && !char.IsWhiteSpace((char)cp)) many.Append((char)cp);
        // A blank line keeps them below the target's edge: only the first line is compared.
        var lines = many.ToString().Chunk(12).Select(c => new string(c)).Prepend("").Prepend("Hgé").ToArray();
        var after = Render(300, 80, 40, lines);
        // Without another page the comparison below would prove nothing about the atlas growing.
        Assert.True(gl.Run(() => f.Atlas.Pages.Count) > pages, "the new glyphs should have needed another page");

        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 300; x++)
                Assert.True(before[y, x] == after[y, x], $"pixel {x},{y} changed from {before[y, x]} to {after[y, x]}");
        var again = Render(300, 80, 40, "Hgé");
        Assert.Equal(before.Cast<byte>(), again.Cast<byte>());
    }

    [SkippableFact]
    public void A_code_point_no_font_has_shows_the_replacement_mark_and_is_logged_once()
    {
        SystemFonts.RequireFontconfig();
        Skip.If(SystemFonts.HaveOutlineFontFor(0x10FFFD), "Some font has U+10FFFD.");
        var lines = new List<string>();
        // Listens before the font is made, so the first lookup of the code point is caught too.
        using (Log.AddSink(e => { if (e.Message.Contains("U+10FFFD")) lines.Add(e.Message); }))
        {
            var f = Font();
            var missing = char.ConvertFromUtf32(0x10FFFD);
            Assert.Null(f.FaceOf(0x10FFFD));
            Assert.Equal(f.Advance(0xFFFD, 30), f.Advance(0x10FFFD, 30));
            // Six more lookups over three layouts, which must add no second line to the log.
            for (int frame = 0; frame < 3; frame++) TextLayout.Build(f, missing + missing, 30, 0, false, TextAlign.Left);
            if (gl.Open) Render(100, 50, 30, missing);
        }
        Assert.Single(lines);
    }

    /// <summary>Ink-weighted centre of the columns in [from, to).</summary>
    private static float Centre(int[] ink, int from, int to)
    {
        double sum = 0, moment = 0;
        // The 0.5 puts a column's ink at its middle: equal ink in columns 10 and 11 gives (10.5 +
        // 11.5) / 2 = 11.
        for (int x = Math.Max(0, from); x < Math.Min(ink.Length, to); x++) { sum += ink[x]; moment += (x + 0.5) * ink[x]; }
        Assert.True(sum > 0, $"no ink between {from} and {to}");
        return (float)(moment / sum);
    }
}
