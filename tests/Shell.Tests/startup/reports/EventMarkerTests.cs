/*
 * Checks how tracking points are sent: only under the review mark, with their values filled into
 * an address template, and without a retry. A test sets the mark and the template before it calls
 * Mark, then steps frames, because the request finishes later and its outcome shows up as a
 * console line or a server hit.
 */
using Platform;

namespace Shell.Tests.startup;

public class EventMarkerTests : IDisposable
{
    private readonly StartupWorld world = new();
    private EventMarker Marker => EventMarker.Singleton;

    public void Dispose() => world.Dispose();

    [Fact]
    public void Outside_the_review_mark_nothing_is_sent_or_logged()
    {
        int before = world.Lines().Count;
        Marker.Mark("启动游戏", "");
        Marker.SetUrl(world.Url("event/mark?evt={0}"));
        // Repeated with an address set, so that the silence comes from the missing mark and not
        // from the missing address.
        Marker.Mark("启动游戏", "");
        world.Frames(10);
        Assert.Empty(world.Site.Server.Launcher.Events);
        Assert.Equal(before, world.Lines().Count);
    }

    [Fact]
    public void Without_an_address_one_error_per_run()
    {
        VersionConfig.IsUnderMark = true;
        Marker.Mark("a", "");
        Marker.Mark("b", "");
        // The second point adds no error; the one logged names the first.
        Assert.Equal(["打点地址未初始化:a"], world.Errors);
    }

    [Fact]
    public void Every_value_is_percent_encoded_into_the_address()
    {
        VersionConfig.IsUnderMark = true;
        Settings.Set("device.model", "Pad 7&x");
        GameTime.NowSource = () => new DateTime(2024, 5, 6, 7, 8, 9);
        try
        {
            Marker.SetUrl(world.Url("event/mark?evt={0}&remark={1}&device={2}&time={3}&role={4}"));
            Marker.SetRoleId(42);
            // The braces in the remark must arrive as %7B0%7D, not be replaced by the event name.
            Marker.Mark("选择语言", "a&b=c {0}");
            world.StepUntil(() => world.Lines().Any(l => l.StartsWith("打点结果:", StringComparison.Ordinal)));
        }
        finally
        {
            // The clock source is static and would otherwise stay frozen for later tests.
            GameTime.NowSource = () => DateTime.Now;
        }
        Assert.Equal(
            "evt=" + Uri.EscapeDataString("选择语言") + "&remark=a%26b%3Dc%20%7B0%7D&device=Pad%207%26x&time=2024-05-06%2007%3A08%3A09&role=42",
            Assert.Single(world.Site.Server.Launcher.Events));
        Assert.Contains("打点结果:ok", world.Lines());
    }

    [Fact]
    public void A_failed_point_is_logged_and_not_retried()
    {
        VersionConfig.IsUnderMark = true;
        Marker.SetUrl(world.Url("nowhere/{0}"));
        Marker.Mark("x", "");
        world.StepUntil(() => world.Errors.Contains("打点失败"));
        world.Frames(10);
        Assert.Equal(1, world.Site.Server.Hits("/nowhere/x"));
    }
}
