namespace Platform;

/// <summary>An element that holds children, drawn in order of their sorting order, then insertion.</summary>
public class UiComponent : UiElement
{
    private readonly List<UiElement> children = new();

    public int NumChildren => children.Count;

    public IReadOnlyList<UiElement> Children => children;

    /// <summary>Background fill drawn under the children; transparent by default.</summary>
    public Color Background { get; set; } = Color.Clear;

    public T AddChild<T>(T child) where T : UiElement => AddChildAt(child, children.Count);

    /// <summary>Inserts at <paramref name="index"/> (0 is the bottom); a child of another parent moves here.</summary>
    public T AddChildAt<T>(T child, int index) where T : UiElement
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new ArgumentException("an element cannot hold itself");
        if (child.Parent == this) children.Remove(child);
        else child.Parent?.RemoveChild(child);
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.Parent = this;
        return child;
    }

    public void RemoveChild(UiElement child)
    {
        if (children.Remove(child)) child.Parent = null;
    }

    public UiElement GetChildAt(int index) => children[index];

    /// <summary>The first direct child of that name, or null.</summary>
    public UiElement? GetChild(string name) => children.Find(c => c.Name == name);

    public T? GetChild<T>(string name) where T : UiElement => GetChild(name) as T;

    /// <summary>A descendant by path of names separated by "." ("bgpanel.close").</summary>
    public UiElement? GetChildByPath(string path)
    {
        UiElement? current = this;
        foreach (var part in path.Split('.'))
        {
            current = (current as UiComponent)?.GetChild(part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Children in drawing order.</summary>
    internal List<UiElement> Ordered()
    {
        var list = new List<UiElement>(children);
        // List.Sort is not stable; index breaks ties so equal orders keep insertion order.
        var index = new Dictionary<UiElement, int>(list.Count);
        for (int i = 0; i < list.Count; i++) index[list[i]] = i;
        list.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : index[a].CompareTo(index[b]));
        return list;
    }

    internal override void Layout()
    {
        base.Layout();
        foreach (var c in children.ToArray()) c.Layout();
    }

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        if (Background.A > 0) canvas.FillRect(x, y, w, h, Faded(Background, alpha));
        foreach (var c in Ordered()) c.Render(canvas, x, y, sx, sy, alpha);
    }

    internal override UiElement? HitTest(float px, float py, float psx, float psy, float x, float y)
    {
        if (!Visible || IsDisposed || Alpha <= 0) return null;
        var (ox, oy, sx, sy) = Place(px, py, psx, psy);
        var ordered = Ordered();
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var hit = ordered[i].HitTest(ox, oy, sx, sy, x, y);
            if (hit != null) return hit;
        }
        return null;
    }

    protected override void OnDispose()
    {
        foreach (var c in children.ToArray()) c.Dispose();
        children.Clear();
    }
}
