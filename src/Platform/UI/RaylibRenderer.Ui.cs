/*
 * Draws text, pictures and clipped areas in the Raylib window. Text calls go to the renderer's
 * Text object, with the font family when that is a RegisteredFontText. Clips form a stack whose
 * top is the scissor rectangle in force, so each PushClip needs a matching PopClip. A picture is
 * decoded and uploaded the first time it is drawn, and the upload is kept on the Texture for later
 * draws.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>The window renderer's pictures, clipping and font families for the UI toolkit and the GUI.</summary>
public sealed partial class RaylibRenderer : IUiRenderer
{
    /// <summary>
    /// Each entry is already cut down to the one below it, so the last one alone is the area in
    /// force.
    /// </summary>
    private readonly List<Rect> _clips = new();

    public void DrawText(string text, float x, float y, float size, Color color, string? fontFamily)
    {
        if (Text is RegisteredFontText fonts) fonts.DrawText(text, new Vector2(x, y), size, color, fontFamily);
        else Text.DrawText(text, new Vector2(x, y), size, color);
    }

    public Vector2 MeasureText(string text, float size, string? fontFamily) =>
        Text is RegisteredFontText fonts ? fonts.MeasureText(text, size, fontFamily) : Text.MeasureText(text, size);

    public void PrepareText(string text, string? fontFamily) => (Text as RegisteredFontText)?.Prepare(text, fontFamily);

    public void DrawTexture(Texture texture, float x, float y, float width, float height, Color tint)
    {
        if (TextureUpload.For(texture, this) is not { } native) return;
        Raylib.DrawTexturePro(native, new Rectangle(0, 0, native.Width, native.Height),
            new Rectangle(x, y, width, height), Vector2.Zero, 0, ToNative(tint));
    }

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0)
        {
            var top = _clips[^1];
            float x0 = Math.Max(rect.X, top.X), y0 = Math.Max(rect.Y, top.Y);
            float x1 = Math.Min(rect.XMax, top.XMax), y1 = Math.Min(rect.YMax, top.YMax);
            // Raylib holds a single scissor rectangle, so nesting is worked out here: a clip from
            // 80 to 150 inside one from 0 to 100 becomes 80 to 100. Without overlap the size is
            // held at 0 rather than going negative.
            rect = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Add(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        // EndScissorMode turns scissoring off altogether, so an outer clip has to be set again
        // instead.
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips[^1]);
    }

    private static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>A picture uploaded to this window; freed with its texture, or dropped with the window.</summary>
    private sealed class TextureUpload : IDisposable
    {
        private readonly RaylibRenderer owner;
        private Texture2D native;

        private TextureUpload(RaylibRenderer owner, Texture2D native)
        {
            this.owner = owner;
            this.native = native;
        }

        public static Texture2D? For(Texture texture, RaylibRenderer renderer)
        {
            if (texture.IsDisposed) return null;
            if (texture.Upload is TextureUpload up && up.owner == renderer) return up.native.Id == 0 ? null : up.native;
            var image = Raylib.LoadImageFromMemory(".png", texture.Png);
            Texture2D native = default;
            if (image.Width > 0)
            {
                native = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
            }
            Raylib.UnloadImage(image);
            if (native.Id == 0) EngineConsole.Warning("picture " + texture.Name + " could not be decoded");
            // A failed decode is stored too, with id 0, so later draws return null at once without
            // decoding or warning again.
            texture.Upload = new TextureUpload(renderer, native);
            return native.Id == 0 ? null : native;
        }

        public void Dispose()
        {
            // Ids start over with each window: the one of a closed window may name a texture of the open one.
            if (native.Id != 0 && ReferenceEquals(owner, WindowHost.Renderer)) Raylib.UnloadTexture(native);
            // Clearing the handle makes a second Dispose do nothing.
            native = default;
        }
    }
}
