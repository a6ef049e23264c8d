using Raylib_cs;

namespace Platform;

/// <summary>
/// The glyph texture of one font in the open window, holding the characters drawn so far. A text with a
/// new character adds it and rebuilds the texture before that text is drawn, so nothing shows as a box.
/// </summary>
internal sealed class RaylibFontAtlas : IDisposable
{
    /// <summary>Glyph size in the texture; text is scaled from it.</summary>
    private const int BaseSize = 40;

    private readonly UiFont source;
    private readonly HashSet<int> codepoints = new();
    private Font font;
    private bool loaded;
    private bool dirty = true;

    public RaylibFontAtlas(UiFont source)
    {
        this.source = source;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
    }

    /// <summary>False once the font file could not be read; text then uses the default font.</summary>
    public bool Usable { get; private set; } = true;

    public int GlyphCount => codepoints.Count;

    /// <summary>Notes the characters of a text; they are added at the next use of <see cref="Font"/>.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && codepoints.Add(rune.Value)) dirty = true;
    }

    public Font Font
    {
        get
        {
            if (dirty) Reload();
            return font;
        }
    }

    private void Reload()
    {
        dirty = false;
        var next = Load();
        if (next.Texture.Id == 0 || next.GlyphCount == 0)
        {
            if (!loaded)
            {
                Usable = false;
                EngineConsole.Warning("font " + source.Name + " could not be read; text uses the default font");
            }
            return;
        }
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        if (loaded) Raylib.UnloadFont(font);
        font = next;
        loaded = true;
    }

    private unsafe Font Load()
    {
        var wanted = codepoints.ToArray();
        // Raylib reads the outlines straight from the font's bytes while it makes the glyphs; it keeps no pointer to them.
        fixed (byte* data = source.Data)
        fixed (int* chars = wanted)
        fixed (byte* type = ".ttf\0"u8)
        {
            var made = Raylib.LoadFontFromMemory((sbyte*)type, data, source.Length, BaseSize, chars, wanted.Length);
            source.ReleasePages();
            return made;
        }
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        if (Raylib.IsWindowReady()) Raylib.UnloadFont(font);
    }
}
