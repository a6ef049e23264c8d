using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs window, opened and run as the App's window host does (size, flags, frame rate); prints the
// same report lines as the App under SHELL_WINDOW_REPORT. Without more arguments it only clears the screen.
// Given a picture and a TTF font it is the drawing baseline: it loads the picture and the font once and draws
// the picture over the window and one line of text every frame, the least any window that shows a loading
// screen does (the software renderer compiles its draw code for the first textured draw).
//   dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll [FRAMES [PICTURE FONT]]
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
string? picturePath = args.Length > 2 ? args[1] : null, fontPath = args.Length > 2 ? args[2] : null;
const string line = "正在更新资源 42% (38.2 MB / 90.0 MB)";
const int width = 1550, height = 720, fontSize = 40;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Bare window");
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(60);
Texture2D picture = default;
Font font = default;
if (picturePath != null && fontPath != null)
{
    picture = Raylib.LoadTexture(picturePath);
    var codepoints = Enumerable.Range(32, 95).Concat(line.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
    font = Raylib.LoadFontEx(fontPath, fontSize, codepoints, codepoints.Length);
    if (picture.Id == 0 || font.Texture.Id == 0) throw new InvalidOperationException("picture or font could not be loaded");
}
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (picture.Id != 0)
    {
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.DrawTextEx(font, line, new Vector2(40, height - 80), fontSize, 1, Color.White);
    }
    Raylib.EndDrawing();
    if (frame == 1) Platform.RunReport.FirstFrame();
}
Platform.RunReport.PeakMemory(frames);
if (picture.Id != 0)
{
    Raylib.UnloadFont(font);
    Raylib.UnloadTexture(picture);
}
Raylib.CloseWindow();
