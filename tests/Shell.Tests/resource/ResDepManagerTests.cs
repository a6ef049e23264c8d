/*
 * Checks how ResDepManager answers for bundle dependencies and language variants. The tests write
 * packed tables into a temporary ResourceWorld, call LoadDeps and compare the singleton's answers.
 * ForcedCopy only writes a table to the force folder, while Delivered also registers its version
 * with ForceManager, which lets LoadDeps lay it over the built-in table. The managers keep static
 * state, so files and registrations must be in place before the load that uses them.
 */
using Pack;
using Shell;

namespace Shell.Tests.resource;

public sealed class ResDepManagerTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose()
    {
        // ResourceWorld does not reset LanguageConfig, so the default language loaded by one test
        // would otherwise reach the next.
        LanguageConfig.Reset();
        world.Dispose();
    }

    private static KeyValuePair<string, string[]> Row(string name, params string[] deps) => KeyValuePair.Create(name, deps);

    private void ForcedCopy(string name, byte[] data) => world.WriteForce(name, UpdateZip.Create(name, data, ContentPacker.DefaultZipPassword));

    private void Delivered(string fileName, int version, byte[] data)
    {
        world.WriteForce(fileName, UpdateZip.Create(fileName, data, ContentPacker.DefaultZipPassword));
        ForceManager.Singleton.AddUpdateFile(fileName, version);
    }

    [Fact]
    public void DeliveredFilesOverlayTheBuiltInTableInVersionOrder()
    {
        ForcedCopy(PathUtil.BuildinDepConfName, Tables.Dependencies([Row("A", "B", "C"), Row("G", "B")]));
        Delivered("5.dbytes", 5, Tables.Dependencies([Row("A", "E", "F")]));
        // Version 3 is registered after version 5, yet A must come from version 5, so the number
        // decides and not the order of registration. G survives from the built-in table because
        // rows are replaced by name.
        Delivered("3.dbytes", 3, Tables.Dependencies([Row("A", "D"), Row("H", "B")]));
        var deps = ResDepManager.Singleton;
        deps.LoadDeps();
        Assert.Equal(["E", "F"], deps.GetDependence("A")!);
        Assert.Equal(["B"], deps.GetDependence("G")!);
        Assert.Equal(["B"], deps.GetDependence("H")!);
        Assert.Null(deps.GetDependence("nothing"));

        // Without a reload the built-in table is not read again, the delivered files are applied again.
        ForcedCopy(PathUtil.BuildinDepConfName, Tables.Dependencies([Row("G", "Z")]));
        deps.LoadDeps();
        Assert.Equal(["B"], deps.GetDependence("G")!);
        deps.LoadDeps(forceReload: true);
        Assert.Equal(["Z"], deps.GetDependence("G")!);
        Assert.Equal(["E", "F"], deps.GetDependence("A")!);
    }

    [Fact]
    public void TheAlternateSetsListWinsEvenWhenEmpty()
    {
        var section = new AlternateSection();
        section.Dependencies.Add(Row("A"));
        world.WriteBuiltIn(PathUtil.BuildInFileListName, BuiltInList.Write(false, 0, "pkg.bytes", [], [], section));
        ForcedCopy(PathUtil.BuildinDepConfName, Tables.Dependencies([Row("A", "B")]));
        ResDepManager.Singleton.LoadDeps();
        Assert.Equal(["B"], ResDepManager.Singleton.GetDependence("A")!);
        // No second LoadDeps follows: once Init has read the alternate section, its row takes
        // over. The empty list for A means no dependencies, and is not a missing row that falls
        // back to B.
        AbcManager.Singleton.Init(true);
        Assert.Empty(ResDepManager.Singleton.GetDependence("A")!);
    }

    [Fact]
    public void ACycleIsLoggedAndBroken()
    {
        ForcedCopy(PathUtil.BuildinDepConfName, Tables.Dependencies([Row("A", "B"), Row("B", "C", "D"), Row("C", "A"), Row("D")]));
        var deps = ResDepManager.Singleton;
        deps.LoadDeps();
        Assert.Contains("资源依赖循环：A -> B -> C -> A", world.Log);
        // Following the lists from any bundle ends.
        foreach (var start in new[] { "A", "B", "C" })
        {
            // The seen set keeps the walk from looping on a cycle that misses the start, and a
            // cycle through the start fails the assertion below instead of hanging.
            var seen = new HashSet<string>();
            var todo = new Stack<string>([start]);
            while (todo.TryPop(out var n))
                foreach (var d in deps.GetDependence(n) ?? [])
                {
                    Assert.NotEqual(start, d);
                    if (seen.Add(d)) todo.Push(d);
                }
        }
        // B keeps both entries, so the cycle is cut at another link and D is not lost.
        Assert.Equal(["C", "D"], deps.GetDependence("B")!);
    }

    [Fact]
    public void ATableCutShortKeepsTheCompleteRecords()
    {
        // The header promises three records. A is whole, N has a count of -2 that reads as an
        // empty list, and C promises two names but the data ends after X, so C is dropped and
        // gives null, not a partial list.
        var w = new BinaryOut().Int32(3).String("A").Int16(1).String("B").String("N").Int16(-2).String("C").Int16(2).String("X");
        ForcedCopy(PathUtil.BuildinDepConfName, w.ToArray());
        ForcedCopy(PathUtil.LanguageConfName, new BinaryOut().Int32(5).String("ui").String("hud").ToArray());
        var deps = ResDepManager.Singleton;
        deps.LoadDeps();
        Assert.Equal(["B"], deps.GetDependence("A")!);
        Assert.Empty(deps.GetDependence("N")!);
        Assert.Null(deps.GetDependence("C")!);
        Assert.False(deps.HasLanguage("english"));
    }

    public static TheoryData<string, bool, string, bool> LanguageCases => new()
    {
        { "english", false, "ui_login", true },
        { "english", false, "hero_001", false },
        { "chinese", false, "ui_login", false }, // the default language
        { "thai", false, "ui_login", false },    // no variants for it
        { "english", true, "ui_login", false },  // under the review mark
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void IsDefLanguage(string language, bool underMark, string bundle, bool expected)
    {
        world.WriteBuiltIn("language.json", System.Text.Encoding.UTF8.GetBytes("""{"default": "chinese", "lans": []}"""));
        LanguageConfig.LoadLanguage();
        ForcedCopy(PathUtil.LanguageConfName, Tables.Languages(["ui_login"], ["english"]));
        ResDepManager.Singleton.LoadDeps();
        PathUtil.resLanguage = language;
        ResDepManager.IsUnderMark = () => underMark;
        // True needs four things at once: a language other than the default, a language in the
        // table, a bundle in the table and no review mark. The path must agree, so ui_login under
        // english ends in /english/ui_login.9.
        Assert.Equal(expected, ResDepManager.Singleton.IsDefLanguage(bundle));
        Assert.Equal(expected, PathUtil.GetABBuildinPath(bundle).EndsWith("/english/" + bundle + ".9", StringComparison.Ordinal));
    }

    [Fact]
    public void LanguagesComeFromTheTableThenTheDownloadsAndDeliveredNamesAreAdded()
    {
        ForceManager.Singleton.AddUpdateLanguage("thai");
        Delivered("1.lgbytes", 1, Tables.DeliveredLanguages(["hud"]));
        var deps = ResDepManager.Singleton;
        deps.LoadDeps();
        Assert.False(deps.HasLanguage("thai")); // without the built-in table the recorded languages are not added

        ForcedCopy(PathUtil.LanguageConfName, Tables.Languages(["ui_login"], ["english"]));
        deps.LoadDeps(forceReload: true);
        Assert.True(deps.HasLanguage("english"));
        Assert.True(deps.HasLanguage("thai"));
        PathUtil.resLanguage = "english";
        // The built-in names hold only ui_login, so hud gets its variant through 1.lgbytes.
        Assert.True(deps.IsDefLanguage("hud"));
        deps.LoadDeps(forceReload: true);
        Assert.True(deps.HasLanguage("english"));
    }
}
