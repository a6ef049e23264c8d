/*
 * Sets up a forced update that stopped half-way, with two of three files on disk and a damaged
 * journal, and checks that the next start still finishes it. Journal builds the entries,
 * Interrupted writes them beside the files, and AssertFinished steps the world to the callback and
 * compares the disk with the committed configuration. The server offers the same listing
 * throughout, so its hit counts show what was fetched again.
 */
using Platform;
using Shell.Tests.resource;
using static Shell.Tests.startup.FileListWorld;

namespace Shell.Tests.startup;

/// <summary>The forced update's journal: damaged journals left beside the files of an interrupted update.</summary>
public sealed class ForceFileJournalTests : IDisposable
{
    private readonly FileListWorld w = new();

    private static readonly Listed Table = new("item.bbytes", Bytes("items", 700), 2);
    private static readonly Listed Hero = new("hero.9", Bytes("hero bundle", 5000), 2);
    private static readonly Listed English = new("english/ui_login.9", Bytes("english login", 900), 2);
    private static readonly Listed[] Update = [Hero, English, Table];

    public ForceFileJournalTests()
    {
        // The package stands at forced version 1 and the listed files at 2, which makes all three
        // due.
        w.World.WriteBuiltIn("LocalConfig.json", """{ "formal": { "appVer": 1, "forceResVer": 1, "configTag": "t" } }""");
        LocalConfig.Singleton.Init();
        PathUtil.resLanguage = "english";
        w.Publish("force", Update);
    }

    public void Dispose() => w.Dispose();

    /// <summary>A journal of the two files already written, with <paramref name="damage"/> added to it.</summary>
    private static JsonData Journal(Action<JsonData>? damage = null)
    {
        var journal = JsonData.NewObject();
        journal[Hero.Res] = Hero.Md5;
        journal[English.Res] = English.Md5;
        // Runs after the good entries are set, so a test can overwrite one of them as well as add
        // another.
        damage?.Invoke(journal);
        return journal;
    }

    /// <summary>What an interrupted update leaves: two files written, the table not yet, and the journal bytes.</summary>
    private void Interrupted(byte[] journal)
    {
        foreach (var f in new[] { Hero, English })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(w.ForcePath(f.FileName))!);
            File.WriteAllBytes(w.ForcePath(f.FileName), f.Bytes);
        }
        // Written as raw bytes, since the random test passes journals that no longer decode.
        File.WriteAllBytes(PathUtil.ForceFileTmpLoadedPath, journal);
    }

    /// <summary>The update goes on to its end: every file on disk with its MD5 and committed, the journal gone, nothing outside the forced folder.</summary>
    private void AssertFinished(int calls, string what)
    {
        // A popup ends the wait too, so an update that stops to ask fails at once with the logged
        // errors.
        w.World.StepUntil(() => w.Called >= calls || w.Popups.Shown.Count > 0);
        // Called adds up over all starts of one world, so a test with several rounds passes the
        // round number.
        Assert.True(w.Called == calls, what + ": " + string.Join("\n", w.World.Errors));
        Assert.DoesNotContain(w.World.Errors, l => l.Contains("force file update end error", StringComparison.Ordinal));
        var conf = w.Saved(PathUtil.ForceFileListOutPath)!;
        foreach (var f in Update)
        {
            Assert.Equal(f.Md5, PathUtil.GetMd5(File.ReadAllBytes(w.ForcePath(f.FileName))));
            Assert.Equal(f.Md5, (string?)conf[f.Res]?["md5"]);
        }
        Assert.False(File.Exists(PathUtil.ForceFileTmpLoadedPath), what);
        Assert.All(Directory.GetFileSystemEntries(w.Data), e => Assert.Contains(Path.GetFileName(e), new[] { "config", "force", "ab", "logs", "x4", "prefs.json" }));
        // "../x" taken from the forced folder would land in the data folder, where the name check
        // above finds it; taken from the data folder itself it would land here.
        Assert.False(File.Exists(Path.Combine(w.Data, "..", "x")));
    }

    public static TheoryData<string, string> BadEntries => new()
    {
        { "empty name", "" },
        { "parent folder", "../x" },
        { "parent inside", "english/../../x" },
        { "rooted", "/etc/x" },
        { "three parts", "english/a/b.9" },
        { "backslash", "..\\x" },
        { "drive", "c:x" },
        { "control character", "a\u0001b" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_that_is_no_file_name_is_dropped_with_a_line_and_the_update_goes_on(string kind, string key)
    {
        // The value is a well-formed MD5, so the name alone can be the reason for dropping the
        // entry. The backslash and drive names must be dropped on whatever system the test runs.
        Interrupted(SavedDocument.Encode(Journal(j => j[key] = Hero.Md5)));
        w.StartForced(2, 1);

        AssertFinished(1, kind);
        Assert.Contains(w.World.Errors, l => l.StartsWith("ForceFileList journal: file name", StringComparison.Ordinal));
        // What the journal held rightly was not fetched again.
        Assert.Equal(0, w.Hits("force", Hero));
        Assert.Equal(1, w.Hits("force", Table));
    }

    [Fact]
    public void An_entry_whose_md5_is_no_text_is_dropped_and_its_file_checked_as_any_other()
    {
        // The array replaces the right MD5 of a file whose bytes on disk are good; whether that
        // file is fetched again is left open.
        Interrupted(SavedDocument.Encode(Journal(j => j[Hero.Res] = JsonData.NewArray())));
        w.StartForced(2, 1);

        AssertFinished(1, "array for an MD5");
        Assert.Contains(w.World.Errors, l => l.StartsWith("ForceFileList journal: entry without an MD5 text dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Journals_damaged_at_random_beside_the_real_files_never_stop_the_update()
    {
        // The fixed seed gives the same forty journals in each run, and the failure message prints
        // the bytes in hex.
        var random = new Random(28);
        // The undamaged base already holds a refused name, so random damage also meets the path
        // that drops entries.
        var good = SavedDocument.Encode(Journal(j => j["../x"] = "0"));
        for (int round = 1; round <= 40; round++)
        {
            var bytes = good.ToArray();
            // Round 1 overwrites one to three bytes, round 2 flips one bit, round 3 cuts the
            // journal short, possibly to nothing, and so on in turn.
            switch (round % 3)
            {
                case 0:
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                case 1:
                    for (int i = random.Next(1, 4); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                default:
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
            }
            // A fresh start over what the interrupted update left.
            foreach (var path in new[] { PathUtil.ForceFileListOutPath, PathUtil.UpdatedConfPath, w.ForcePath(Table.FileName) })
                if (File.Exists(path)) File.Delete(path);
            // The instances must go along with the files: a router that still knew the last
            // round's commit could find nothing due.
            ForceFileList.ResetForTests();
            ABManager.ResetForTests(null);
            ResourceWorld.ResetSources();
            PathUtil.resLanguage = "english";
            Interrupted(bytes);
            w.StartForced(2, 1);

            AssertFinished(round, "round " + round + ", journal " + Convert.ToHexString(bytes));
        }
    }
}
