/*
 * Runs a forced update in a child process, kills it at a named step, checks what is left on disk,
 * then runs a second child over the same folders to the end. The constructor lays down a committed
 * version 1 and publishes version 2, so each test starts with an update due. Both theories share
 * that path: RunChild with a step, then RunChild with null. One keeps version 2 on the server and
 * expects it complete; the other publishes version 1 again in between and expects no trace of
 * version 2. The data folder and the site's hit counts carry over between the two children, which
 * is what makes resuming visible.
 */
using DevServer.Http;
using Pack;
using Platform;
using Shell.Tests.resource;
using static Shell.Tests.startup.FileListWorld;

namespace Shell.Tests.startup;

/// <summary>
/// A forced update run in a child process that is killed (SIGKILL) at one step, then run again: the second run must
/// end with the whole new set recorded and on disk, resuming from the journal where it can, and "force.conf" is at
/// every moment either the old table or the new one.
/// </summary>
public sealed class ForceUpdateCrashTests : IDisposable
{
    private readonly ContentSite site = new();
    private readonly string data = Directory.CreateTempSubdirectory("crash-data-").FullName;
    private readonly string builtIn = Directory.CreateTempSubdirectory("crash-builtin-").FullName;

    /// <summary>
    /// Kept unzipped because the child's "SERVED" line is compared with the MD5 of the bare dll,
    /// while the list and "force.conf" carry the MD5 of the zip around it.
    /// </summary>
    private static readonly byte[] OldDll = Bytes("game logic build 1", 20000);
    private static readonly byte[] NewDll = Bytes("game logic build 2", 24000);
    /// <summary>
    /// Only the game logic and "hero.9" replace an older file; the other three are new keys, so a
    /// half-applied table would differ from the old one in its count as well as its MD5s.
    /// </summary>
    private readonly Listed[] update =
    [
        new(PathUtil.DllScriptBundleName, UpdateZip.Create(PathUtil.DllScriptBundleName, NewDll, PathUtil.DefaultZipPassword), 2),
        new("item.bbytes", UpdateZip.Create("item", Bytes("items v2", 3000), PathUtil.DefaultZipPassword), 2),
        new("hero.9", Bytes("hero v2", 40000), 2),
        new("ui.9", Bytes("ui v2", 60000), 2),
        new("english/login.9", Bytes("login v2", 20000), 2),
    ];
    /// <summary>
    /// MD5 of each version 1 file exactly as stored on disk, so of the zip for the game logic. It
    /// serves as the expected table wherever the old set must have survived.
    /// </summary>
    private readonly Dictionary<string, string> oldMd5 = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> oldFiles;

    public ForceUpdateCrashTests()
    {
        // The last run committed version 1 of the game logic and of "hero.9".
        oldFiles = new Dictionary<string, byte[]>
        {
            [PathUtil.DllScriptBundleName] = UpdateZip.Create(PathUtil.DllScriptBundleName, OldDll, PathUtil.DefaultZipPassword),
            ["hero.9"] = Bytes("hero v1", 30000),
        };
        var conf = JsonData.NewObject();
        foreach (var (key, bytes) in oldFiles)
        {
            // File and record are made from the same bytes, so the first child finds a consistent
            // version 1 and has no reason to repair it.
            Write(ForcePath(key), bytes);
            oldMd5[key] = PathUtil.GetMd5(bytes);
            var record = JsonData.NewObject();
            record["ver"] = 1;
            record["md5"] = oldMd5[key];
            conf[key] = record;
        }
        Directory.CreateDirectory(Path.Combine(data, "config"));
        SavedDocument.Save(ConfPath("force.conf"), conf);

        Publish(update);
    }

    /// <summary>Serves the files under "force/VER/" and the list naming them.</summary>
    private void Publish(IEnumerable<Listed> files)
    {
        var list = JsonData.NewArray();
        foreach (var f in files)
        {
            // The version is part of the URL, so publishing version 1 later replaces the list but
            // leaves the version 2 files at their own addresses.
            site.Put("force/" + f.Ver + "/" + f.FileName, f.Bytes);
            var entry = JsonData.NewObject();
            entry["res"] = f.Res;
            entry["md5"] = f.Md5;
            entry["ver"] = f.Ver;
            entry["size"] = f.Bytes.Length;
            list.Add(entry);
        }
        var doc = JsonData.NewObject();
        doc["files"] = list;
        site.Put("force/list.json", System.Text.Encoding.UTF8.GetBytes(doc.ToJson()));
    }

    /// <summary>For a kill once the journal is saved: files finish far enough apart in game time that it is written between them.</summary>
    private void PaceForJournal(bool on)
    {
        // At these rates "ui.9" takes 60000 / 40000 = 1.5 s and "english/login.9" 20000 / 5000 = 4
        // s, while the other files come at full speed. Passing null lifts the limit again.
        site.Server.SetFault("/force/2/ui.9", on ? new FaultPlan { BytesPerSecond = 40000 } : null);
        site.Server.SetFault("/force/2/english/login.9", on ? new FaultPlan { BytesPerSecond = 5000 } : null);
    }

