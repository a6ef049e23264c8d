namespace Platform;

/// <summary>The styles that immediate-mode controls use unless given their own; one skin for every pass.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { FontSize = 16, WordWrap = true };
    public GuiStyle Button { get; set; } = new() { FontSize = 18, Background = new Color(0.3f, 0.3f, 0.32f, 0.95f), Alignment = TextAlign.Center, Padding = 8 };
    public GuiStyle Window { get; set; } = new() { FontSize = 16, Background = new Color(0.08f, 0.08f, 0.1f, 0.88f), Alignment = TextAlign.Center };
    public GuiStyle VerticalScrollbar { get; set; } = new() { FixedWidth = 14, Background = new Color(0.2f, 0.2f, 0.22f, 0.9f) };
    public GuiStyle VerticalScrollbarThumb { get; set; } = new() { FixedWidth = 14, Background = new Color(0.55f, 0.55f, 0.6f, 1f) };
}
