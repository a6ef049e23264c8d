using System.Globalization;
using System.Numerics;
using System.Text;
using Platform;

namespace Framework;

/// <summary>
/// The log window for testers and the stroke triggers: hidden until one stroke over the screen passes
/// through the trigger sequence of quadrants; then an Open button, and strokes fire registered codes.
/// Mouse strokes stand in for touches on the desktop.
/// </summary>
public partial class Debuger
{
    /// <summary>Default trigger sequence; the setting "debuger.trigger" replaces it.</summary>
    internal const string DefaultTrigger = "2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2,4,2";
    private const float ScrollToEnd = 2147483648f;

    private Rect windRect;
    private bool isOpen;
    private Vector2 scrollPos;
    private readonly float offset = 10;
    private bool newBarStyle;
    private readonly List<string> triggerNow = new();
    private string[] triggerArr = DefaultTrigger.Split(',');
    private readonly float updateInterval = 0.3f;
    private float accum;
    private float frames;
    private float timeleft;
    private string frameStr = "";
    private readonly Dictionary<string, Action<string>?> triggerMap = new(StringComparer.Ordinal);
    private bool mouseWasDown;

    private static readonly GuiStyle exceptionStyle = new() { FontSize = 18, WordWrap = true, TextColor = new Color(1, 0, 0, 1) };

    static partial void setupWindow()
    {
        var log = instance;
        if (log is null) return;
        float s = Math.Min(Screen.Height, Screen.Width) / 1.1f;
        log.windRect = new Rect(10, 10, s, s);
        log.triggerArr = Settings.Get("debuger.trigger", DefaultTrigger).Split(',');
    }

    /// <summary>Replaces the trigger sequence; an empty or missing one is ignored.</summary>
    public static void SetTrigger(string[]? trigger)
    {
        if (!able) return;
        createInstance();
        if (instance is null || trigger is null || trigger.Length == 0) return;
        instance.triggerArr = (string[])trigger.Clone();
    }

    /// <summary>Registers a callback for a stroke code such as "1,2,3"; callbacks of one code run in registration order.</summary>
    public static void AddTrigger(string trigger, Action<string> callback)
    {
        if (!able) return;
        createInstance();
        if (instance is null || trigger is null || callback is null) return;
        instance.triggerMap.TryGetValue(trigger, out var existing);
        instance.triggerMap[trigger] = existing + callback;
    }

    /// <summary>
    /// The quadrant digit of a screen position (pixels, origin top left): "1" upper right, "2" upper
    /// left, "3" lower left, "4" lower right, against the halves of the screen rounded down.
    /// </summary>
    internal static string quadrant(Vector2 position, int width, int height)
    {
        // Quadrants are measured from the lower left corner.
        float x = position.X, y = height - position.Y;
        int halfW = width / 2, halfH = height / 2;
        if (y > halfH) return x > halfW ? "1" : "2";
        return x > halfW ? "4" : "3";
    }

    protected override void Update()
    {
        if (logToGUI) countFrame();
        bool down = Input.GetMouseButton(0);
        if (mouseWasDown && !down) checkTriggerShowGUI();
        else if (down) recordPosition(Input.MousePosition);
        mouseWasDown = down;
    }

    private void countFrame()
    {
        float dt = GameTime.DeltaTime;
        timeleft -= dt;
        // A paused game has no frame time to divide by; the frame still counts.
        if (dt > 0) accum += GameTime.TimeScale / dt;
        frames += 1;
        if (timeleft > 0) return;
        frameStr = (frames > 0 ? accum / frames : 0).ToString("F2", CultureInfo.InvariantCulture);
        timeleft += updateInterval;
        accum = 0;
        frames = 0;
    }

    private void recordPosition(Vector2 position)
    {
        var digit = quadrant(position, Screen.Width, Screen.Height);
        if (triggerNow.Count == 0 || triggerNow[^1] != digit) triggerNow.Add(digit);
    }

    private void checkTriggerShowGUI()
    {
        if (logToGUI)
        {
            var code = string.Join(",", triggerNow);
            triggerNow.Clear();
            if (triggerMap.TryGetValue(code, out var callbacks) && callbacks != null)
            {
                foreach (var cb in callbacks.GetInvocationList())
                {
                    try { ((Action<string>)cb)(code); }
                    catch (Exception e) { Err(e.Message, e.StackTrace); }
                }
            }
            return;
        }
        bool match = triggerNow.Count == triggerArr.Length;
        for (int i = 0; match && i < triggerArr.Length; i++) match = triggerNow[i] == triggerArr[i];
        triggerNow.Clear();
        if (!match) return;
        logToConsole = true;
        logToGUI = true;
        setShouldDebug(true);
    }

