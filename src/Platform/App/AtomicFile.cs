namespace Platform;

/// <summary>
/// The one writer for files that must survive a crash: the bytes go to a temporary file beside the
/// target, which is then renamed over it, so a reader sees either the old or the new content.
/// </summary>
public static class AtomicFile
{
    /// <param name="flushToDisk">
    /// False leaves the bytes to the system's write-back, for batches of files where a flush each would cost more than
    /// the writes: the caller then calls <see cref="FlushToDisk"/> for each before anything durable names the file.
    /// </param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        var (full, temp) = Prepare(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                if (flushToDisk) stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Waits until the bytes of a file written earlier are on the disk.</summary>
    public static void FlushToDisk(string path)
    {
        // Write access: without it the system is not asked to flush; the content is left as it is.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        stream.Flush(flushToDisk: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Lets <paramref name="write"/> stream the content into the temporary file (for content too large to hold
    /// in memory); when it throws, the target stays as it was and the exception reaches the caller.
    /// </summary>
    public static async Task WriteAsync(string path, Func<Stream, Task> write)
    {
        var (full, temp) = Prepare(path);
        try
        {
            await using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await write(stream).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Opens the temporary file of <paramref name="path"/> for content written in pieces (a download on its way to
    /// disk). Its name has the writer's form, with a number of its own past any thread id, so two pieces-wise writes
    /// of one target never share a file and <see cref="RemoveLeftovers"/> knows it.
    /// </summary>
    public static PendingFile Begin(string path)
    {
        var (full, _) = Prepare(path);
        long number = Interlocked.Increment(ref pendingNumber);
        return new PendingFile(full, full + "." + Environment.ProcessId + "." + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + TempSuffix);
    }

    private static long pendingNumber = 1_000_000;

    private static (string Full, string Temp) Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return (full, full + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + TempSuffix);
    }

    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Deletes the temporary files that writes of other processes left in <paramref name="folder"/> (and its
    /// sub-folders when <paramref name="recursive"/>): a process killed inside a write never removes its own, and no
    /// later write reuses the name. Files of this process are left alone, since one of its writes may be under way.
    /// Gives the files deleted and those that could not be, with the reason.
    /// </summary>
    public static (List<string> Removed, List<(string Path, string Error)> Failed) RemoveLeftovers(string folder, bool recursive)
    {
        var removed = new List<string>();
        var failed = new List<(string, string)>();
        if (!Directory.Exists(folder)) return (removed, failed);
        var options = new EnumerationOptions { RecurseSubdirectories = recursive, IgnoreInaccessible = true };
        foreach (var path in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
        {
            var owner = OwnerOf(Path.GetFileName(path));
            if (owner < 0 || owner == Environment.ProcessId) continue;
            try
            {
                File.Delete(path);
                removed.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed.Add((path, e.Message));
            }
        }
        return (removed, failed);
    }

    /// <summary>
    /// The process id in a name of the form <see cref="Prepare"/> gives ("target.PID.THREAD.tmp", target not empty,
    /// two decimal numbers); -1 for any other name.
    /// </summary>
    private static long OwnerOf(string name)
    {
        if (!name.EndsWith(TempSuffix, StringComparison.Ordinal)) return -1;
        var stem = name[..^TempSuffix.Length];
        var threadDot = stem.LastIndexOf('.');
        var pidDot = threadDot > 0 ? stem.LastIndexOf('.', threadDot - 1) : -1;
        if (pidDot < 1 || !IsNumber(stem[(threadDot + 1)..])) return -1;
        var pid = stem[(pidDot + 1)..threadDot];
        return IsNumber(pid) && long.TryParse(pid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : -1;
    }

    private static bool IsNumber(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
