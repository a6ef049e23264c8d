/*
 * Adds forty written files and one odd path to a FileFlusher from parallel threads, polls until it
 * is idle or ten seconds have passed, and then looks at its recorded failure. A path that no
 * longer exists counts as no failure, a folder does.
 */
namespace Shell.Tests.startup;

public sealed class FileFlusherTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("flusher-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("written", false)]
    [InlineData("gone", false)]       // deleted since: nothing names it any more
    [InlineData("a folder", true)]    // cannot be flushed: the commit must not go on
    public void Files_added_from_several_threads_end_flushed_and_only_a_real_failure_is_reported(string kind, bool fails)
    {
        var flusher = new FileFlusher();
        var paths = Enumerable.Range(0, 40).Select(i => Path.Combine(folder, "f" + i)).ToList();
        foreach (var path in paths) File.WriteAllBytes(path, new byte[100]);
        // For "gone" neither branch below creates anything, so the path is added without a file
        // behind it.
        var odd = Path.Combine(folder, "odd");
        if (kind == "written") File.WriteAllBytes(odd, new byte[10]);
        if (kind == "a folder") Directory.CreateDirectory(odd);

        Parallel.ForEach(paths.Append(odd), flusher.Add);
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!flusher.Idle && DateTime.UtcNow < end) Thread.Sleep(1);

        Assert.True(flusher.Idle);
        Assert.Equal(fails, flusher.Failure is not null);
        // Flushing changes no content.
        Assert.All(paths, p => Assert.Equal(100, new FileInfo(p).Length));
    }
}
