using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>Text in the native library's default font (Latin only); needs an open window.</summary>
public sealed class DefaultFontText : ITextRenderer
{
    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, Spacing(size), RaylibRenderer.ToNative(color));

    public Vector2 MeasureText(string text, float size) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size));

    private static float Spacing(float size) => MathF.Max(1f, size / 10f);
}
