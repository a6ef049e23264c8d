using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>
/// Window text in the registered fonts (<see cref="UiFonts"/>), with glyphs made for the characters in
/// use; the native default font when none is registered or a font cannot be read.
/// </summary>
public sealed class RegisteredFontText : ITextRenderer, IDisposable
{
    private readonly DefaultFontText fallback = new();
    private readonly Dictionary<UiFont, RaylibFontAtlas> atlases = new();

    public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color, null);

    public Vector2 MeasureText(string text, float size) => MeasureText(text, size, null);

    public void DrawText(string text, Vector2 position, float size, Color color, string? family)
    {
        var atlas = AtlasFor(family);
        if (atlas is null)
        {
            fallback.DrawText(text, position, size, color);
            return;
        }
        atlas.Require(text);
        Raylib.DrawTextEx(atlas.Font, text, position, size, 0, RaylibRenderer.ToNative(color));
    }

    public Vector2 MeasureText(string text, float size, string? family)
    {
        var atlas = AtlasFor(family);
        if (atlas is null) return fallback.MeasureText(text, size);
        atlas.Require(text);
        return Raylib.MeasureTextEx(atlas.Font, text, size, 0);
    }

    /// <summary>Notes characters ahead of drawing, so many new texts cost one rebuild.</summary>
    public void Prepare(string text, string? family) => AtlasFor(family)?.Require(text);

    private RaylibFontAtlas? AtlasFor(string? family)
    {
        var font = UiFonts.Resolve(family);
        if (font is null) return null;
        if (!atlases.TryGetValue(font, out var atlas)) atlases[font] = atlas = new RaylibFontAtlas(font);
        return atlas.Usable ? atlas : null;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }
}
