namespace Platform;

/// <summary>
/// A node of the UI tree: place, size, scale, pivot, alpha and visibility, in UI units of the root.
/// Position is the top-left corner in the parent, or the pivot point when the pivot is used as anchor.
/// </summary>
public abstract class UiElement
{
    private float alpha = 1;
    private (float X, float Y, float ParentWidth, float ParentHeight)? centring;

    public string Name { get; set; } = "";
    public UiComponent? Parent { get; internal set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float PivotX { get; private set; }
    public float PivotY { get; private set; }
    public bool PivotAsAnchor { get; private set; }
    public bool Visible { get; set; } = true;
    public bool IsDisposed { get; private set; }
    /// <summary>Sorting among siblings: higher draws later (on top); equal values keep insertion order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Opacity 0..1, multiplied with the parents'.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The element whose size this one follows every frame, if any.</summary>
    public UiElement? SizeSource { get; private set; }

    public void SetPosition(float x, float y) { X = x; Y = y; }

    public void SetSize(float w, float h) { Width = Math.Max(0, w); Height = Math.Max(0, h); }

    public void SetScale(float sx, float sy) { ScaleX = sx; ScaleY = sy; }

    public void SetPivot(float x, float y, bool asAnchor = false)
    {
        PivotX = x;
        PivotY = y;
        PivotAsAnchor = asAnchor;
    }

    /// <summary>Keeps this element the size of <paramref name="source"/> (for example the root) from now on.</summary>
    public void TieSizeTo(UiElement? source)
    {
        SizeSource = source;
        if (source != null) SetSize(source.Width, source.Height);
    }

    /// <summary>
    /// Keeps the place this element has in a parent of the given design size relative to the parent's centre,
    /// whatever size the parent takes (a pop-up laid out for 1280 x 720 stays in the middle of a wider root).
    /// </summary>
    public void KeepCentred(float designParentWidth, float designParentHeight) =>
        centring = (X, Y, designParentWidth, designParentHeight);

    /// <summary>Starts fading to <paramref name="to"/> in seconds of game time; the tween belongs to this element.</summary>
    public Tween TweenFade(float to, float duration) =>
        Tweens.To(Alpha, to, duration, v => Alpha = v).SetTarget(this);

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Takes the element out of its parent and frees what it holds; it draws nothing afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Tweens.Kill(this);
        RemoveFromParent();
        OnDispose();
    }

    protected virtual void OnDispose() { }

    /// <summary>Top-left corner and scale of this element in root units, given its parent's.</summary>
    internal (float X, float Y, float Sx, float Sy) Place(float px, float py, float psx, float psy)
    {
        float sx = psx * ScaleX, sy = psy * ScaleY;
        float lx = X, ly = Y;
        if (PivotAsAnchor)
        {
            lx -= PivotX * Width * ScaleX;
            ly -= PivotY * Height * ScaleY;
        }
        else
        {
            // Scaling happens around the pivot, which stays where it would be unscaled.
            lx += PivotX * Width * (1 - ScaleX);
            ly += PivotY * Height * (1 - ScaleY);
        }
        return (px + lx * psx, py + ly * psy, sx, sy);
    }

    /// <summary>Brings tied sizes up to date, parents before children.</summary>
    internal virtual void Layout()
    {
        if (SizeSource != null && !SizeSource.IsDisposed) SetSize(SizeSource.Width, SizeSource.Height);
        if (centring is { } c && Parent != null)
            SetPosition(c.X + (Parent.Width - c.ParentWidth) / 2, c.Y + (Parent.Height - c.ParentHeight) / 2);
    }

    internal void Render(UiCanvas canvas, float px, float py, float psx, float psy, float parentAlpha)
    {
        if (!Visible || IsDisposed) return;
        float a = parentAlpha * alpha;
        if (a <= 0) return;
        var (x, y, sx, sy) = Place(px, py, psx, psy);
        Paint(canvas, x, y, Width * sx, Height * sy, sx, sy, a);
    }

    /// <summary>Draws the element at its box in root units.</summary>
    protected abstract void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha);

    /// <summary>The top-most element at this point (root units) that takes clicks, or null.</summary>
    internal virtual UiElement? HitTest(float px, float py, float psx, float psy, float x, float y) => null;

    protected static Color Faded(Color c, float alpha) => c with { A = c.A * alpha };
}
