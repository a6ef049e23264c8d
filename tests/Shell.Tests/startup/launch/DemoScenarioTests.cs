/*
 * Plays named development server scenarios against the start-up sequence inside a SequenceWorld.
 * Use puts the scenario on the server, applies it to the site and then starts the sequence. A test
 * steps the world until a popup is shown or Called rises, and answers a popup by invoking its Yes
 * or No callback.
 */
using DevServer.Http;

namespace Shell.Tests.startup;

/// <summary>The development server's start-up scenarios (run.sh --scenario) played through the sequence.</summary>
public sealed class DemoScenarioTests : IDisposable
{
    private readonly SequenceWorld w = new();

    public void Dispose() => w.Dispose();

    private void Use(string name)
    {
        var scenario = Scenario.Create(name)!;
        // The server and site must carry the scenario before Start, or the sequence could make its
        // first requests against the plain site.
        w.Site.Server.Scenario = scenario;
        scenario.Apply(w.Site.Server, w.Site.Root);
        w.Start();
    }

    [Fact]
    public void Unreachable_shows_the_no_network_question_whose_retry_goes_on()
    {
        Use("unreachable");
        w.StepUntil(() => w.Popups.Shown.Count == 1);
        Assert.Equal(LanguageConfig.neterror, w.Popups.Shown[0].Tip);
        // The question comes after exactly this many version requests, so the retry below is the
        // first one past the scenario's failures.
        Assert.Equal(Scenario.UnreachableFailures, w.Hits(SequenceWorld.VersionPath));

        w.Popups.Shown[0].Yes!();
        w.StepUntil(() => w.Called == 1);
        Assert.Equal(2, w.SavedForceVersion);
    }

    [Theory]
    [InlineData("maintenance", Scenario.MaintenanceText)]
    [InlineData("repair", Scenario.RepairTip)]
    public void Maintenance_and_repair_end_the_start_with_their_one_button_message(string name, string text)
    {
        Use(name);
        w.StepUntil(() => w.Popups.Shown.Count == 1);
        Assert.Equal(text, w.Popups.Shown[0].Tip);
        // A null No callback is how a one-button message is recognised.
        Assert.Null(w.Popups.Shown[0].No);
        Assert.Equal(0, w.Called);
    }

    [Fact]
    public void App_update_offers_a_forced_update_that_ends_the_game_when_declined()
    {
        Use("app-update");
        w.StepUntil(() => w.Popups.Shown.Count == 1);
        Assert.NotNull(w.Popups.Shown[0].Yes);
        w.Popups.Shown[0].No!();
        Assert.True(w.Host.QuitRequested);
        Assert.Equal(0, w.Called);
    }

    [Fact]
    public void The_packed_pacing_of_the_forced_files_is_read()
    {
        Assert.True(FaultFile.Apply(w.Site.Root, w.Site.Server, null) >= 5);
    }
}
