using System.Numerics;

namespace Platform;

/// <summary>Immediate drawing, valid during the draw and OnGUI pass; outside it the calls draw nothing.</summary>
public static class Draw
{
    private static bool _warned;

    /// <summary>The renderer of the pass under way, null outside it.</summary>
    public static IRenderer? Renderer { get; internal set; }

    public static void Rect(float x, float y, float w, float h, Color c)
    {
        if (Target() is { } r) r.FillRect(x, y, w, h, c);
    }

    public static void Text(string text, float x, float y, float size, Color c)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (Target() is { } r) r.DrawText(text, x, y, size, c);
    }

    public static Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : (Renderer?.MeasureText(text, size) ?? new Vector2(text.Length * size * 0.5f, size));

    internal static void ResetWarning() => _warned = false;

    private static IRenderer? Target()
    {
        if (Renderer is null && !_warned)
        {
            _warned = true;
            EngineConsole.Warning("drawing outside the draw pass is ignored");
        }
        return Renderer;
    }
}
