/*
 * Turns a list of width and height limits into the final size of a control: callers build options
 * with the factory methods, and Gui passes them to Fit with the control's natural size.
 */
namespace Platform;

/// <summary>A size limit for one immediate-mode control.</summary>
public readonly record struct GuiOption(GuiOption.Kind What, float Value)
{
    public enum Kind { Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight }

    public static GuiOption Width(float v) => new(Kind.Width, v);
    public static GuiOption Height(float v) => new(Kind.Height, v);
    public static GuiOption MinWidth(float v) => new(Kind.MinWidth, v);
    public static GuiOption MinHeight(float v) => new(Kind.MinHeight, v);
    public static GuiOption MaxWidth(float v) => new(Kind.MaxWidth, v);
    public static GuiOption MaxHeight(float v) => new(Kind.MaxHeight, v);

    /// <summary>Applies the options to a natural size.</summary>
    internal static (float W, float H) Fit(float w, float h, GuiOption[]? options)
    {
        if (options is null) return (w, h);
        float? fw = null, fh = null;
        float minW = 0, minH = 0, maxW = float.MaxValue, maxH = float.MaxValue;
        // A later option of the same kind replaces an earlier one.
        foreach (var o in options)
        {
            switch (o.What)
            {
                case Kind.Width: fw = o.Value; break;
                case Kind.Height: fh = o.Value; break;
                case Kind.MinWidth: minW = o.Value; break;
                case Kind.MinHeight: minH = o.Value; break;
                case Kind.MaxWidth: maxW = o.Value; break;
                case Kind.MaxHeight: maxH = o.Value; break;
            }
        }
        // An exact width ignores both limits, and the maximum is applied last, so it beats a
        // larger minimum: natural 50 with MinWidth 100 and MaxWidth 80 gives 80, and adding Width
        // 120 gives 120.
        w = fw ?? Math.Min(Math.Max(w, minW), maxW);
        h = fh ?? Math.Min(Math.Max(h, minH), maxH);
        return (w, h);
    }
}
