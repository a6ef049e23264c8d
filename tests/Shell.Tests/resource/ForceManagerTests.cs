/*
 * Checks ForceManager, the registry of delivered update files and languages, and the loaders that
 * read those files. AddUpdateFile sorts a file into a list by its suffix, and the Load methods
 * walk that list, open each zip and pass name and bytes to a callback. The registry lives in
 * memory until UpdateEnd writes it; Reset drops the instance, so the next use of Singleton reads
 * the saved state. Tests therefore record a file and write it to disk as separate steps.
 */
using Pack;
using Platform;
using Shell;

namespace Shell.Tests.resource;

public sealed class ForceManagerTests : IDisposable
{
    private readonly ResourceWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Lists one kind's records in registry order as "name@version", so a single comparison covers
    /// names, versions and order.
    /// </summary>
    private static string[] Names(string kind) =>
        ForceManager.Singleton.json[kind]!.Elements.Select(e => (string)e["name"] + "@" + (int)e["ver"]).ToArray();

    /// <summary>
    /// The zip entry keeps the suffix here, yet the loaders report names without it, as "good:42"
    /// shows further down.
    /// </summary>
    private void Deliver(string fileName, byte[] data) => world.WriteForce(fileName, UpdateZip.Create(fileName, data, ContentPacker.DefaultZipPassword));

    [Fact]
    public void RecordingFollowsTheKindRules()
    {
        var force = ForceManager.Singleton;
        force.AddUpdateFile("12.dbytes", 1);
        force.AddUpdateFile("13.dbytes", 1);
        Assert.Equal(["12@1", "13@1"], Names(".dbytes"));
        // A file called full replaces the .dbytes records before it, so 12 and 13 vanish; later
        // ones are appended after it again.
        force.AddUpdateFile("full.dbytes", 2);
        Assert.Equal(["full@2"], Names(".dbytes"));
        force.AddUpdateFile(" 14 .dbytes", 3);
        Assert.Equal(["full@2", " 14 @3"], Names(".dbytes"));

        force.AddUpdateFile("abc.lbytes", 3);
        // Recording a known script again raises its version in place: abc goes from 3 to 5 and
        // keeps its position ahead of ui.
        force.AddUpdateFile("abc.lbytes", 5);
        force.AddUpdateFile("ui.lbytes", 1);
        Assert.Equal(["abc@5", "ui@1"], Names(".lbytes"));
        force.AddUpdateFile("a.bbytes.bbytes", 1); // only the trailing suffix goes
        force.AddUpdateFile("en.lgbytes", 1);
        Assert.Equal(["a.bbytes@1"], Names(".bbytes"));
        Assert.Equal(["en@1"], Names(".lgbytes"));

        // The whole registry is compared as text, so a name with an unhandled suffix or a folder
        // part must leave no trace in any list.
        var before = force.json.ToJson();
        force.AddUpdateFile("ui_login.9", 4);
        force.AddUpdateFile("dc_pkg_352_.bytes", 4);
        force.AddUpdateFile("../evil.bbytes", 4);
        Assert.Equal(before, force.json.ToJson());
    }

    [Fact]
    public void DeliveredTablesComeInVersionOrderAndScriptsInRegistryOrder()
    {
        var force = ForceManager.Singleton;
        // Recorded out of order on purpose. Each file's single byte is its version, so an entry
        // such as "3:5" shows both the name and the contents that were read.
        foreach (var (name, ver) in new[] { ("7", 7), ("2", 2), ("5", 5), ("3", 5) })
        {
            force.AddUpdateFile(name + ".dbytes", ver);
            Deliver(name + ".dbytes", [(byte)ver]);
        }
        // Both scripts have version 9 and are recorded against the alphabet, so a sort by name
        // would be noticed.
        foreach (var name in new[] { "zeta", "alpha" })
        {
            force.AddUpdateFile(name + ".lbytes", 9);
            Deliver(name + ".lbytes", [1]);
        }
        force.AddUpdateFile("gone.lbytes", 1); // recorded, no file: skipped
        var seen = new List<string>();
        force.LoadDep((n, b) => seen.Add(n + ":" + b![0]), null);
        Assert.Equal(["2:2", "5:5", "3:5", "7:7"], seen); // equal versions keep the registry's order
        seen.Clear();
        force.LoadLua((n, _) => seen.Add(n), null);
        Assert.Equal(["zeta", "alpha"], seen);
        seen.Clear();
        // A name as second argument limits the run to that script; null above meant the whole
        // list.
        force.LoadLua((n, _) => seen.Add(n), "alpha");
        Assert.Equal(["alpha"], seen);
    }

