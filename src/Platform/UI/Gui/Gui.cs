using System.Numerics;

namespace Platform;

/// <summary>
/// Immediate-mode controls for tools such as the log window: windows that can be dragged, buttons,
/// labels, spaces, rows and vertical scroll views, laid out top to bottom in one pass. Valid during
/// OnGUI; coordinates are screen pixels, origin top left.
/// </summary>
public static class Gui
{
    private const float TitleHeight = 22;

    private sealed class Group
    {
        public bool Horizontal;
        public float X, Y, Width, Cursor, Extent;

        public Rect Place(float w, float h, bool stretch)
        {
            Rect r;
            if (Horizontal)
            {
                r = new Rect(X + Cursor, Y, w, h);
                Cursor += w;
                Extent = Math.Max(Extent, h);
            }
            else
            {
                r = new Rect(X, Y + Cursor, stretch ? Width : Math.Min(w, Math.Max(Width, 0)), h);
                Cursor += h;
                Extent = Math.Max(Extent, r.Width);
            }
            return r;
        }

        public float Remaining => Horizontal ? Math.Max(0, Width - Cursor) : Width;
    }

    private sealed record WindowState(int Id, Rect Rect);

    private sealed record ScrollState(int Id, Rect View, Group Content);

    private static readonly List<Group> Groups = new();
    private static readonly Stack<WindowState> Windows = new();
    private static readonly Stack<ScrollState> Scrolls = new();
    private static readonly List<Rect> Clips = new();
    private static readonly Dictionary<int, float> ContentHeights = new();
    private static readonly Dictionary<(string, float, float, Color), List<TextLayout.Line>> Wrapped = new();
    private static int frame = -1;
    private static int nextId;
    private static int hot;
    private static int released;
    private static int dragging = -1;
    private static Vector2 dragGrab;
    private static int hotFrame;
    private static bool down, held, wasHeld;
    private static Vector2 mouse, lastMouse;

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>A window with a title; <paramref name="contents"/> lays out its controls. Returns the rectangle, moved when dragged.</summary>
    public static Rect Window(int id, Rect rect, Action<int> contents, string title)
    {
        BeginPass();
        // A window is drawn over everything else of the pass: its drawing waits for the end of the pass.
        var real = Draw.Renderer;
        bool defer = real != null && real is not DeferredRenderer;
        if (defer)
        {
            Windowed.Target = real;
            Draw.Renderer = Windowed;
        }
        try
        {
            return WindowNow(id, rect, contents, title);
        }
        finally
        {
            if (defer) Draw.Renderer = real;
        }
    }

    /// <summary>Draws the windows of this pass; the frame loop calls it after every component's OnGUI.</summary>
    internal static void EndPass(IRenderer renderer)
    {
        if (Windowed.IsEmpty) return;
        try { Windowed.Replay(renderer); }
        finally { Windowed.Clear(); }
    }

    private static readonly DeferredRenderer Windowed = new();

    private static Rect WindowNow(int id, Rect rect, Action<int> contents, string title)
    {
        var canvas = UiCanvas.Screen;
        var style = Skin.Window;
        canvas.FillRect(rect.X, rect.Y, rect.Width, rect.Height, style.Background);
        if (!string.IsNullOrEmpty(title))
        {
            float tw = Measure(title, style.FontSize).X;
            canvas.Text(title, rect.X + (rect.Width - tw) / 2, rect.Y + (TitleHeight - style.FontSize) / 2, style.FontSize, style.TextColor);
        }
        var state = new WindowState(-1000 - id, rect);
        Windows.Push(state);
        int groupsBefore = Groups.Count;
        Groups.Add(new Group { X = rect.X, Y = rect.Y + TitleHeight, Width = rect.Width });
        PushClip(rect);
        try
        {
            contents(id);
        }
        finally
        {
            PopClip();
            // Groups left open by the contents end with their window.
            while (Groups.Count > groupsBefore) Groups.RemoveAt(Groups.Count - 1);
            Windows.Pop();
        }
        if (dragging == state.Id)
        {
            // The window keeps the point where it was grabbed under the pointer.
            if (held) rect = rect with { X = mouse.X - dragGrab.X, Y = mouse.Y - dragGrab.Y };
            else dragging = -1;
        }
        return rect;
    }

    /// <summary>Lets the current window be dragged by any point not taken by a control.</summary>
    public static void DragWindow()
    {
        BeginPass();
        if (Windows.Count == 0) return;
        var w = Windows.Peek();
        if (down && hot == 0 && dragging == -1 && w.Rect.Contains(mouse))
        {
            dragging = w.Id;
            hot = w.Id;
            dragGrab = mouse - new Vector2(w.Rect.X, w.Rect.Y);
        }
    }

