/*
 * Tests how BuiltIn finds resources below the folder given to HeadlessHost. Names match exactly or
 * with one extension added; unknown, empty or outside names give null.
 */
namespace Platform.Tests.App;

public class BuiltInTests
{
    [Fact]
    public void Resources_are_found_by_exact_path_or_with_one_extension_and_never_outside_the_folder()
    {
        var root = Directory.CreateTempSubdirectory("builtin-test-").FullName;
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Code"));
        File.WriteAllBytes(Path.Combine(assets, "Code", "a.dll"), new byte[] { 1, 2, 3 });
        // Starts with a byte order mark, which LoadText must strip, as the expected text below
        // shows.
        File.WriteAllText(Path.Combine(assets, "language.json"), "\uFEFF{\"k\":\"语\"}");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        try
        {
            using var _ = new HeadlessHost(builtInPath: assets);
            var first = BuiltIn.LoadBytes("Code/a.dll")!;
            // Changes the returned array; the second load must still give 1, 2, 3, so callers may
            // alter what they receive.
            first[0] = 9;
            Assert.Equal(new byte[] { 1, 2, 3 }, BuiltIn.LoadBytes("Code/a.dll"));
            Assert.Equal("{\"k\":\"语\"}", BuiltIn.LoadText("language"));
            Assert.Null(BuiltIn.LoadText("missing"));
            // secret.txt exists at this place, so null means the path is refused, not that nothing
            // was found.
            Assert.Null(BuiltIn.LoadText("../secret"));
            Assert.Null(BuiltIn.LoadText(Path.Combine(root, "secret.txt")));
            Assert.Null(BuiltIn.LoadText(""));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
