/*
 * Drives the static Debuger through a HeadlessHost: simulated mouse strokes go in, and queued
 * lines, shown lines, drawn texts and a saved log are checked. Debuger keeps its state in statics,
 * so the constructor and Dispose reset it around every test, which xUnit runs on a fresh instance
 * of the class. Logged lines wait in a queue until a host step with the window open, or a direct
 * moveQueueToList, takes them into the shown list.
 */
using System.Numerics;
using Platform;

namespace Framework.Tests.framework;

public sealed class DebugerWindowTests : IDisposable
{
    private readonly HeadlessHost host;

    public DebugerWindowTests()
    {
        host = new HeadlessHost();
        Debuger.ResetForTests();
        Debuger.Enabled = true;
    }

    public void Dispose()
    {
        host.Dispose();
        Debuger.ResetForTests();
    }

    /// <summary>
    /// Reads the instance at each use, so a test does not hold on to one from before a reset.
    /// </summary>
    private static Debuger Log => Debuger.Instance!;

    /// <summary>One mouse stroke through the given screen points, then the release.</summary>
    private void Stroke(params Vector2[] points)
    {
        Input.SetMouseButton(0, true);
        // One step per point lets a frame see each position; setting them all before a single step
        // would leave only the last. The step after the release ends the stroke.
        foreach (var p in points)
        {
            Input.SetMousePosition(p);
            host.Step();
        }
        Input.SetMouseButton(0, false);
        host.Step();
    }

    /// <summary>
    /// The halves of 1551 and 721 are 775 and 360, and a point on a half counts as left or lower: x
    /// 775 gives 2 but 776 gives 1, y 360 gives 2 but 361 gives 3.
    /// </summary>
    [Theory]
    [InlineData(776, 0, "1")]
    [InlineData(775, 0, "2")]
    [InlineData(775, 360, "2")]
    [InlineData(775, 361, "3")]
    [InlineData(776, 361, "4")]
    [InlineData(1550, 720, "4")]
    [InlineData(0, 720, "3")]
    public void Quadrants_are_measured_from_the_lower_left_against_rounded_down_halves(float x, float y, string digit) =>
        Assert.Equal(digit, Debuger.quadrant(new Vector2(x, y), 1551, 721));

    [Fact]
    public void With_the_window_available_a_stroke_fires_its_code_once_for_each_callback_in_order()
    {
        Debuger.logToGUI = true;
        var fired = new List<string>();
        Debuger.AddTrigger("1,2,3", c => fired.Add("a:" + c));
        Debuger.AddTrigger("1,2,3", c => fired.Add("b:" + c));
        Debuger.AddTrigger("2,3", c => fired.Add("wrong"));
        // The points fall in quadrants 1, 1, 2, 2, 3, 3, and repeats collapse, so the code is
        // 1,2,3. The 2,3 trigger must stay silent although the code ends with it: codes are
        // compared whole.
        Stroke(new(1500, 10), new(1400, 20), new(100, 20), new(50, 30), new(50, 700), new(60, 710));
        Assert.Equal(["a:1,2,3", "b:1,2,3"], fired);
        Assert.Empty(Log.StrokeDigits);
    }

    [Fact]
    public void The_trigger_stroke_makes_the_window_available_and_switches_logging_on_for_good()
    {
        Debuger.SetTrigger([]);
        Debuger.SetTrigger(["2", "4", "2"]);
        Stroke(new(10, 10), new(1500, 700)); // too short: forgotten
        Assert.False(Debuger.logToGUI);
        Assert.False(Debuger.IsWorking());

        // Passes only if the short stroke's 2,4 was dropped; otherwise the digits would not read
        // exactly 2,4,2.
        Stroke(new(10, 10), new(1500, 700), new(10, 10));
        Assert.True(Debuger.logToGUI);
        Assert.True(Debuger.IsWorking());
        Assert.Equal((1, 1), (Prefs.GetInt("Debuger_doDebug"), Prefs.GetInt("Debuger_popupException")));
        Assert.Contains(Debuger.QueuedLines(), l => l.text == "已开启异常错误自动弹窗提示");
        Assert.False(Log.IsWindowOpen);
        host.Step();
        Assert.Contains(host.Renderer.LastFrame, c => c.Text == "Open");
    }

    [Fact]
    public void A_thousand_waiting_lines_are_taken_at_once_and_trimmed_to_908_one_per_pass()
    {
        Debuger.SetWorking();
        for (int i = 0; i < 1000; i++) Debuger.Log("line", i);
        // Set after the logging, so the first step finds all 1000 lines waiting. It takes them and
        // trims one, leaving 999; 90 more passes leave 909, and of the last five only the first
        // trims, because trimming stops at 908.
        Debuger.logToGUI = true;
        Log.IsWindowOpen = true;
        host.Step();
        Assert.Equal(999, Debuger.ShownCount);
        Assert.Empty(Debuger.QueuedLines());
        host.Run(90);
        Assert.Equal(909, Debuger.ShownCount);
        host.Run(5);
        Assert.Equal(908, Debuger.ShownCount);
    }

    [Fact]
    public void Clear_empties_the_shown_list_but_not_the_waiting_lines()
    {
        Debuger.SetWorking();
        Debuger.Log("shown");
        Debuger.moveQueueToList();
        Debuger.Log("waiting");
        Debuger.clearShown(exceptionMode: false);
        Assert.Equal(0, Debuger.ShownCount);
        Assert.Equal(["waiting"], Debuger.QueuedLines().Select(l => l.text));
    }

    [Fact]
    public void Save_writes_header_and_labelled_lines_to_a_new_file_in_the_data_folder()
    {
        Debuger.SetWorking();
        Debuger.Log("hello 中文");
        Debuger.Err("bad");
        Debuger.moveQueueToList();
        var path = Debuger.saveLogToDisk();
        Assert.NotNull(path);
        Assert.StartsWith(AppInfo.PersistentDataPath + "/log", path);
        var lines = File.ReadAllText(path!).Split('\n');
        Assert.Equal(AppInfo.Identifier, lines[0]);
        Assert.Equal("", lines[2]);
        // Entries start at index 3, behind the identifier, a line not checked here and a blank
        // one. Empty pieces are dropped so that a closing newline does not count as an entry.
        Assert.Equal(["log:>hello 中文", "error:>bad"], lines.Skip(3).Where(l => l.Length > 0));
        Assert.Contains(Debuger.QueuedLines(), l => l.text == "日志已保存到>" + path);
    }

    [Fact]
    public void The_open_window_shows_its_frame_rate_in_the_title_and_the_lines()
    {
        Debuger.SetWorking();
        Debuger.Wrn("careful");
        Debuger.logToGUI = true;
        Log.IsWindowOpen = true;
        host.Run(20);
        var texts = host.Renderer.LastFrame.Select(c => c.Text).ToList();
        Assert.Contains("DebugWindow(fps:60.00)", texts);
        Assert.Contains("careful", texts);
        Assert.Contains("Save", texts);
        // The warning colour is yellow: 255, 235 and 4, each divided by 255.
        Assert.Contains(host.Renderer.LastFrame, c => c.Text == "careful" && c.Color == new Color(1f, 0.9215686f, 0.0156863f, 1f));
    }
}