    protected override void OnGUI()
    {
        if (PopupException && !string.IsNullOrEmpty(ExceptionText))
        {
            isOpen = true;
            logToGUI = true;
        }
        if (!able || !logToGUI) return;
        if (!isOpen)
        {
            if (Gui.Button("Open", GuiOption.MinWidth(100), GuiOption.MinHeight(60)))
            {
                isOpen = true;
                scrollPos.Y = ScrollToEnd;
            }
            return;
        }
        if (!newBarStyle)
        {
            newBarStyle = true;
            Gui.Skin.VerticalScrollbar = new GuiStyle(Gui.Skin.VerticalScrollbar) { FixedWidth = 50, StretchWidth = true };
            Gui.Skin.VerticalScrollbarThumb = new GuiStyle(Gui.Skin.VerticalScrollbarThumb) { FixedWidth = 50, StretchWidth = true, Alignment = TextAlign.Center };
        }
        moveQueueToList();
        lock (listLock)
        {
            if (logList.Count > saveLogCout) logList.RemoveAt(0);
        }
        windRect = Gui.Window(0, windRect, drawWindow, "DebugWindow(fps:" + frameStr + ")");
    }

    private void drawWindow(int id)
    {
        string? exception = ExceptionText;
        bool exceptionMode = !string.IsNullOrEmpty(exception);
        float w = windRect.Width, h = windRect.Height;
        Gui.BeginArea(new Rect(offset, offset, w - 2 * offset, h - 2 * offset));
        Gui.Space(10);
        Gui.BeginHorizontal();
        if (Gui.Button("Close", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) isOpen = false;
        Gui.Space(5);
        if (Gui.Button("Clear", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) clearShown(exceptionMode);
        Gui.Space(5);
        if (Gui.Button("Hide", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) logToGUI = false;
        Gui.EndHorizontal();
        Gui.Space(5);

        // The list keeps the width of the window's inner area; its height leaves room for the bottom
        // row, which would otherwise lie outside the window where no one can press it.
        const float bottomRow = 60, above = 10 + 60 + 5 + 22;
        float listHeight = Math.Max(60, Math.Min(h - 2 * offset, h - 2 * offset - above - bottomRow));
        scrollPos = Gui.BeginScrollView(scrollPos, GuiOption.Width(w - 2 * offset), GuiOption.Height(listHeight));
        if (exceptionMode)
        {
            Gui.Label(exception!, exceptionStyle);
        }
        else
        {
            DebugInfo[] shown;
            lock (listLock) shown = logList.ToArray();
            foreach (var line in shown) Gui.Prepare(line.msg);
            foreach (var line in shown) Gui.Label(line.msg, line.style);
        }
        Gui.EndScrollView();

        Gui.BeginHorizontal();
        if (Gui.Button("Save", GuiOption.MaxWidth(80), GuiOption.MinHeight(60))) saveLogToDisk();
        Gui.Space(50);
        if (Gui.Button("Up", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) scrollPos.Y = Math.Max(0, scrollPos.Y - 0.7f * h);
        if (Gui.Button("Down", GuiOption.MinWidth(60), GuiOption.MinHeight(60))) scrollPos.Y += 0.7f * h;
        Gui.EndHorizontal();
        Gui.EndArea();
        Gui.DragWindow();
    }

    /// <summary>The Clear button: the shown lines in list mode (waiting lines stay), the exception text otherwise.</summary>
    internal static void clearShown(bool exceptionMode)
    {
        lock (listLock)
        {
            if (exceptionMode) exceptionStr = null;
            else logList.Clear();
        }
    }

    /// <summary>The Save button: writes what the window shows to a new file and returns its path (null on failure).</summary>
    internal static string? saveLogToDisk()
    {
        string? exception = ExceptionText;
        string text;
        if (!string.IsNullOrEmpty(exception))
        {
            text = exception;
        }
        else
        {
            var sb = new StringBuilder();
            sb.Append(AppInfo.Identifier).Append('\n').Append(GameTime.Now.ToString(CultureInfo.CurrentCulture)).Append("\n\n");
            lock (listLock)
            {
                foreach (var line in logList)
                {
                    string label = line.color == colorErr ? "error:" : line.color == colorWrn ? "warning:" : "log:";
                    sb.Append(label).Append('>').Append(line.msg).Append('\n');
                }
            }
            text = sb.ToString();
        }
        // Saved to the persistent data folder on every platform: the installation folder may be read-only.
        string path = AppInfo.PersistentDataPath + "/log" + GameTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + ".txt";
        try
        {
            Directory.CreateDirectory(AppInfo.PersistentDataPath);
            using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                file.Write(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Err("日志保存失败>" + path, e.Message);
            return null;
        }
        Log("日志已保存到>" + path);
        return path;
    }

    internal static Debuger? Instance => instance;
    internal bool IsWindowOpen { get => isOpen; set => isOpen = value; }
    internal string FrameText => frameStr;
    internal Rect WindowRect => windRect;
    internal IReadOnlyList<string> StrokeDigits => triggerNow;
    internal static int ShownCount
    {
        get { lock (listLock) return logList.Count; }
    }

    internal sealed partial class DebugInfo
    {
        private GuiStyle? textStyle;

        /// <summary>Size 18, wrapped, in the line's kind colour.</summary>
        public GuiStyle style => textStyle ??= new GuiStyle { FontSize = 18, WordWrap = true, TextColor = color };
    }
}
