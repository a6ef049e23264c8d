using GameLogic;
using Platform;
using Shell.Tests.sdk;

namespace Shell.Tests.samples;

public sealed class SampleHallTests
{
    [Fact]
    public void Started_with_hall_arguments_the_view_shows_the_halls_first_message()
    {
        using var world = new HallWorld("nosdk") { Greeting = "{\"cmd\":\"hello\"}" };
        world.Args = ["id=demo", "port=" + world.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var view = new SceneObject("GameLauncher").AddComponent<SampleView>();

        Assert.True(world.StepUntil(() => view.Hall.FirstMessage is not null), view.Hall.Status);
        world.Host.Step();

        Assert.Equal("{\"cmd\":\"hello\"}", view.Hall.FirstMessage);
        Assert.Contains(world.Host.Renderer.LastFrame, c => c.Text == "QQ hall: first message {\"cmd\":\"hello\"}");
    }

    [Fact]
    public void Without_hall_arguments_nothing_connects()
    {
        using var world = new HallWorld("nosdk");
        var view = new SceneObject("GameLauncher").AddComponent<SampleView>();
        world.Host.Run(3);
        Assert.Equal("QQ hall: not started with hall arguments", view.Hall.Status);
        Assert.DoesNotContain(world.AllLines(), l => l.StartsWith("connect web url:", StringComparison.Ordinal));
    }
}
