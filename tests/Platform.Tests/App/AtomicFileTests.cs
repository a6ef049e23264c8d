/*
 * Tests AtomicFile against real files in a temporary folder. New content goes to a temporary file
 * beside the target and replaces the target on success, so readers see the old bytes or the new
 * ones. The first test follows that promise through whole writes, a failing writer and piecewise
 * writes with commit, discard or plain disposal. The second checks which temporary files of
 * earlier processes the cleanup may delete, judged by name.
 */
namespace Platform.Tests.App;

public class AtomicFileTests
{
    [Fact]
    public async Task A_failed_write_keeps_the_old_content_and_leaves_no_temporary_file()
    {
        var folder = Directory.CreateTempSubdirectory("atomic-test-").FullName;
        try
        {
            var path = Path.Combine(folder, "sub", "table.bin");
            AtomicFile.WriteAllBytes(path, [1, 2, 3]); // makes the missing folder too
            AtomicFile.WriteAllBytes(path, [4, 5]);
            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));

            // Half the new content is written before the writer fails, as a broken download would.
            await Assert.ThrowsAsync<IOException>(() => AtomicFile.WriteAsync(path, async s =>
            {
                // These bytes go to the temporary file, so the exception that follows must leave
                // the target at [4, 5].
                await s.WriteAsync(new byte[] { 9, 9, 9 });
                throw new IOException("source ended early");
            }));
            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));

            await AtomicFile.WriteAsync(path, s => s.WriteAsync(new byte[] { 7 }).AsTask());
            Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
            // Lists the whole folder, so a temporary file left by the failed write would show up
            // here.
            Assert.Equal(["table.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

            // Written in pieces: the target is untouched until the commit; two at once never share a file.
            using (var first = AtomicFile.Begin(path))
            using (var second = AtomicFile.Begin(path))
            {
                // Separate temporary names are what let two writers for one target overlap. The
                // mixed writes below then stay apart: first collects 1, 2, 5 and second just 3.
                Assert.NotEqual(first.TempPath, second.TempPath);
                first.Write([1, 2]);
                second.Write([3]);
                first.Write([5]);
                Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
                // Commit swaps the target while the second writer is still open on its own file.
                first.Commit(flushToDisk: false);
                Assert.Equal(new byte[] { 1, 2, 5 }, File.ReadAllBytes(path));
                // Both writers are still disposed at the end of the using block, after a commit or
                // discard; the check below shows that this leaves the target alone.
                second.Discard();
            }
            // Disposing without Commit drops the written data, so an early exit from a using block
            // cannot replace the target.
            using (var dropped = AtomicFile.Begin(path)) dropped.Write([8]);
            Assert.Equal(new byte[] { 1, 2, 5 }, File.ReadAllBytes(path));
            Assert.Equal(["table.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Leftovers_of_other_processes_are_removed_and_every_other_file_stays()
    {
        var folder = Directory.CreateTempSubdirectory("atomic-leftovers-").FullName;
        try
        {
            // Any id but our own will do. As a long, the sum cannot overflow.
            long other = Environment.ProcessId + 1L;
            // The shape of a leftover is target name, process id, number and .tmp, joined by dots.
            string[] leftovers = ["prefs.json." + other + ".7.tmp", "force.conf." + other + ".12.tmp"];
            // Apart from the first and last names, each one breaks that shape in one place: a part
            // is absent or empty, a letter stands where a number belongs, or something follows
            // .tmp.
            string[] kept =
            [
                "prefs.json." + Environment.ProcessId + ".3.tmp", // a write of this process may be under way
                "notes.tmp", "a.12.tmp", "." + other + ".1.tmp", "a.x.1.tmp", "a." + other + ".x.tmp", "a." + other + ".1.tmp.bak", "prefs.json",
            ];
            foreach (var name in leftovers.Concat(kept)) File.WriteAllBytes(Path.Combine(folder, name), [1]);
            // The target's own name ends in a number, login.9, so the process id has to be found
            // from the right-hand end.
            var nested = Path.Combine(folder, "english", "login.9." + other + ".2.tmp");
            Directory.CreateDirectory(Path.GetDirectoryName(nested)!);
            File.WriteAllBytes(nested, [1]);

            var (removed, failed) = AtomicFile.RemoveLeftovers(folder, recursive: false);
            // Sorted on both sides because the order of a directory listing is not fixed.
            Assert.Equal(leftovers.Order(StringComparer.Ordinal), removed.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Empty(failed);
            Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // Without recursion, subfolders stay untouched.
            Assert.True(File.Exists(nested));

            // The top-level leftovers are already gone, so the recursive pass finds just the
            // nested one, reported by its full path.
            Assert.Equal([nested], AtomicFile.RemoveLeftovers(folder, recursive: true).Removed);
            // A folder that does not exist gives an empty result, not an exception.
            Assert.Empty(AtomicFile.RemoveLeftovers(Path.Combine(folder, "missing"), recursive: true).Removed);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