    public void Dispose()
    {
        site.Dispose();
        foreach (var dir in new[] { data, builtIn })
        {
            // A folder that can't be deleted because of an I/O error is left behind rather than
            // failing the test.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private string ForcePath(string key) => Path.Combine(data, "force", key);
    private string ConfPath(string name) => Path.Combine(data, "config", name);

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Each name is handed to the child as its stopping point. A name the child doesn't reach shows
    /// up as a failed "Killed" assertion, not as a silent pass.
    /// </summary>
    public static TheoryData<string> Steps =>
    [
        "journal-begun", "file-written", "journal-saved", "commit-recorded", "commit-registry-saved", "commit-force-conf-saved",
        "commit-router-updated", "commit-journal-deleted",
    ];

    [Theory]
    [MemberData(nameof(Steps))]
    public void Killed_at_a_step_the_next_run_ends_with_the_complete_new_set(string step)
    {
        PaceForJournal(step == "journal-saved");
        var first = RunChild(step);
        Assert.True(first.Killed, "the child never reached " + step + ":\n" + first.Output);

        // What a crash leaves: the whole old table or the whole new one, never a mix.
        var conf = SavedDocument.Load(ConfPath("force.conf"));
        // The old table must also match in count, because new keys beside unchanged old rows would
        // otherwise pass as old. Both flags can't be true, since "hero.9" has a different MD5 in
        // each set; a mix makes both false and fails the exclusive or.
        bool allNew = update.All(f => (string?)conf[f.Res]?["md5"] == f.Md5);
        bool allOld = oldMd5.All(o => (string?)conf[o.Key]?["md5"] == o.Value) && conf.Count == oldMd5.Count;
        Assert.True(allNew ^ allOld, "force.conf after the kill: " + conf.ToJson());
        // Read now because the second run deletes the journal, and the loop below still needs to
        // know what it held.
        var journal = File.Exists(ConfPath("tmpLoaded.conf")) ? SavedDocument.Load(ConfPath("tmpLoaded.conf")) : null;
        // Between one and four of the five files: an empty or full journal would not show a resume
        // from the middle.
        if (step == "journal-saved") Assert.True(journal is { Count: > 0 } && journal.Count < update.Length);

        PaceForJournal(false);
        first.LeaveTemporaryFiles(data);
        var second = RunChild(null);
        Assert.True(second.ExitCode == 0, second.Output);

        // Shows that the new game logic could be unpacked and used, not just that its zip was
        // stored.
        Assert.Contains("SERVED " + PathUtil.GetMd5(NewDll), second.Output);
        Assert.False(File.Exists(ConfPath("tmpLoaded.conf")));
        conf = SavedDocument.Load(ConfPath("force.conf"));
        foreach (var f in update)
        {
            Assert.Equal(f.Md5, (string)conf[f.Res]!["md5"]!);
            Assert.Equal(f.Md5, PathUtil.GetMd5(File.ReadAllBytes(ForcePath(f.Res))));
            // What the journal held was not fetched again.
            if (journal?[f.Res] is { } md5 && (string)md5 == f.Md5) Assert.Equal(1, site.Server.Hits("/force/2/" + f.FileName));
        }
        var registry = SavedDocument.Load(ConfPath("important.json"));
        // Of the five files only "item.bbytes" gets an entry here, under its name without the
        // extension.
        var table = Assert.Single(registry[PathUtil.UpdateBeanSuffix]!.Elements);
        Assert.Equal(("item", 2), ((string)table["name"]!, (int)table["ver"]!));
        Assert.Empty(CrashChild.TemporaryFiles(data));
    }

    /// <summary>
    /// These are the steps before any "commit-" step, where version 2 may be partly downloaded but
    /// the old table is still the one in force.
    /// </summary>
    [Theory]
    [InlineData("journal-begun")]
    [InlineData("file-written")]
    [InlineData("journal-saved")]
    public void Killed_and_then_withdrawn_by_the_server_the_update_leaves_the_previous_set_whole(string step)
    {
        PaceForJournal(step == "journal-saved");
        var first = RunChild(step);
        Assert.True(first.Killed, "the child never reached " + step + ":\n" + first.Output);
        PaceForJournal(false);

        // The server goes back to version 1, which this client has committed already.
        Publish(oldFiles.Select(o => new Listed(o.Key, o.Value, 1)));
        var second = RunChild(null, serverVersion: 1);
        Assert.True(second.ExitCode == 0, second.Output);

        Assert.Contains("SERVED " + PathUtil.GetMd5(OldDll), second.Output);
        Assert.False(File.Exists(ConfPath("tmpLoaded.conf")));
        var conf = SavedDocument.Load(ConfPath("force.conf"));
        // Comparing the sorted keys also catches surplus rows, such as a leftover "ui.9", which
        // the loop over the old set would miss.
        Assert.Equal(oldMd5.Keys.Order(StringComparer.Ordinal), conf.Members.Select(m => m.Key).Order(StringComparer.Ordinal));
        // On disk exactly what is recorded, each file with its recorded MD5.
        var onDisk = Directory.GetFiles(Path.Combine(data, "force"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(data, "force"), f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        // Version 2 files fetched before the kill must be gone: one stray "item.bbytes" would make
        // this list longer than the table.
        Assert.Equal(oldMd5.Keys.Order(StringComparer.Ordinal), onDisk);
        foreach (var (key, md5) in oldMd5)
        {
            Assert.Equal(md5, (string)conf[key]!["md5"]!);
            Assert.Equal(md5, PathUtil.GetMd5(File.ReadAllBytes(ForcePath(key))));
        }
    }

    /// <summary>
    /// The arguments are positional: data folder, built-in folder, list URL, file URL pattern,
    /// server version. The "{0}" stands for a file's version, giving paths like "force/2/ui.9". A
    /// null step lets the child run to its end.
    /// </summary>
    private CrashChild.Run RunChild(string? stopAt, int serverVersion = 2) =>
        CrashChild.Start([data, builtIn, site.Server.BaseUrl + "force/list.json", site.Server.BaseUrl + "force/{0}/", serverVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)], stopAt);
}
