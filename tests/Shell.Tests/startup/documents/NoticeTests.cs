using System.Text;
using DevServer.Http;
using Framework;
using Platform;

namespace Shell.Tests.startup;

public class NoticeTests : IDisposable
{
    private const long Start = 638_000_000_000_000_000;
    private const long End = Start + TimeSpan.TicksPerHour;

    private readonly StartupWorld world = new();

    public void Dispose() => world.Dispose();

    private void At(long utcTicks) => GameTime.NowSource = () => new DateTime(utcTicks, DateTimeKind.Utc);

    private static string Maintain(string extra = "\"notice\": 1,") =>
        $$"""{ {{extra}} "start": "{{Start}}", "end": {{End}}, "open": "{{End + 10}}", "default": "维护中", "english": "Down for maintenance" }""";

    private void LoadMaintain(string body) => MaintainNotice.Singleton.onLoadCmp("test", true, Encoding.UTF8.GetBytes(body));

    [Fact]
    public void The_notice_text_comes_unchanged_with_the_event_and_a_failure_keeps_it()
    {
        int events = 0;
        Action onLoaded = () => events++;
        GED.ED.addListener((int)BaseEventID.NoticeLoaded, onLoaded);
        try
        {
            const string text = "<color=#ff0000>公告</color> Notice & news";
            world.Site.Put("notice/notice.json", Encoding.UTF8.GetBytes(text));
            var notice = Notice.Singleton;
            notice.Reset(4);
            notice.SetUrlList([world.Url("notice/notice.json")]);
            int called = 0;
            notice.CheckUpdate(() => called++, false);
            world.StepUntil(() => called == 1);
            Assert.Equal(text, notice.Content);
            Assert.Equal(1, events);
            Assert.Contains("Notice: " + text, world.Lines());

            world.Site.Server.SetFault("/notice/notice.json", new FaultPlan { FailTimes = 1 });
            notice.CheckUpdate(() => called++, false);
            world.StepUntil(() => called == 2);
            Assert.Equal(text, notice.Content);
            Assert.Equal(2, events);
            Assert.Contains("notice 下载失败", world.Errors);
        }
        finally
        {
            GED.ED.removeListener((int)BaseEventID.NoticeLoaded, onLoaded);
        }
    }

    [Theory]
    [InlineData(Start - 1, "english", "")]
    [InlineData(Start, "english", "Down for maintenance")]
    [InlineData(End, "english", "Down for maintenance")]
    [InlineData(End + 1, "english", "")]
    [InlineData(End, "chinese", "维护中")]
    [InlineData(End, null, "维护中")]
    public void The_maintenance_text_shows_inside_the_window_both_ends_included(long now, string? language, string expected)
    {
        LoadMaintain(Maintain());
        At(now);
        Assert.Equal(expected, MaintainNotice.Singleton.GetNotice(language));
    }

    [Fact]
    public void The_document_is_read_and_odd_values_do_not_break_it()
    {
        var maintain = MaintainNotice.Singleton;
        Assert.Equal("", maintain.GetNotice("english"));
        At(Start + 1);

        LoadMaintain(Maintain(extra: ""));
        Assert.Equal("", maintain.GetNotice("english")); // no "notice" member
        Assert.Equal(Start, maintain.startTick);
        Assert.Equal(End, maintain.endTick);
        Assert.Equal(new DateTime(End + 10, DateTimeKind.Utc).ToLocalTime(), maintain.OpenTime);

        // A start that is no number opens the window at tick 0; an "open" past the calendar is taken as its last day.
        LoadMaintain($$"""{ "notice": 1, "start": "soon", "end": "{{End}}", "open": "9000000000000000000", "default": "d" }""");
        Assert.Equal(0, maintain.startTick);
        Assert.Equal("d", maintain.GetNotice("english"));
        Assert.Equal(9999, maintain.OpenTime.Year);
        LoadMaintain($$"""{ "notice": 1, "start": 0, "end": 0, "open": "-5" }""");
        Assert.Equal(1, maintain.OpenTime.Year);

        // Text that does not parse keeps the document; a value that is no object drops it.
        LoadMaintain(Maintain());
        LoadMaintain("{ broken");
        Assert.Equal("Down for maintenance", maintain.GetNotice("english"));
        Assert.Contains("MaintainNotice json 解析失败", world.Errors);
        LoadMaintain("[1]");
        Assert.Null(maintain.json);
        Assert.Equal("", maintain.GetNotice("english"));
    }

    [Fact]
    public void A_fetch_is_made_at_most_every_ten_seconds_of_the_monotonic_clock_and_a_failure_does_not_count()
    {
        world.Site.Put("notice/maintain.json", Encoding.UTF8.GetBytes(Maintain()));
        var maintain = MaintainNotice.Singleton;
        maintain.SetUrlList([world.Url("notice/maintain.json")]);
        int hits() => world.Site.Server.Hits("/notice/maintain.json");
        int called = 0;

        world.Site.Server.SetFault("/notice/maintain.json", new FaultPlan { FailTimes = 1 });
        maintain.CheckUpdate(() => called++, false);
        world.StepUntil(() => called == 1);
        Assert.Contains("MaintainNotice 下载失败", world.Errors);
        Assert.Equal(DateTime.MinValue, maintain.loadedTime);

        maintain.CheckUpdate(() => called++, false); // the failure did not start the throttle
        world.StepUntil(() => called == 2);
        Assert.Equal(2, hits());
        Assert.NotEqual(DateTime.MinValue, maintain.loadedTime);

        // The wall clock jumping back does not hold fetches back, nor forward force them: only real time counts.
        GameTime.NowSource = () => DateTime.Now.AddDays(-1);
        world.Host.Step(5f);
        maintain.CheckUpdate(() => called++, false);
        Assert.Equal(3, called);
        world.Frames(5);
        Assert.Equal(2, hits());

        world.Host.Step(5f);
        maintain.CheckUpdate(() => called++, false);
        world.StepUntil(() => called == 4);
        Assert.Equal(3, hits());
    }
}
