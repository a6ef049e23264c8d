/*
 * Holds the font, colour and size settings that Gui reads from GuiSkin, or from the style passed
 * to Label, each time it draws a control.
 */
namespace Platform;

/// <summary>How an immediate-mode control looks; copies are independent.</summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    /// <summary>
    /// Copies property by property, so a property added to the class must be added here too, or
    /// copies keep its default.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        WordWrap = other.WordWrap;
        TextColor = other.TextColor;
        Background = other.Background;
        FixedWidth = other.FixedWidth;
        StretchWidth = other.StretchWidth;
        Alignment = other.Alignment;
        Padding = other.Padding;
    }

    public float FontSize { get; set; } = 16;
    public bool WordWrap { get; set; }
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = Color.Clear;
    /// <summary>Width the control always takes; 0 for none.</summary>
    public float FixedWidth { get; set; }
    public bool StretchWidth { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public float Padding { get; set; } = 4;
}
