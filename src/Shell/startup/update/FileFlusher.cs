using Platform;

namespace Shell;

/// <summary>
/// Flushes files written without a flush to disk, off the main thread, in batches: what was added while one batch
/// was flushing goes in the next, and the flushes of a batch run side by side, so the file system joins their
/// journal commits instead of paying one each (the forced update adds all its files at once, for one batch). Any
/// thread may add; <see cref="Idle"/> tells when all added so far is on the disk.
/// </summary>
internal sealed class FileFlusher
{
    private const int Parallelism = 16;

    private readonly List<string> pending = new();
    private bool draining;
    private Exception? failure;

    /// <summary>True when every file added so far is flushed (or failed).</summary>
    public bool Idle
    {
        get
        {
            lock (pending) return !draining;
        }
    }

    /// <summary>The first failure of a flush; the files it concerns may not be on the disk.</summary>
    public Exception? Failure
    {
        get
        {
            lock (pending) return failure;
        }
    }

    public void Add(string path)
    {
        lock (pending)
        {
            pending.Add(path);
            if (draining) return;
            draining = true;
        }
        Task.Run(Drain);
    }

    private void Drain()
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Parallelism };
        while (true)
        {
            string[] batch;
            lock (pending)
            {
                if (pending.Count == 0)
                {
                    draining = false;
                    return;
                }
                batch = pending.ToArray();
                pending.Clear();
            }
            Parallel.ForEach(batch, options, path =>
            {
                try
                {
                    AtomicFile.FlushToDisk(path);
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    // A file that is gone is named by nothing that needs it.
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lock (pending) failure ??= e;
                }
            });
        }
    }
}
