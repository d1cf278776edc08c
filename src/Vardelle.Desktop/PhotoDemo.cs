/*
 * Drives the photo editor by itself: Open switches to the CameraShare view and adds a Player
 * component, which advances from OnUpdate. It waits until the editor is shown, has it load a
 * generated picture, waits for placement mode, presses the finish button and lets Script fill a
 * queue of timed finger moves. From then on Play, run as the first input stage, feeds the due
 * moves into the world's input. The loading and stage fields keep the load and the script from
 * starting twice.
 */
using System.Numerics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.Desktop;

/// <summary>
/// Opens the photo editor with a photo of our own drawing and plays fingers on it, as a user would:
/// stickers held, dragged and dropped onto the photo, and (for the twist) one turned with two fingers
/// and still held when the screen is captured.
/// </summary>
public static class PhotoDemo
{
    /// <summary>
    /// With placeOnly the player stops once the photo is loaded, leaving it in placement mode; save
    /// counts only when twist is false.
    /// </summary>
    public static bool Open(ViewManager views, bool twist, bool save = false, bool placeOnly = false)
    {
        views.ChangeViewTo(ViewType.CameraShare);
        new SceneObject("PhotoDemo").AddComponent(new Player { twist = twist, save = save, placeOnly = placeOnly });
        return true;
    }

    private sealed class Player : Component
    {
        public bool twist, save, placeOnly;
        /// <summary>
        /// Times are seconds after started. Play looks only at the head, so steps must be queued in
        /// rising time order.
        /// </summary>
        private readonly Queue<(double At, Action<InputState> Do)> steps = new();
        private Action? stage;
        private double started;
        private bool loading;

        protected override void OnUpdate()
        {
            var editor = DependencyManager.Instance.Get<ViewManager>()?.Views().OfType<CameraShare>().FirstOrDefault();
            if (editor is not { IsShown: true } || editor.frame == null) return;
            if (!loading)
            {
                loading = true;
                editor.StartRoutine(editor.CoLoadPhoto(new Uri(WritePhoto()).AbsoluteUri));
                return;
            }
            if (editor.Placer is not { placementMode: true } || stage != null || placeOnly) return;
            editor.finishPlacementButton?.Press();
            Script(editor);
            started = World.Time.RealtimeSinceStartup;
            // Ahead of the event system, so the played fingers reach the controls as real ones do.
            stage = Play;
            World.InputStages.Insert(0, stage);
        }

        protected override void OnDestroyed()
        {
            // The world's list holds the delegate, so without this Play could still be called
            // after the component is gone.
            if (stage != null) World.InputStages.Remove(stage);
        }

        private void Play()
        {
            // Runs every overdue step in order, so a slow frame catches up instead of stretching
            // the script.
            var now = World.Time.RealtimeSinceStartup - started;
            while (steps.Count > 0 && steps.Peek().At <= now) steps.Dequeue().Do(World.Input);
        }

