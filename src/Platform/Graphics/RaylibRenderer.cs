using System.Numerics;
using Raylib_cs;
using NativeColor = Raylib_cs.Color;

namespace Platform;

/// <summary>Draws the frame into the open window. A screenshot, when asked for, is read before the buffers swap.</summary>
public sealed partial class RaylibRenderer : IRenderer
{
    private string? _capturePath;

    /// <summary>The text drawer; replaced when registered fonts are available.</summary>
    public ITextRenderer Text { get; set; } = new RegisteredFontText();

    public Color Background { get; set; } = Color.Black;

    /// <summary>Set when the last asked-for screenshot could not be saved.</summary>
    public string? CaptureError { get; private set; }

    public void BeginFrame(int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToNative(Background));
    }

    public void EndFrame()
    {
        if (_capturePath is { } path)
        {
            _capturePath = null;
            Capture(path);
        }
        Raylib.EndDrawing();
    }

    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToNative(color));

    public void DrawText(string text, float x, float y, float size, Color color) =>
        Text.DrawText(text, new Vector2(x, y), size, color);

    public Vector2 MeasureText(string text, float size) => Text.MeasureText(text, size);

    /// <summary>Saves the picture of the next finished frame as PNG.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    internal static NativeColor ToNative(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new NativeColor(r, g, b, a);
    }

    private unsafe void Capture(string path)
    {
        // Flush what is batched so the read sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // The library flips the rows, so they arrive top to bottom as the PNG wants them.
        var pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var png = PngFile.Encode(width, height, new ReadOnlySpan<byte>(pixels, width * height * 4));
            AtomicFile.WriteAllBytes(path, png);
            CaptureError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            CaptureError = e.Message;
            EngineConsole.Error("screenshot not saved to " + path + ": " + e.Message);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }
}
