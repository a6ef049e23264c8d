/*
 * Checks the static logging facade Debuger: which lines reach the engine console, the day file
 * under logs/ and the queue that waits for the log window. The constructor creates the host,
 * resets the facade and then starts recording the console; Dispose takes this down again, since
 * static state would leak into the next test. Tests that need logging call SwitchOn or store the
 * switch in Prefs before enabling. They then log directly, or through OnSystemLog, which takes
 * lines captured from the engine, and read the outcome through TodayLines, Queued and the
 * recorder.
 */
using Platform;

namespace Framework.Tests.framework;

public sealed class DebugerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ConsoleRecorder console;

    public DebugerTests()
    {
        host = new HeadlessHost();
        Debuger.ResetForTests();
        console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        // Removing a handler that was not added does nothing, so tests that did not subscribe can
        // share this cleanup.
        EngineConsole.LogMessageReceived -= Debuger.OnSystemLog;
        console.Dispose();
        host.Dispose();
        Debuger.ResetForTests();
    }

    private static string LogDir => AppInfo.PersistentDataPath + "/logs/";

    private static void SetNow(DateTime now) => GameTime.NowSource = () => now;

    /// <summary>
    /// The order matters: SetWorking has no effect while the facade is disabled.
    /// </summary>
    private static void SwitchOn()
    {
        Debuger.Enabled = true;
        Debuger.SetWorking();
    }

    private static string[] TodayLines()
    {
        // The name follows the facade's clock, pinned or not, and has no leading zeros: 7 March
        // 2024 gives 2024-3-7.log. A missing file reads as no lines, so tests can assert that
        // nothing was written.
        var now = GameTime.Now;
        var path = LogDir + $"{now.Year}-{now.Month}-{now.Day}.log";
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    private static string[] Queued() => Debuger.QueuedLines().Select(l => l.text).ToArray();

    /// <summary>
    /// An empty array and a null array differ: the first logs an empty text, the second the word
    /// Null, like a null element.
    /// </summary>
    public static TheoryData<object?[]?, string> Joins => new()
    {
        { new object?[] { "a", null, 3 }, "a,Null,3" },
        { Array.Empty<object?>(), "" },
        { null, "Null" },
        { new object?[] { 1.5, -2 }, "1.5,-2" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Values_are_joined_with_commas_and_nulls_print_as_Null(object?[]? values, string expected)
    {
        SwitchOn();
        Debuger.Log(values);
        // EndsWith skips the kind and time in front of the text, and Single checks that one call
        // writes one line.
        Assert.EndsWith(": " + expected, TodayLines().Single());
    }

    [Fact]
    public void A_line_goes_to_the_day_file_unpadded_with_kind_and_time()
    {
        SetNow(new DateTime(2024, 3, 7, 9, 5, 3));
        SwitchOn();
        Debuger.Log("hello");
        Debuger.Wrn("careful");
        Debuger.Err("broken");

        var lines = File.ReadAllLines(LogDir + "2024-3-7.log");
        Assert.Equal(new[] { "log-9:5:3: hello", "wrn-9:5:3: careful", "err-9:5:3: broken" }, lines);
        // The queue holds the bare text; kind and time are put in front only in the file.
        Assert.Equal(new[] { "hello", "careful", "broken" }, Queued());
    }

    [Fact]
    public void With_logging_off_only_errors_reach_the_console()
    {
        // Enabling alone does not switch logging on; that takes SetWorking or a stored switch.
        Debuger.Enabled = true;
        Assert.False(Debuger.IsWorking());
        Debuger.Log("info");
        Debuger.Wrn("warning");
        Debuger.Err("error");

        Assert.Equal(new[] { "error" }, console.Lines.Select(l => l.Text));
        Assert.Empty(Queued());
        Assert.Empty(TodayLines());
    }

    [Fact]
    public void A_line_that_repeats_the_head_of_the_queue_is_kept_from_the_window_but_not_from_the_file()
    {
        SwitchOn();
        Debuger.Log("A");
        Debuger.Log("B");
        Debuger.Log("A");
        // Only the text counts, not the kind.
        Debuger.Err("A");
        // The third and fourth lines equal the head of the queue, A, not its tail, B, and are left
        // out.
        Assert.Equal(new[] { "A", "B" }, Queued());

        // Once the window has taken the lines, the last shown line is the one compared.
        Debuger.moveQueueToList();
        // B was the last line moved to the window, so it is dropped although the queue is empty; A
        // differs from it and is queued.
        Debuger.Log("B");
        Assert.Empty(Queued());
        Debuger.Log("A");
        Assert.Equal(new[] { "A" }, Queued());

        // A, B, A, A, B, A: the file gets all six, whatever the queue left out.
        Assert.Equal(6, TodayLines().Length);
    }

    [Fact]
    public void The_switch_persists_and_is_read_when_the_log_object_is_created()
    {
        SwitchOn();
        Assert.True(Debuger.IsWorking());
        Assert.Equal(1, Prefs.GetInt("Debuger_doDebug"));
        Assert.NotNull(SceneObject.Find("Wfa_Debuger"));

        // A later run starts from the stored switch.
        Debuger.ResetForTests();
        Assert.False(Debuger.IsWorking());
        Debuger.Enabled = true;
        Assert.True(Debuger.IsWorking());
    }

    [Fact]
    public void SetWorking_while_disabled_changes_nothing()
    {
        Debuger.Enabled = false;
        Debuger.SetWorking();
        Assert.False(Debuger.IsWorking());
        Assert.False(Prefs.HasKey("Debuger_doDebug"));
        Assert.Null(SceneObject.Find("Wfa_Debuger"));
    }

    [Fact]
    public void The_log_object_survives_scene_changes_and_its_loss_disables_the_facade()
    {
        SwitchOn();
        World.LoadScene();
        host.Step();
        var logObject = SceneObject.Find("Wfa_Debuger");
        Assert.NotNull(logObject);

        SceneObject.Destroy(logObject!);
        // The facade notices the loss of its object only once a frame has run. Errors still reach
        // the console afterwards, and enabling again creates a new object.
        host.Step();
        Assert.False(Debuger.Enabled);
        Debuger.Err("still seen");
        Assert.Contains("still seen", console.Of(LogType.Error));

        Debuger.Enabled = true;
        Assert.NotNull(SceneObject.Find("Wfa_Debuger"));
    }

    [Fact]
    public void Disabling_and_enabling_in_one_frame_leaves_a_live_log_object()
    {
        SwitchOn();
        Debuger.Enabled = false;
        Debuger.Enabled = true;
        // Lets any destruction left pending by the disabling happen; without this step the check
        // could find an object that is about to go.
        host.Step();
        Assert.True(Debuger.Enabled);
        Assert.NotNull(SceneObject.Find("Wfa_Debuger"));
    }

    /// <summary>
    /// Ages count in whole days. The file of 1 January is six days old until the end of 7 January
    /// and seven from midnight on, so it goes on the 8th; the one of 2 January goes a day later.
    /// </summary>
    public static TheoryData<DateTime, string[]> Clearings => new()
    {
        { new DateTime(2024, 1, 7, 23, 59, 59), new string[0] },
        { new DateTime(2024, 1, 8, 0, 0, 0), new[] { "2024-1-1.log" } },
        { new DateTime(2024, 1, 8, 23, 59, 0), new[] { "2024-1-1.log" } },
        { new DateTime(2024, 1, 9, 0, 0, 0), new[] { "2024-1-1.log", "2024-1-2.log" } },
    };

    [Theory]
    [MemberData(nameof(Clearings))]
    public void Day_files_seven_or_more_days_old_are_cleared_and_odd_names_stay(DateTime now, string[] deleted)
    {
        Directory.CreateDirectory(LogDir);
        // Only the first two names are real dates in the expected form. The others have too few
        // parts, letters, an impossible month and day, 29 February in a year without one, or an
        // empty first part, and must stay.
        var names = new[] { "2024-1-1.log", "2024-1-2.log", "notes.log", "a-b.log", "x-y-z.log", "2024-13-40.log", "2023-2-29.log", "-1-1.log" };
        foreach (var name in names) File.WriteAllText(LogDir + name, "old");
        // The clock has to be set first, because enabling the facade is what clears the old files.
        SetNow(now);

        Debuger.Enabled = true;

        var left = Directory.GetFiles(LogDir).Select(f => Path.GetFileName(f)!).ToHashSet();
        // Compared as sets, since the order in which files are listed is not fixed.
        Assert.Equal(names.Except(deleted).ToHashSet(), left);
    }

    [Fact]
    public void A_captured_engine_warning_goes_to_file_and_window_but_not_back_to_the_console()
    {
        SwitchOn();
        Assert.True(Debuger.LogToConsole);
        Debuger.OnSystemLog("engine warning", "", LogType.Warning);

        // The engine has already shown a captured line itself, so echoing it would print it twice.
        // LogToConsole must read true before and after.
        Assert.Empty(console.Lines);
        Assert.Equal(new[] { "engine warning" }, Queued());
        Assert.StartsWith("wrn-", TodayLines().Single());
        Assert.True(Debuger.LogToConsole);
    }

    [Fact]
    public void Captured_lines_on_two_threads_never_turn_the_echo_off_for_anyone()
    {
        SwitchOn();
        const int rounds = 3000;
        // The worker logs its own lines (echoed) while the main thread hands engine lines in (not echoed).
        var worker = new Thread(() =>
        {
            for (int i = 0; i < rounds; i++)
            {
                Debuger.Wrn("own " + i);
                Debuger.OnSystemLog("engine worker " + i, "", LogType.Warning);
            }
        });
        worker.Start();
        // Both threads suppress the echo for engine lines while the worker's own lines need it. If
        // that suppression were shared between threads, own lines would be lost or engine lines
        // would slip out.
        for (int i = 0; i < rounds; i++) Debuger.OnSystemLog("engine main " + i, "", LogType.Warning);
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        Assert.True(Debuger.LogToConsole);
        var echoed = console.Of(LogType.Warning);
        // Exactly the worker's 3000 own warnings are echoed, and none of the 6000 captured ones.
        Assert.Equal(rounds, echoed.Length);
        Assert.All(echoed, l => Assert.StartsWith("own ", l));
        Debuger.Log("after");
        Assert.Contains("after", console.Of(LogType.Log));
    }

    [Fact]
    public void A_captured_exception_in_popup_mode_logs_message_and_stack_and_collects_them()
    {
        // Both switches are stored before enabling, because they are read when the log object is
        // created.
        Prefs.SetInt("Debuger_doDebug", 1);
        Prefs.SetInt("Debuger_popupException", 1);
        Debuger.Enabled = true;
        Assert.True(Debuger.PopupException);

        Debuger.OnSystemLog("NullReferenceException: gone", "at Game.Step()", LogType.Exception);
        Debuger.OnSystemLog("plain error", "at Game.Other()", LogType.Error);
        Debuger.OnSystemLog("ArgumentException: bad", "at Game.Load()", LogType.Error);

        // Message and stack are separate lines for an exception, also for an Error whose text
        // names one; a plain error drops its stack. That makes 2 + 1 + 2 = 5 lines, the number
        // counted in the file below.
        Assert.Equal(new[] { "NullReferenceException: gone", "at Game.Step()", "plain error", "ArgumentException: bad", "at Game.Load()" },
            console.Of(LogType.Error));
        // Only the two exceptions are collected, not the plain error.
        Assert.Equal("NullReferenceException: gone\nat Game.Step()\nArgumentException: bad\nat Game.Load()", Debuger.ExceptionText);
        Assert.Equal(5, TodayLines().Count(l => l.StartsWith("err-", StringComparison.Ordinal)));
    }

    [Fact]
    public void Subscribed_to_the_engine_log_an_error_is_written_once_and_never_loops()
    {
        SwitchOn();
        EngineConsole.LogMessageReceived += Debuger.OnSystemLog;

        Debuger.Err("own error");
        EngineConsole.Exception(new InvalidOperationException("engine trouble"));

        var errors = TodayLines().Where(l => l.StartsWith("err-", StringComparison.Ordinal)).ToArray();
        // One line from Err and two from the engine exception. A line that came back through the
        // subscription and was written again would raise the count.
        Assert.Equal(3, errors.Length);
        Assert.EndsWith(": own error", errors[0]);
        Assert.EndsWith(": InvalidOperationException: engine trouble", errors[1]);
    }

    [Fact]
    public void The_waiting_queue_and_the_exception_text_are_bounded_dropping_the_oldest()
    {
        Prefs.SetInt("Debuger_doDebug", 1);
        Prefs.SetInt("Debuger_popupException", 1);
        Debuger.Enabled = true;
        for (int i = 0; i < Debuger.MaxQueuedLines + 10; i++) Debuger.Log("line " + i);
        var queued = Queued();
        Assert.Equal(Debuger.MaxQueuedLines, queued.Length);
        Assert.Equal("line 10", queued[0]);

        var stack = new string('s', 1000);
        // Each round adds more than 1000 characters, over 100,000 in all, which has to exceed
        // MaxExceptionChars for the length check to hold. The cut is made at the front, so the
        // newest entry stays whole.
        for (int i = 0; i < 100; i++) Debuger.OnSystemLog("Exception " + i, stack, LogType.Exception);
        var text = Debuger.ExceptionText!;
        Assert.Equal(Debuger.MaxExceptionChars, text.Length);
        Assert.EndsWith("Exception 99\n" + stack, text);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_once_without_looping()
    {
        // A plain file with the folder's name makes every attempt to write the day file fail.
        File.WriteAllText(AppInfo.PersistentDataPath + "/logs", "a file where the folder should be");
        SwitchOn();
        // With this subscription the facade's own warning about the failure comes back to it as a
        // captured line, which could fail and warn again without end.
        EngineConsole.LogMessageReceived += Debuger.OnSystemLog;

        Debuger.Log("one");
        Debuger.Log("two");
        Debuger.Err("three");

        // Three lines fail to be written but only one warning appears, and the queue below still
        // gets the three lines without it.
        Assert.Single(console.Of(LogType.Warning), w => w.Contains("cannot append", StringComparison.Ordinal));
        Assert.Equal(new[] { "one", "two", "three" }, Queued());
    }

    [Fact]
    public void Lines_from_worker_threads_all_reach_the_file_whole()
    {
        SwitchOn();
        const int threads = 4, perThread = 200;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) Debuger.Log("worker", t, i);
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(20)));

        var lines = TodayLines();
        Assert.Equal(threads * perThread, lines.Length);
        // Lines mixed by simultaneous writes would break the pattern or the count of 4 × 200 =
        // 800. The order between threads is left open.
        Assert.All(lines, l => Assert.Matches(@"^log-\d+:\d+:\d+: worker,\d,\d+$", l));
    }
}
