using Raylib_cs;

// The window the app opens on a 1280x1024 screen (the phone profile, letterboxed); optional: seconds to run.
double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0;
Raylib.InitWindow(518, 922, "bare");
Raylib.SetTargetFPS(60);
for (bool first = true; !Raylib.WindowShouldClose() && (seconds <= 0 || Raylib.GetTime() < seconds); first = false)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("One line of text in a bare window", 20, 20, 20, Color.DarkGray);
    Raylib.EndDrawing();
    if (first) Console.WriteLine("first-frame");
}
Raylib.CloseWindow();
