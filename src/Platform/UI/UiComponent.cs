using System.Buffers;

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

    /// <summary>
    /// The children in drawing order: by sorting order, equal orders in insertion order. Drawn every frame, so
    /// the order goes into a pooled array (give it back with <see cref="ReturnOrdered"/>) instead of new lists.
    /// </summary>
    internal UiElement[] RentOrdered(out int count)
    {
        count = children.Count;
        var items = ArrayPool<UiElement>.Shared.Rent(Math.Max(1, count));
        children.CopyTo(items);
        bool sorted = true;
        for (int i = 1; i < count && sorted; i++) sorted = items[i - 1].SortingOrder <= items[i].SortingOrder;
        if (sorted) return items;
        // The insertion index breaks ties, so the sort keeps insertion order among equal orders.
        var keys = ArrayPool<long>.Shared.Rent(count);
        for (int i = 0; i < count; i++) keys[i] = ((long)items[i].SortingOrder << 32) | (uint)i;
        Array.Sort(keys, items, 0, count);
        ArrayPool<long>.Shared.Return(keys);
        return items;
    }

    internal static void ReturnOrdered(UiElement[] items, int count)
    {
        Array.Clear(items, 0, count);
        ArrayPool<UiElement>.Shared.Return(items);
    }

    internal override void Layout()
    {
        base.Layout();
        foreach (var c in children.ToArray()) c.Layout();
    }

    protected override void Paint(UiCanvas canvas, float x, float y, float w, float h, float sx, float sy, float alpha)
    {
        if (Background.A > 0) canvas.FillRect(x, y, w, h, Faded(Background, alpha));
        var ordered = RentOrdered(out int count);
        try
        {
            for (int i = 0; i < count; i++) ordered[i].Render(canvas, x, y, sx, sy, alpha);
        }
        finally
        {
            ReturnOrdered(ordered, count);
        }
    }

    internal override UiElement? HitTest(float px, float py, float psx, float psy, float x, float y)
    {
        if (!Visible || IsDisposed || Alpha <= 0) return null;
        var (ox, oy, sx, sy) = Place(px, py, psx, psy);
        var ordered = RentOrdered(out int count);
        try
        {
            for (int i = count - 1; i >= 0; i--)
            {
                var hit = ordered[i].HitTest(ox, oy, sx, sy, x, y);
                if (hit != null) return hit;
            }
            return null;
        }
        finally
        {
            ReturnOrdered(ordered, count);
        }
    }

    protected override void OnDispose()
    {
        foreach (var c in children.ToArray()) c.Dispose();
        children.Clear();
    }
}