    /// <summary>Lays out the controls that follow inside <paramref name="area"/> (relative to the current window).</summary>
    public static void BeginArea(Rect area)
    {
        BeginPass();
        // Inside a window the area is placed below its title bar.
        var (ox, oy) = Windows.Count > 0 ? (Windows.Peek().Rect.X, Windows.Peek().Rect.Y + TitleHeight) : (0f, 0f);
        Groups.Add(new Group { X = ox + area.X, Y = oy + area.Y, Width = area.Width });
    }

    public static void EndArea() => PopGroup();

    public static void BeginHorizontal()
    {
        BeginPass();
        var parent = Top;
        var (x, y) = parent.Horizontal ? (parent.X + parent.Cursor, parent.Y) : (parent.X, parent.Y + parent.Cursor);
        Groups.Add(new Group { Horizontal = true, X = x, Y = y, Width = parent.Remaining });
    }

    public static void EndHorizontal()
    {
        if (Groups.Count < 2 || !Top.Horizontal) return;
        var row = Top;
        Groups.RemoveAt(Groups.Count - 1);
        Top.Place(row.Cursor, row.Extent, false);
    }

    /// <summary>Empty space along the current direction.</summary>
    public static void Space(float pixels)
    {
        BeginPass();
        Top.Cursor += pixels;
    }

    public static bool Button(string text, params GuiOption[] options)
    {
        BeginPass();
        var style = Skin.Button;
        var natural = Measure(text, style.FontSize);
        var (w, h) = GuiOption.Fit(natural.X + 2 * style.Padding, style.FontSize + 2 * style.Padding, options);
        var r = Top.Place(w, h, false);
        int id = ++nextId;
        bool over = r.Contains(mouse) && InClip(mouse);
        if (down && over && hot == 0) hot = id;
        bool clicked = released == id && over;
        var canvas = UiCanvas.Screen;
        var bg = hot == id ? Brighter(style.Background, 0.25f) : over ? Brighter(style.Background, 0.1f) : style.Background;
        canvas.FillRect(r.X, r.Y, r.Width, r.Height, bg);
        canvas.Text(text, r.X + (r.Width - natural.X) / 2, r.Y + (r.Height - style.FontSize) / 2, style.FontSize, style.TextColor);
        return clicked;
    }