        private void Script(CameraShare editor)
        {
            var frame = editor.frame!.WorldBounds;
            var c = frame.Center;
            float w = frame.Width;
            // The drags below use indices up to 7, and 8 for the twist, so the palette must hold
            // at least eight or nine stickers.
            var stickers = editor.PaletteStickers.ToList();
            double t = 0.4;
            // One drag takes 1.15 seconds: press, 0.55 held still, twelve moves over 0.4, release,
            // 0.2 pause; the first runs from 0.4 to 1.55. Each step stores t as it is at that
            // moment, and the sticker's position is read while the script is built, not when it
            // plays.
            void Place(int index, Vector2 to, bool release = true)
            {
                var from = stickers[index].Rect.WorldBounds.Center;
                steps.Enqueue((t, i => i.SetFinger(0, from, true)));
                t += 0.55;
                for (int f = 1; f <= 12; f++)
                {
                    var p = Vector2.Lerp(from, to, f / 12f);
                    steps.Enqueue((t, i => i.SetFinger(0, p, true)));
                    t += 1 / 30.0;
                }
                if (release) steps.Enqueue((t, i => i.SetFinger(0, to, false)));
                t += 0.2;
            }
            Place(0, c + new Vector2(-0.28f * w, 0.3f * w));
            Place(7, c + new Vector2(0.3f * w, 0.3f * w));
            Place(5, c + new Vector2(-0.25f * w, -0.28f * w));
            if (!twist)
            {
                Place(4, c + new Vector2(0.27f * w, -0.25f * w));
                Place(2, c + new Vector2(0.05f * w, 0.05f * w));
                if (!save) return;
                // Then saved, as the top bar's send button does; the framed picture goes next to the photo for a look.
                steps.Enqueue((t + 0.5, _ => editor.OnButtonClick(CameraShareButtonType.ShareImage)));
                // Counts from the same t as the step before, 6.15 after five drags, so it runs at
                // 7.65, one second after the button. If SavedPicture is still null then, no file
                // is written.
                steps.Enqueue((t + 1.5, _ =>
                {
                    if (editor.SavedPicture is { } saved) File.WriteAllBytes(Path.Combine(World.App.DataPath, "saved-frame.png"), saved.EncodePng());
                }));
                return;
            }
            var at = c + new Vector2(0.12f * w, -0.05f * w);
            Place(8, at, release: false);
            // The second finger lands beside the first and turns about it, spreading a little.
            float r0 = 0.2f * w;
            for (int f = 0; f <= 20; f++)
            {
                // Over 21 steps the angle goes from 0 to 35 degrees and the distance from 0.2 to
                // 0.26 of the frame width.
                float a = f / 20f * 35 * MathF.PI / 180, r = r0 * (1 + 0.3f * f / 20);
                var p = at + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
                steps.Enqueue((t, i => i.SetFinger(1, p, true)));
                t += 1 / 30.0;
            }
        }

        /// <summary>A summer paddock: sky, hills and a fence, drawn in code.</summary>
        private string WritePhoto()
        {
            const int width = 1600, height = 1200;
            var rgb = new byte[width * height * 3];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float fy = y / (float)height, fx = x / (float)width;
                    float hill = 0.55f + 0.06f * MathF.Sin(fx * 5.5f) + 0.03f * MathF.Sin(fx * 13 + 1);
                    (float r, float g, float b) col = fy < hill
                        ? (120 + 90 * fy, 175 + 50 * fy, 235)
                        : (70 + 40 * (1 - fy), 140 + 40 * MathF.Sin(fx * 40) * 0.2f + 30 * (1 - fy), 60);
                    // 0.5625 is (1200 / 1600) squared, which puts the vertical distance in picture
                    // widths too: the sun comes out round, with a radius of 0.07 * 1600 = 112
                    // pixels.
                    float sun = MathF.Sqrt((fx - 0.78f) * (fx - 0.78f) + (fy - 0.2f) * (fy - 0.2f) * 0.5625f);
                    if (sun < 0.07f) col = (255, 236, 150);
                    bool post = fy > 0.68f && fy < 0.86f && (x % 220) < 18;
                    bool rail = (Math.Abs(fy - 0.72f) < 0.01f || Math.Abs(fy - 0.8f) < 0.01f);
                    if (post || (rail && fy > hill)) col = (240, 236, 228);
                    int i = (y * width + x) * 3;
                    rgb[i] = (byte)Math.Clamp(col.r, 0, 255); rgb[i + 1] = (byte)Math.Clamp(col.g, 0, 255); rgb[i + 2] = (byte)Math.Clamp(col.b, 0, 255);
                }
            var path = Path.Combine(World.App.DataPath, "demo-paddock.png");
            File.WriteAllBytes(path, Picture.FromRgb(width, height, rgb).EncodePng());
            return path;
        }
    }
}
