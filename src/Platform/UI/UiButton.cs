namespace Platform;

/// <summary>
/// A clickable component: a press and a release over it call the click handlers, in the order they
/// were added. Its caption is the child text field "title", made on first use when it has none.
/// </summary>
public sealed class UiButton : UiComponent
{
    private Action? clicked;

    public Color PressedBackground { get; set; } = new(0.8f, 0.8f, 0.8f);
    public bool Touchable { get; set; } = true;
    /// <summary>True while the pointer that pressed it is held.</summary>
    public bool IsPressed { get; internal set; }

    public string Title
    {
        get => (GetChild("title") as UiText)?.Text ?? "";
        set => TitleField.Text = value ?? "";
    }

    public UiText TitleField
    {
        get
        {
            if (GetChild("title") is UiText t) return t;
            var made = new UiText { Name = "title", AutoSize = false, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Middle };
            made.TieSizeTo(this);
            return AddChild(made);
        }
    }

    public void AddClickHandler(Action handler) => clicked += handler;

    public void RemoveClickHandler(Action handler) => clicked -= handler;

    public void ClearClickHandlers() => clicked = null;

    /// <summary>Runs the click handlers as a press and release would.</summary>
    public void Click()
    {
        foreach (var h in clicked?.GetInvocationList() ?? [])
        {
            try { ((Action)h)(); }
            catch (Exception e) { EngineConsole.Exception(e); }
        }
    }

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        if (IsPressed && PressedBackground.A > 0) canvas.FillRect(x, y, w, h, Faded(PressedBackground, alpha));
        var bg = Background;
        if (IsPressed) Background = Color.Clear;
        base.Paint(canvas, x, y, w, h, sx, sy, alpha);
        Background = bg;
    }

    internal override UiElement? HitTest(float px, float py, float psx, float psy, float x, float y)
    {
        if (!Visible || IsDisposed || Alpha <= 0 || !Touchable) return null;
        var (ox, oy, sx, sy) = Place(px, py, psx, psy);
        return new Rect(ox, oy, Width * sx, Height * sy).Contains(x, y) ? this : null;
    }
}