    public static void Label(string text, GuiStyle? style = null)
    {
        BeginPass();
        style ??= Skin.Label;
        var group = Top;
        float avail = group.Remaining;
        float lineHeight = style.FontSize * 1.2f;
        text ??= "";
        Rect r;
        List<TextLayout.Line>? lines = null;
        if (style.WordWrap && avail > 0)
        {
            // Wrapping measures every word, so the lines of a text are kept while it stays the same.
            var key = (text, avail, style.FontSize, style.TextColor);
            if (!Wrapped.TryGetValue(key, out lines))
            {
                lines = Lines(text, style, avail);
                if (Wrapped.Count > 4096) Wrapped.Clear();
                Wrapped[key] = lines;
            }
            r = group.Place(avail, Math.Max(1, lines.Count) * lineHeight, true);
        }
        else
        {
            var size = Measure(text, style.FontSize);
            r = group.Place(size.X, Math.Max(lineHeight, size.Y), false);
        }
        if (!Visible(r)) return;
        lines ??= Lines(text, style, 0);
        var canvas = UiCanvas.Screen;
        float y = r.Y;
        foreach (var line in lines)
        {
            if (Visible(new Rect(r.X, y, r.Width, lineHeight)))
            {
                float x = r.X;
                foreach (var run in line.Runs)
                {
                    canvas.Text(run.Text, x, y, style.FontSize, run.Color);
                    x += Measure(run.Text, style.FontSize).X;
                }
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// A vertical scroll view of the given size; controls until <see cref="EndScrollView"/> go inside it.
    /// Returns the scroll position, kept within the content (a huge value scrolls to the end).
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, params GuiOption[] options)
    {
        BeginPass();
        var parent = Top;
        var (w, h) = GuiOption.Fit(parent.Remaining, 200, options);
        var view = parent.Place(w, h, false);
        int id = ++nextId;
        // Until the content has been laid out once its height is unknown: the position is kept as asked
        // (a huge value means "the end") and the content shows from its top.
        bool known = ContentHeights.TryGetValue(id, out float content);
        float max = Math.Max(0, content - view.Height);
        var asked = position;
        var bar = Skin.VerticalScrollbar;
        float barWidth = bar.FixedWidth > 0 ? bar.FixedWidth : 14;
        if (max > 0)
        {
            float thumbH = Math.Max(20, view.Height * view.Height / content);
            float travel = view.Height - thumbH;
            var track = new Rect(view.XMax - barWidth, view.Y, barWidth, view.Height);
            if (down && hot == 0 && track.Contains(mouse) && InClip(mouse))
            {
                hot = id;
                hotFrame = frame;
            }
            if (hot == id && held && travel > 0 && hotFrame != frame) position.Y += (mouse.Y - lastMouse.Y) * max / travel;
            position.Y = Math.Clamp(position.Y, 0, max);
            float thumbY = view.Y + (travel > 0 ? travel * position.Y / max : 0);
            var canvas = UiCanvas.Screen;
            canvas.FillRect(track.X, track.Y, track.Width, track.Height, bar.Background);
            var thumb = Skin.VerticalScrollbarThumb;
            float tw = thumb.StretchWidth ? barWidth : Math.Min(barWidth, thumb.FixedWidth > 0 ? thumb.FixedWidth : barWidth);
            canvas.FillRect(track.X + (barWidth - tw) / 2, thumbY, tw, thumbH, thumb.Background);
        }
        else
        {
            position.Y = 0;
            barWidth = 0;
        }
        PushClip(view);
        var group = new Group { X = view.X, Y = view.Y - position.Y, Width = Math.Max(0, view.Width - barWidth - 2) };
        Groups.Add(group);
        Scrolls.Push(new ScrollState(id, view, group));
        return known ? position : asked;
    }

    public static void EndScrollView()
    {
        if (Scrolls.Count == 0) return;
        var s = Scrolls.Pop();
        ContentHeights[s.Id] = s.Content.Cursor;
        while (Groups.Count > 1 && Groups[^1] != s.Content) Groups.RemoveAt(Groups.Count - 1);
        PopGroup();
        PopClip();
    }

    /// <summary>Notes texts about to be drawn, so their new characters cost one glyph rebuild.</summary>
    public static void Prepare(string text)
    {
        if (Draw.Renderer is IUiRenderer ui && !string.IsNullOrEmpty(text)) ui.PrepareText(text, null);
    }

    /// <summary>Forgets every control's state (tests).</summary>
    internal static void Reset()
    {
        frame = -1;
        hot = released = 0;
        dragging = -1;
        wasHeld = false;
        ContentHeights.Clear();
        Wrapped.Clear();
        Windowed.Clear();
        Skin = new GuiSkin();
    }

    private static Group Top
    {
        get
        {
            BeginPass();
            return Groups[^1];
        }
    }

    private static void PopGroup()
    {
        if (Groups.Count > 1) Groups.RemoveAt(Groups.Count - 1);
    }

    /// <summary>The first call of a frame reads the pointer and starts the layout afresh.</summary>
    private static void BeginPass()
    {
        if (frame == GameTime.FrameCount && Groups.Count > 0) return;
        frame = GameTime.FrameCount;
        nextId = 0;
        Groups.Clear();
        Windows.Clear();
        Scrolls.Clear();
        Clips.Clear();
        Groups.Add(new Group { X = 0, Y = 0, Width = Screen.Width });
        lastMouse = mouse;
        mouse = Input.MousePosition;
        held = Input.GetMouseButton(0);
        down = Input.GetMouseButtonDown(0);
        bool up = wasHeld && !held;
        wasHeld = held;
        released = up ? hot : 0;
        if (!held) hot = 0;
    }

    private static List<TextLayout.Line> Lines(string text, GuiStyle style, float width) =>
        TextLayout.Break(RichText.Parse(text, style.TextColor), style.FontSize, null, width, (t, s, f) => Measure(t, s));

    private static Vector2 Measure(string text, float size) => UiCanvas.MeasureWith(Draw.Renderer, text, size);

    private static void PushClip(Rect r)
    {
        if (Clips.Count > 0)
        {
            var top = Clips[^1];
            float x0 = Math.Max(r.X, top.X), y0 = Math.Max(r.Y, top.Y);
            r = new Rect(x0, y0, Math.Max(0, Math.Min(r.XMax, top.XMax) - x0), Math.Max(0, Math.Min(r.YMax, top.YMax) - y0));
        }
        Clips.Add(r);
        (Draw.Renderer as IUiRenderer)?.PushClip(r);
    }

    private static void PopClip()
    {
        if (Clips.Count == 0) return;
        Clips.RemoveAt(Clips.Count - 1);
        (Draw.Renderer as IUiRenderer)?.PopClip();
    }

    private static bool InClip(Vector2 p) => Clips.Count == 0 || Clips[^1].Contains(p);

    private static bool Visible(Rect r) =>
        Clips.Count == 0 || (r.YMax > Clips[^1].Y && r.Y < Clips[^1].YMax && r.XMax > Clips[^1].X && r.X < Clips[^1].XMax);

    private static Color Brighter(Color c, float by) =>
        new(Math.Min(1, c.R + by), Math.Min(1, c.G + by), Math.Min(1, c.B + by), c.A);
}
