/*
 * Runs GameSplash on simulated game time and checks which picture shows when, and that its end
 * callback comes once or not at all. The constructor resets static state, installs a scriptable
 * device bridge and copies the shipped pictures into the test folder. Show writes the channel and
 * starts the splash, RunUntil advances frames, and View, Picture and ended expose the outcome.
 * Some channels first wait for the device to answer through the receiver object, while "nosdk"
 * starts at once.
 */
using Framework;
using Platform;

namespace Shell.Tests.startup;

public sealed class GameSplashTests : IDisposable
{
    private readonly BuiltInFolder folder = new();
    private readonly DesktopDeviceBridge desktop = new();
    private int ended;

    public GameSplashTests()
    {
        ChannelManager.Reset();
        AndroidBrigde.Reset();
        DeviceBridge.Backend = desktop;
        var splash = Path.Combine(folder.Root, "splash");
        Directory.CreateDirectory(splash);
        foreach (var file in Directory.GetFiles(Path.Combine(BuiltInFolder.ShippedFolder(), "splash"), "*.png"))
            File.Copy(file, Path.Combine(splash, Path.GetFileName(file)));
        // No GameLauncher is created here, so the CoroutineManager that it would bring along is
        // added by hand.
        new SceneObject("launcher").AddComponent<CoroutineManager>();
    }

    public void Dispose()
    {
        ChannelManager.Reset();
        AndroidBrigde.Reset();
        DeviceBridge.Backend = new DesktopDeviceBridge();
        folder.Dispose();
    }

    private void Show(string channel)
    {
        folder.Write("channel.json", "{\"current\":\"" + channel + "\",\"" + channel + "\":\"1\"}");
        // Counts the callbacks instead of setting a flag, so that an end reported twice is
        // noticed.
        GameSplash.Show(() => ended++);
    }

    /// <summary>
    /// Asks Exists before touching the root and gives null when there is no splash, so Picture can
    /// be read at any moment.
    /// </summary>
    private static UiComponent? View => UiRoot.Exists ? UiRoot.Instance.GetChild<UiComponent>("Splash") : null;

    private static string? Picture => View?.GetChild<UiImage>("picture")?.Texture?.Name;

    /// <summary>Runs frames of 0.1 s until the game time reaches <paramref name="seconds"/>.</summary>
    private void RunUntil(double seconds)
    {
        while (GameTime.Time < seconds - 1e-4) folder.Host.Step(0.1f);
    }

    [Fact]
    public void Without_an_sdk_the_picture_starts_at_once_and_the_end_follows_its_fade_and_hold_once()
    {
        Show("nosdk");
        var view = View;
        Assert.NotNull(view);
        Assert.Equal(10, view!.SortingOrder);
        Assert.Equal((1550f, 720f), (UiRoot.Instance.Width, UiRoot.Instance.Height));
        RunUntil(0.3);
        Assert.Equal("splash/logo_cn", Picture);
        var img = view.GetChild<UiImage>("picture")!;
        // Centres a 640 by 320 picture on the 1550 by 720 root, which gives X = 455 and Y = 200.
        Assert.Equal(((1550f - 640) / 2, (720f - 320) / 2), (img.X, img.Y));
        Assert.InRange(img.Alpha, 0.01f, 0.99f);
        // At 1.9 s the fade is complete and the picture still held; by 2.3 s the splash has ended
        // and removed its view and receiver.
        RunUntil(1.9);
        Assert.Equal((1f, 0), (img.Alpha, ended));
        RunUntil(2.3);
        Assert.Equal(1, ended);
        Assert.True(view.IsDisposed);
        Assert.Null(SceneObject.Find(GameSplash.ReceiverName));
        RunUntil(6); // the safety timer finds the splash ended
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_partner_channel_shows_its_picture_first_and_a_second_answer_changes_nothing()
    {
        Show("xiao7_ios");
        Assert.Contains(desktop.Calls, c => c.Member == "WaitSplah" && c.ArgText(0) == GameSplash.ReceiverName);
        Assert.Null(View); // waiting for the device's answer
        RunUntil(0.5);
        Assert.Equal("splash/xiao7_splash", Picture);
        // Repeats the device's answer while the first picture is showing; a restart would add a
        // second child to the root.
        SceneObject.Find(GameSplash.ReceiverName)!.SendMessage("DoSplash", "again");
        Assert.Single(UiRoot.Instance.Children);
        RunUntil(3);
        Assert.Equal("splash/logo_cn", Picture);
        Assert.Equal(0, ended);
        RunUntil(8);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_fade_that_never_finishes_is_ended_by_the_safety_timer()
    {
        Show("nosdk");
        RunUntil(0.3);
        // Killing the tween means its completion never arrives. The end then falls between 2.4 and
        // 2.6 s, later than the normal one, which is over by 2.3 s.
        Tweens.Kill(View!.GetChild("picture")!);
        RunUntil(2.4);
        Assert.Equal(0, ended);
        RunUntil(2.6);
        Assert.Equal(1, ended);
    }

    [Theory]
    [InlineData("nosdk", 0.3)]        // while the picture fades in
    [InlineData("nosdk", 1.0)]        // while it is held
    [InlineData("tavomi_google", 0.3)] // while waiting for the SDK
    public void A_splash_destroyed_from_outside_never_calls_back(string channel, double at)
    {
        // A null script result keeps the device silent. That matters for the "tavomi_google" row,
        // which is then still waiting when its receiver is destroyed at 0.3 s.
        desktop.Script(DesktopDeviceBridge.ActivityClass, "WaitSplah", _ => null);
        Show(channel);
        RunUntil(at);
        SceneObject.Destroy(SceneObject.Find(GameSplash.ReceiverName)!);
        // Runs far past the normal end and the safety timer, so a leftover callback would have
        // been counted.
        RunUntil(15);
        Assert.Equal(0, ended);
        Assert.Null(View);
    }

    [Fact]
    public void A_silent_sdk_is_given_up_on_after_the_bounded_wait()
    {
        desktop.Script(DesktopDeviceBridge.ActivityClass, "WaitSplah", _ => null);
        // Sets the wait to 3 s, so the end must lie between the checks at 2.9 and 3.2 s.
        Settings.Set("splash.sdkWaitSeconds", "3");
        Show("tavomi_google");
        RunUntil(2.9);
        Assert.Equal(0, ended);
        RunUntil(3.2);
        Assert.Equal(1, ended);
        Assert.Null(View);
        Assert.Equal(["splash/logo_tw"], GameSplash.texArr);
    }
}
