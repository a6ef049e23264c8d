using Raylib_cs;

// A bare Raylib-cs window, opened and run as the App's window host does (size, flags, frame rate), drawing
// only a cleared screen; prints the same report lines as the App under SHELL_WINDOW_REPORT.
//   dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll [FRAMES]
int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1550, 720, "Bare window");
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(60);
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (frame == 1) Platform.RunReport.FirstFrame();
}
Platform.RunReport.PeakMemory(frames);
Raylib.CloseWindow();
