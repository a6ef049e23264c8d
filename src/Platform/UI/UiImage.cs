namespace Platform;

/// <summary>A picture stretched over the element's box, tinted by <see cref="Color"/>.</summary>
public sealed class UiImage : UiElement
{
    private Texture? texture;

    public Color Color { get; set; } = Color.White;

    /// <summary>The picture; setting one also takes its pixel size when the element has none yet.</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            texture = value;
            if (value != null && Width <= 0 && Height <= 0) SetSize(value.Width, value.Height);
        }
    }

    /// <summary>Sizes the element to the picture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (texture != null) SetSize(texture.Width, texture.Height);
    }

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        if (texture != null) canvas.Image(texture, x, y, w, h, Faded(Color, alpha));
    }
}
