/*
 * Records drawing calls as closures and runs them later, in the order they were made, on the
 * renderer passed to Replay. Gui.Window installs it as Draw.Renderer while a window is laid out,
 * and Gui.EndPass replays it once the pass is over. Text measuring and glyph preparation skip the
 * queue and go to Target at once, because layout needs sizes while the contents run.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Keeps drawing calls to replay later on the real renderer (GUI windows are drawn over everything
/// else of the pass); measuring goes to the real renderer at once.
/// </summary>
internal sealed class DeferredRenderer : IRenderer, IUiRenderer
{
    private readonly List<Action<IRenderer>> calls = new();

    public IRenderer? Target { get; set; }

    public bool IsEmpty => calls.Count == 0;

    /// <summary>
    /// The list is emptied only after the last call has run, so if one throws the calls stay
    /// queued; Gui.EndPass clears them in its finally block.
    /// </summary>
    public void Replay(IRenderer renderer)
    {
        foreach (var call in calls) call(renderer);
        calls.Clear();
    }

    public void Clear() => calls.Clear();

    public void BeginFrame(int width, int height) { }

    public void EndFrame() { }

    public void FillRect(float x, float y, float width, float height, Color color) =>
        calls.Add(r => r.FillRect(x, y, width, height, color));

    public void DrawText(string text, float x, float y, float size, Color color) =>
        calls.Add(r => r.DrawText(text, x, y, size, color));

    public Vector2 MeasureText(string text, float size) => UiCanvas.MeasureWith(Target, text, size);

    public void DrawText(string text, float x, float y, float size, Color color, string? fontFamily) =>
        calls.Add(r =>
        {
            // The renderer is tested at replay, not when the call is recorded; one without
            // IUiRenderer draws the text without the font family.
            if (r is IUiRenderer ui) ui.DrawText(text, x, y, size, color, fontFamily);
            else r.DrawText(text, x, y, size, color);
        });

    public Vector2 MeasureText(string text, float size, string? fontFamily) => UiCanvas.MeasureWith(Target, text, size, fontFamily);

    public void PrepareText(string text, string? fontFamily) => (Target as IUiRenderer)?.PrepareText(text, fontFamily);

    public void DrawTexture(Texture texture, float x, float y, float width, float height, Color tint) =>
        calls.Add(r => (r as IUiRenderer)?.DrawTexture(texture, x, y, width, height, tint));

    public void PushClip(Rect rect) => calls.Add(r => (r as IUiRenderer)?.PushClip(rect));

    public void PopClip() => calls.Add(r => (r as IUiRenderer)?.PopClip());
}
