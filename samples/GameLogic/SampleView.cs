using Platform;

namespace GameLogic;

/// <summary>Draws a line of text and a coloured panel each frame, so a run shows the game logic is live.</summary>
public sealed class SampleView : Behaviour
{
    /// <summary>The panel's colour; the window test looks for it on the screenshot.</summary>
    public static readonly Color PanelColor = Color.FromBytes(40, 170, 90, 255);

    /// <summary>The panel as fractions of the screen (x, y, width, height), so it lands at the same place at any size.</summary>
    public static readonly (float X, float Y, float W, float H) Panel = (0.30f, 0.35f, 0.40f, 0.30f);

    protected override void OnGUI()
    {
        float w = Screen.Width, h = Screen.Height;
        Draw.Rect(Panel.X * w, Panel.Y * h, Panel.W * w, Panel.H * h, PanelColor);
        Draw.Text("Sample game logic running - frame " + GameTime.FrameCount, Panel.X * w, Panel.Y * h - 40, 28, Color.White);
    }
}
