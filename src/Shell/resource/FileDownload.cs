using Platform;

namespace Shell;

/// <summary>
/// A file that the fetcher downloads straight to disk, so that no file is ever whole in memory: the body goes into a
/// temporary file beside <see cref="Path"/> as it arrives, and its MD5 is computed over the same bytes on the way.
/// When the transfer ends (on its own thread) the file is installed by rename if its MD5 is the expected one, or
/// when none is expected; otherwise, and after any failure, the temporary file is deleted. The fetcher hands the
/// finished download to its callers on the main thread.
/// </summary>
public sealed class FileDownload : IBodySink
{
    private readonly IncrementalMd5 md5 = new();
    private PendingFile? file;

    public FileDownload(string path, string? expectedMd5, bool flushToDisk)
    {
        Path = path;
        ExpectedMd5 = expectedMd5;
        FlushToDisk = flushToDisk;
    }

    /// <summary>Where the file goes.</summary>
    public string Path { get; }

    /// <summary>The MD5 the body must have to be installed (32 upper-case hexadecimal digits); null installs any body.</summary>
    public string? ExpectedMd5 { get; }

    /// <summary>False leaves the flush to the caller (<see cref="AtomicFile.FlushToDisk"/>) before anything durable names the file.</summary>
    public bool FlushToDisk { get; }

    /// <summary>Bytes received.</summary>
    public long Length => md5.Length;

    /// <summary>MD5 of the body received, as 32 upper-case hexadecimal digits; null when the transfer failed.</summary>
    public string? Md5 { get; private set; }

    /// <summary>The body is at <see cref="Path"/>.</summary>
    public bool Installed { get; private set; }

    /// <summary>Writing or renaming the file failed: the body, or part of it, arrived but is not on disk.</summary>
    public Exception? Failure { get; private set; }

    void IBodySink.Write(ReadOnlySpan<byte> chunk)
    {
        try
        {
            file ??= AtomicFile.Begin(Path);
            file.Write(chunk);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Ends the transfer; the callers tell it from a network failure by this.
            Failure ??= e;
            throw;
        }
        md5.Append(chunk);
    }

    /// <summary>On the transfer's thread once it has ended: installs a body that arrived whole with the expected MD5, or deletes it.</summary>
    internal void Finish(bool received)
    {
        try
        {
            if (!received || Failure is not null)
            {
                file?.Discard();
                return;
            }
            Md5 = Convert.ToHexString(md5.Finish());
            if (ExpectedMd5 is not null && !string.Equals(Md5, ExpectedMd5, StringComparison.Ordinal))
            {
                file?.Discard();
                return;
            }
            // An empty body wrote nothing yet.
            file ??= AtomicFile.Begin(Path);
            file.Commit(FlushToDisk);
            Installed = true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Failure = e;
            file?.Discard();
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
