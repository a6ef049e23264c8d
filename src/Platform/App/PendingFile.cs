namespace Platform;

/// <summary>
/// A file written in pieces under a temporary name beside its target (<see cref="AtomicFile.Begin"/>): the target
/// stays as it was until <see cref="Commit"/> renames the temporary file over it; <see cref="Discard"/> (or disposing
/// without a commit) deletes it. One writer at a time.
/// </summary>
public sealed class PendingFile : IDisposable
{
    private readonly FileStream stream;
    private bool closed;
    private bool committed;

    internal PendingFile(string target, string temp)
    {
        Target = target;
        TempPath = temp;
        // Unbuffered: the callers write pieces of tens of kilobytes, which go to the system as they are.
        stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    /// <summary>Full path of the file this becomes.</summary>
    public string Target { get; }

    public string TempPath { get; }

    public long Length => stream.Length;

    public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

    /// <param name="flushToDisk">As in <see cref="AtomicFile.WriteAllBytes"/>: false leaves the flush to the caller (<see cref="AtomicFile.FlushToDisk"/>).</param>
    public void Commit(bool flushToDisk = true)
    {
        try
        {
            if (flushToDisk) stream.Flush(flushToDisk: true);
            Close();
            File.Move(TempPath, Target, overwrite: true);
            committed = true;
        }
        catch
        {
            Discard();
            throw;
        }
    }

    public void Discard()
    {
        Close();
        try { File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (!committed) Discard();
    }

    private void Close()
    {
        if (closed) return;
        closed = true;
        stream.Dispose();
    }
}