    [Fact]
    public void AnUnreadableDeliveredFileIsSkippedWithALogLine()
    {
        var force = ForceManager.Singleton;
        var damaged = new Dictionary<string, byte[]>
        {
            ["bad"] = [1, 2, 3, 4, 5],
            // header "version needed" 0x8000, and corrupt deflate data: the zip library's own exceptions
            ["badversion"] = Convert.FromHexString("504B0304008000000000000000000000000000000000000000000100000061"),
            ["baddeflate"] = Convert.FromHexString("504B0304140000000800000000000000000004000000640000000100000061DD2D960C"),
        };
        foreach (var (name, bytes) in damaged)
        {
            // The damaged files are recorded ahead of the good one, so the loader reaches it only
            // if it carries on after each failure.
            force.AddUpdateFile(name + ".bbytes", 1);
            world.WriteForce(name + ".bbytes", bytes);
        }
        force.AddUpdateFile("good.bbytes", 1);
        Deliver("good.bbytes", [42]);
        var seen = new List<string>();
        force.LoadBean((n, b) => seen.Add(n + ":" + b![0]), "");
        Assert.Equal(["good:42"], seen);
        foreach (var name in damaged.Keys) Assert.Contains(name + ".bbytes", world.Log);
    }

    [Fact]
    public void TheRegistryIsSavedOnlyByUpdateEndAndClearEmptiesIt()
    {
        var force = ForceManager.Singleton;
        force.AddUpdateFile("item.bbytes", 2);
        force.AddUpdateLanguage("english");
        force.AddUpdateLanguage("english");
        force.AddUpdateLanguage("thai");
        // Dropping the instance without UpdateEnd loses the records, because the next Singleton
        // starts from the saved file, and none was written.
        ForceManager.Reset();
        Assert.Empty(Names(".bbytes")); // not saved: lost

        ForceManager.Singleton.AddUpdateFile("item.bbytes", 2);
        ForceManager.Singleton.AddUpdateLanguage("english");
        ForceManager.Singleton.UpdateEnd();
        ForceManager.Reset();
        Assert.Equal(["item@2"], Names(".bbytes"));
        Assert.Equal(["english"], ForceManager.Singleton.LoadLanguageList());

        var delivered = world.WriteForce("item.bbytes", [1]);
        // Clear deletes the delivered files along with their records, but the registry file itself
        // stays on disk.
        ForceManager.Singleton.Clear();
        Assert.False(File.Exists(delivered));
        Assert.Empty(Names(".bbytes"));
        Assert.Empty(ForceManager.Singleton.LoadLanguageList());
        Assert.True(File.Exists(PathUtil.UpdatedConfPath));
    }

    [Fact]
    public void ADamagedRegistryStartsEmpty()
    {
        // Nothing has been saved in this world yet, so the folder must be created before the
        // broken registry can be written into it.
        Directory.CreateDirectory(PathUtil.GetConfigPath());
        File.WriteAllBytes(PathUtil.UpdatedConfPath, [9, 9, 9]);
        // Names touches Singleton for the first time here, which is when the broken file is read;
        // the result is an empty registry and a log line instead of an exception.
        Assert.Empty(Names(".dbytes"));
        Assert.Contains("important.json", world.Log);
    }
}
