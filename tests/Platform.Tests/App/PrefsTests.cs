/*
 * Checks how preferences last from one host to the next through prefs.json in a temporary folder.
 * A test opens a HeadlessHost on that folder, works through the static Prefs calls, disposes the
 * host, and then inspects the file or opens a second host on the same folder, which stands for a
 * restart. Disposing the first host before going on matters, because pending values are written
 * then. Tests with damaged files also listen to EngineConsole, to count the errors and see what
 * they name.
 */
namespace Platform.Tests.App;

public class PrefsTests
{
    /// <summary>
    /// Creates a new, uniquely named directory on each call, so tests share no prefs.json; the
    /// caller deletes it in its finally block.
    /// </summary>
    private static string TempFolder() => Directory.CreateTempSubdirectory("prefs-test-").FullName;

    [Fact]
    public void Values_survive_a_restart_through_one_file_and_kinds_do_not_mix()
    {
        var folder = TempFolder();
        try
        {
            using (new HeadlessHost(folder))
            {
                Prefs.SetInt("i", -7);
                Prefs.SetFloat("f", 0.1f);
                Prefs.SetString("s", "文字 \"quoted\"");
                // Set and deleted before the save, so the key must be absent after the restart.
                Prefs.SetInt("gone", 1);
                Prefs.DeleteKey("gone");
                Prefs.Save();
                // Saving must leave no temporary file next to prefs.json.
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
                // Set after the last Save and never saved explicitly: reading 5 in the next host
                // proves that disposing the host writes pending values.
                Prefs.SetInt("at-quit", 5);
            }
            Assert.True(File.Exists(Path.Combine(folder, "prefs.json")));

            using (new HeadlessHost(folder))
            {
                Assert.Equal(-7, Prefs.GetInt("i"));
                Assert.Equal(0.1f, Prefs.GetFloat("f"));
                Assert.Equal("文字 \"quoted\"", Prefs.GetString("s"));
                Assert.Equal(5, Prefs.GetInt("at-quit"));
                Assert.False(Prefs.HasKey("gone"));
                // The key "s" exists only as a string, so asking for an int gives the caller's
                // default 9; the next line checks the reverse, an int key read as a string.
                Assert.Equal(9, Prefs.GetInt("s", 9));
                Assert.Equal("d", Prefs.GetString("i", "d"));
                Assert.Equal(0f, Prefs.GetFloat("missing"));

                Prefs.DeleteAll();
                Assert.False(Prefs.HasKey("i"));
            }
            // A third host shows that DeleteAll reached the file too, and not just the values in
            // memory.
            using (new HeadlessHost(folder))
                Assert.False(Prefs.HasKey("s"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_file_holds_the_three_sections_indented_with_their_keys_in_order()
    {
        var folder = TempFolder();
        try
        {
            using (new HeadlessHost(folder))
            {
                // Keys go in out of order (z before a, f before e), so the expected text below can
                // only come from sorting within a section.
                Prefs.SetString("b", "文字 \"q\"");
                Prefs.SetInt("z", 2);
                Prefs.SetInt("a", -1);
                // JSON has no number for NaN; the expected file holds 0 for this key.
                Prefs.SetFloat("f", float.NaN);
                Prefs.SetFloat("e", 0.5f);
                Prefs.Save();
            }
            string[] lines =
            [
                "{",
                "  \"int\": {",
                "    \"a\": -1,",
                "    \"z\": 2",
                "  },",
                "  \"float\": {",
                "    \"e\": 0.5,",
                "    \"f\": 0",
                "  },",
                "  \"string\": {",
                "    \"b\": \"\\u6587\\u5B57 \\u0022q\\u0022\"",
                "  }",
                "}",
            ];
            Assert.Equal(string.Join(Environment.NewLine, lines), File.ReadAllText(Path.Combine(folder, "prefs.json")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_key_written_twice_in_the_file_reads_as_its_last_value()
    {
        var folder = TempFolder();
        try
        {
            // Written by hand because Prefs itself could not produce a repeated key; the second
            // "a" must win, and the section after it must still be read.
            File.WriteAllText(Path.Combine(folder, "prefs.json"), """{ "int": { "a": 1, "a": 2 }, "string": { "s": "x" } }""");
            using var _ = new HeadlessHost(folder);
            Assert.Equal(2, Prefs.GetInt("a"));
            Assert.Equal("x", Prefs.GetString("s"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_so_the_next_start_neither_overwrites_nor_reports_it()
    {
        var folder = TempFolder();
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
            var errors = new List<string>();
            // Keeps error messages only, so other log output cannot disturb the counts below.
            LogMessageHandler record = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
            using (new HeadlessHost(folder))
            {
                // The handler is attached after the host has started and still catches the error,
                // so the file is read and reported at the first Prefs access and not during
                // start-up.
                EngineConsole.LogMessageReceived += record;
                Assert.Equal(3, Prefs.GetInt("x", 3));
                Assert.Single(errors);
                Assert.Contains("prefs.json.bad", errors[0]);
                // The damaged file is already moved away by the first read, before anything new is
                // written.
                Assert.False(File.Exists(Path.Combine(folder, "prefs.json")));
                // Disposing the host writes this into a fresh prefs.json, while the damaged text
                // must stay untouched in prefs.json.bad.
                Prefs.SetInt("x", 1);
            }
            Assert.Equal("{ not json", File.ReadAllText(Path.Combine(folder, "prefs.json.bad")));
            using (new HeadlessHost(folder))
            {
                EngineConsole.LogMessageReceived += record;
                Assert.Equal(1, Prefs.GetInt("x"));
            }
            // Still the one error from the first host: the second start found a readable file and
            // had nothing to report.
            Assert.Single(errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Pairs a damaged document with the text its error must contain. 99999999999 is above the int
    /// maximum of 2147483647, 1e60 is above the float maximum of about 3.4e38, and "7" is a string
    /// that must not be converted. In the last row the whole section has the wrong shape, so the
    /// section is named instead of a key.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "int": { "bad": 1.5 } }""", "bad" },
        { """{ "int": { "bad": 99999999999 } }""", "bad" },
        { """{ "int": { "bad": "7" } }""", "bad" },
        { """{ "float": { "bad": "x" } }""", "bad" },
        { """{ "float": { "bad": 1e60 } }""", "bad" },
        { """{ "string": { "bad": 5 } }""", "bad" },
        { """{ "string": { "bad": { "a": 1 } } }""", "bad" },
        { """{ "string": [ "bad" ] }""", "\"string\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void One_bad_value_is_reported_by_name_and_every_readable_value_is_kept(string bad, string named)
    {
        var folder = TempFolder();
        try
        {
            // The bad entry merged into a file whose other values are all fine.
            var root = System.Text.Json.Nodes.JsonNode.Parse(bad)!.AsObject();
            // One readable value per kind. With the first row merged in, the int section becomes
            // {"i":4,"bad":1.5} and the other two stay as they are here.
            var good = new System.Text.Json.Nodes.JsonObject
            {
                ["int"] = new System.Text.Json.Nodes.JsonObject { ["i"] = 4 },
                ["float"] = new System.Text.Json.Nodes.JsonObject { ["f"] = 2.5 },
                ["string"] = new System.Text.Json.Nodes.JsonObject { ["s"] = "ok" },
            };
            foreach (var (kind, section) in root)
            {
                // An object section is merged key by key; anything else replaces the good section
                // whole, as a clone, because a JsonNode that already has a parent cannot be added
                // to another.
                if (section is System.Text.Json.Nodes.JsonObject entries)
                    foreach (var (key, value) in entries.ToList())
                    {
                        // Detaches the value from its old parent before it is added to the new
                        // one; the ToList copy lets the loop go on while entries are removed.
                        entries.Remove(key);
                        good[kind]!.AsObject()[key] = value;
                    }
                else good[kind] = section!.DeepClone();
            }
            var text = good.ToJsonString();
            File.WriteAllText(Path.Combine(folder, "prefs.json"), text);

            var errors = new List<string>();
            LogMessageHandler record = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
            using (new HeadlessHost(folder))
            {
                EngineConsole.LogMessageReceived += record;
                Assert.Equal(4, Prefs.GetInt("i"));
                Assert.Equal(2.5f, Prefs.GetFloat("f"));
                // In the row with the array the good "s" was replaced along with its section, so
                // there is nothing left to check.
                if (named != "\"string\"") Assert.Equal("ok", Prefs.GetString("s"));
                Assert.False(Prefs.HasKey("bad"));
                Assert.Single(errors);
                Assert.Contains(named, errors[0]);
            }
            // The original stays beside the rewritten file, which starts again without a report.
            Assert.Equal(text, File.ReadAllText(Path.Combine(folder, "prefs.json.bad")));
            using (new HeadlessHost(folder))
            {
                EngineConsole.LogMessageReceived += record;
                Assert.Equal(4, Prefs.GetInt("i"));
            }
            Assert.Single(errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
