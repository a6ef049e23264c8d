using System.Text;
using Platform;
using Shell.Tests.startup;

namespace Shell.Tests.resource;

/// <summary>Which types a template may name: the engine's, the shell's and the loaded game logic's, nothing else.</summary>
public sealed class TemplateTypesTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_game_logic_component_is_found_once_the_game_logic_is_loaded_and_not_before()
    {
        var template = Bundle.LoadFromMemory(new BundleWriter("fx.9").Add("fx", AssetKind.Template, Encoding.UTF8.GetBytes("""
            {"name": "fx", "components": [{"type": "GameLogic.Glimmer", "fields": {"rate": 2.5}}, {"type": "Shell.DissolveCtr"}]}
            """)).ToArray())!.LoadAsset<TemplateAsset>("fx")!;
        var before = template.Instantiate()!;

        File.WriteAllBytes(GameLogicLoader.PersistentDllPath, GameLogicFixture.WithComponent("GameLogic.Glimmer", "rate"));
        GameLogicLoader.LoadGameDll();
        var after = template.Instantiate()!;

        Assert.NotNull(before.GetComponent<DissolveCtr>());
        Assert.DoesNotContain(before.GetComponents<Behaviour>(), c => c.GetType().FullName == "GameLogic.Glimmer");
        Assert.Contains("template fx, node fx: unknown component type \"GameLogic.Glimmer\"", world.Log);
        var glimmer = after.GetComponents<Behaviour>().Single(c => c.GetType().FullName == "GameLogic.Glimmer");
        Assert.Same(GameLogicLoader.gameAss, glimmer.GetType().Assembly);
        Assert.Equal(2.5f, glimmer.GetType().GetField("rate")!.GetValue(glimmer));
    }

    [Fact]
    public void A_loaded_assembly_that_nobody_registered_lends_no_types()
    {
        // The sample game logic is loaded into this process as a reference of the tests, never registered as such.
        var found = EngineAssemblies.Find(typeof(Behaviour), "GameLogic.SampleStage", out _);
        Assert.NotSame(typeof(GameLogic.SampleStage), found);
        Assert.Null(EngineAssemblies.Find(typeof(Behaviour), "Xunit.FactAttribute", out var why));
        Assert.Contains("registered assemblies", why);
    }

    [Theory]
    [InlineData("""{"type": "Shell.DissolveCtr", "fields": {"startTme": 1}}""", false, "DissolveCtr has no stored field startTme")]
    [InlineData("""{"type": "GameLogic.Missing"}""", true, "unknown component type \"GameLogic.Missing\"")]
    [InlineData("""{"type": "GameLogic.Missing"}""", false, null)]
    public void The_packer_stops_on_a_template_problem_and_on_an_unknown_type_only_against_the_real_game_logic(string component, bool strict, string? problem)
    {
        var bundle = new BundleWriter("fx.9").Add("fx", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\": \"fx\", \"components\": [" + component + "]}")).ToArray();
        var check = () => Pack.TemplateCheck.Run(new Dictionary<string, byte[]> { ["fx.9"] = bundle }, ["fx.9"], [], strict, "the package");
        if (problem is null)
        {
            check();
            return;
        }
        var e = Assert.Throws<InvalidDataException>(check);
        Assert.Contains("bundle fx.9: template fx, node fx: " + problem, e.Message);
    }
}
