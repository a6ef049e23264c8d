namespace Platform;

/// <summary>
/// The top of the UI tree, as big as the screen in UI units. The content scale maps a design size onto
/// the screen (matched by width or height, whichever fits); it is one setting for every view, and the
/// most recent call holds. The root draws before the immediate-mode GUI of the frame.
/// </summary>
public sealed class UiRoot : UiComponent
{
    private static UiRoot? instance;
    private SceneObject? host;
    private World? world;
    private UiButton? pressed;

    private UiRoot() => Name = "UiRoot";

    public static UiRoot Instance
    {
        get
        {
            var w = World.Current;
            if (instance is null || instance.world != w || !SceneObject.IsAlive(instance.host))
            {
                instance = new UiRoot();
                instance.Attach(w);
            }
            return instance;
        }
    }

    /// <summary>Whether a root exists in the current world (without making one).</summary>
    public static bool Exists => instance != null && instance.world == World.Current && SceneObject.IsAlive(instance.host);

    public static int DesignWidth { get; private set; }
    public static int DesignHeight { get; private set; }

    /// <summary>Screen pixels per UI unit.</summary>
    public float ContentScale
    {
        get
        {
            if (DesignWidth <= 0 || DesignHeight <= 0 || Screen.Width <= 0 || Screen.Height <= 0) return 1f;
            return Math.Min((float)Screen.Width / DesignWidth, (float)Screen.Height / DesignHeight);
        }
    }

    /// <summary>Sets the design resolution that the UI is laid out for.</summary>
    public static void SetContentScale(int designWidth, int designHeight)
    {
        if (designWidth <= 0 || designHeight <= 0) throw new ArgumentOutOfRangeException(nameof(designWidth), "design size must be positive");
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        if (Exists) instance!.FitScreen();
    }

    /// <summary>Pointer position in UI units.</summary>
    public System.Numerics.Vector2 PointerPosition => Input.MousePosition / ContentScale;

    private void Attach(World w)
    {
        world = w;
        host = new SceneObject("[UiRoot]");
        host.KeepAcrossScenes();
        host.AddComponent<UiRootDriver>().Root = this;
        w.Drawing += DrawFrame;
        FitScreen();
    }

    internal void FitScreen()
    {
        float s = ContentScale;
        SetSize(Screen.Width / s, Screen.Height / s);
    }

    /// <summary>Per-frame work: sizes, then the pointer (a press and release over the same button is a click).</summary>
    internal void Tick()
    {
        FitScreen();
        Layout();
        var p = PointerPosition;
        if (Input.GetMouseButtonDown(0))
        {
            if (pressed != null) pressed.IsPressed = false;
            pressed = HitTest(0, 0, 1, 1, p.X, p.Y) as UiButton;
            if (pressed != null) pressed.IsPressed = true;
        }
        else if (pressed != null && !Input.GetMouseButton(0))
        {
            var button = pressed;
            pressed = null;
            button.IsPressed = false;
            if (!button.IsDisposed && HitTest(0, 0, 1, 1, p.X, p.Y) == button) button.Click();
        }
    }

    private void DrawFrame()
    {
        if (instance != this || NumChildren == 0) return;
        Render(new UiCanvas(Draw.Renderer, ContentScale), 0, 0, 1, 1, 1);
    }

    internal void Detach()
    {
        if (world != null) world.Drawing -= DrawFrame;
        if (instance == this) instance = null;
        foreach (var c in Children.ToArray()) c.Dispose();
    }
}
