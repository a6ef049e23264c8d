using System.Numerics;

namespace Platform;

/// <summary>
/// Draws in UI units: every call is scaled to screen pixels by the content scale and goes to the
/// renderer of the current pass.
/// </summary>
public sealed class UiCanvas
{
    private readonly IRenderer? renderer;
    private readonly IUiRenderer? ui;
    private readonly List<Rect> clips = new();

    public UiCanvas(IRenderer? renderer, float scale)
    {
        this.renderer = renderer;
        ui = renderer as IUiRenderer;
        Scale = scale <= 0 ? 1 : scale;
    }

    /// <summary>The canvas of the pass under way, at scale 1 (screen pixels), or one that draws nothing.</summary>
    public static UiCanvas Screen => new(Draw.Renderer, 1);

    public float Scale { get; }

    public bool IsDrawing => renderer != null;

    public void FillRect(float x, float y, float w, float h, Color c)
    {
        if (renderer is null || c.A <= 0 || w <= 0 || h <= 0) return;
        renderer.FillRect(x * Scale, y * Scale, w * Scale, h * Scale, c);
    }

    public void StrokeRect(float x, float y, float w, float h, float line, Color c)
    {
        if (line <= 0) return;
        line = Math.Min(line, Math.Min(w, h) / 2);
        FillRect(x, y, w, line, c);
        FillRect(x, y + h - line, w, line, c);
        FillRect(x, y + line, line, h - 2 * line, c);
        FillRect(x + w - line, y + line, line, h - 2 * line, c);
    }

    public void Text(string text, float x, float y, float size, Color c, string? family = null)
    {
        if (renderer is null || string.IsNullOrEmpty(text) || c.A <= 0) return;
        if (ui != null) ui.DrawText(text, x * Scale, y * Scale, size * Scale, c, family);
        else renderer.DrawText(text, x * Scale, y * Scale, size * Scale, c);
    }

    /// <summary>Size of the text in UI units.</summary>
    public Vector2 Measure(string text, float size, string? family = null) => MeasureWith(renderer, text, size, family);

    /// <summary>Size of the text at this size; works outside the draw pass with an estimate when no renderer is known.</summary>
    public static Vector2 MeasureWith(IRenderer? renderer, string text, float size, string? family = null)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        if (renderer is IUiRenderer ui) return ui.MeasureText(text, size, family);
        if (renderer != null) return renderer.MeasureText(text, size);
        return new Vector2(text.Length * size * 0.5f, size);
    }

    public void Image(Texture texture, float x, float y, float w, float h, Color tint)
    {
        if (ui is null || texture.IsDisposed || tint.A <= 0 || w <= 0 || h <= 0) return;
        ui.DrawTexture(texture, x * Scale, y * Scale, w * Scale, h * Scale, tint);
    }

    public void PushClip(float x, float y, float w, float h)
    {
        var r = new Rect(x * Scale, y * Scale, w * Scale, h * Scale);
        clips.Add(r);
        ui?.PushClip(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        ui?.PopClip();
    }
}
