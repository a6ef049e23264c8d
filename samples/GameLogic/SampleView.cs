using System.Globalization;
using Framework;
using Platform;

namespace GameLogic;

/// <summary>
/// Draws a coloured panel each frame, so a run shows the game logic is live, with lines below it that tell how
/// the shell's pieces answer: the game-server connection to the server chosen from the server list, a bundle downloaded
/// on request, the log file, the QQ hall's first message, the server list, the notice and the maintenance notice.
/// </summary>
public sealed class SampleView : Behaviour
{
    /// <summary>The panel's colour; the window test looks for it on the screenshot.</summary>
    public static readonly Color PanelColor = Color.FromBytes(40, 170, 90, 255);

    /// <summary>The panel as fractions of the screen (x, y, width, height), so it lands at the same place at any size.</summary>
    public static readonly (float X, float Y, float W, float H) Panel = (0.30f, 0.35f, 0.40f, 0.30f);

    private static readonly Color LineColor = Color.FromBytes(220, 220, 220, 255);

    public GameServerProbe Net { get; } = new();

    public BundleProbe Bundle { get; } = new();

    public HallProbe Hall { get; } = new();

    public LaunchListsProbe Lists { get; } = new();

    protected override void Start()
    {
        Lists.Start(server => Net.Start(server.ip, server.port));
        if (DemoServers.ContentUrl() is { } url) StartRoutine(Bundle.Run(url));
        Hall.Start();
    }

    protected override void Update()
    {
        Net.Update();
        Hall.Update();
    }

    protected override void OnDestroy()
    {
        Net.Close();
        Lists.Stop();
    }

    /// <summary>Today's file of the logging facade, and whether lines go to it.</summary>
    public static string LogLine()
    {
        var day = GameTime.Now;
        var path = string.Create(CultureInfo.InvariantCulture, $"{AppInfo.PersistentDataPath}/logs/{day.Year}-{day.Month}-{day.Day}.log");
        return "Debuger log: " + path + (Debuger.IsWorking() ? "" : " (file logging off)");
    }

    protected override void OnGUI()
    {
        if (SampleStage.IsOn) return;
        float w = Screen.Width, h = Screen.Height;
        Draw.Rect(Panel.X * w, Panel.Y * h, Panel.W * w, Panel.H * h, PanelColor);
        Draw.Text("Sample game logic " + SampleBuild.Label + " running - frame " + GameTime.FrameCount, Panel.X * w, Panel.Y * h - 40, 28, Color.White);
        float y = (Panel.Y + Panel.H) * h + 14;
        Draw.Text(Net.Status, Panel.X * w, y, 20, LineColor);
        Draw.Text(Bundle.Status, Panel.X * w, y + 28, 20, LineColor);
        Draw.Text(LogLine(), Panel.X * w, y + 56, 20, LineColor);
        Draw.Text(Hall.Status, Panel.X * w, y + 84, 20, LineColor);
        Draw.Text(Lists.ServerStatus, Panel.X * w, y + 112, 20, LineColor);
        Draw.Text(Lists.NoticeStatus, Panel.X * w, y + 140, 20, LineColor);
        Draw.Text(Lists.MaintainStatus, Panel.X * w, y + 168, 20, LineColor);
    }
}
