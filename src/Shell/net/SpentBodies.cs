namespace Shell;

/// <summary>
/// Dispatched bodies on their way back to <see cref="NetBufferPool"/>, a batch of 32 at a time rather than one by
/// one, so the main thread and the decoding runner (which borrows from the same levels) do not take turns on a
/// level's lock for every record.
/// </summary>
internal sealed class SpentBodies
{
    private readonly byte[][] bodies = new byte[32][];
    private int count;

    /// <summary>Keeps the body; a full batch goes back at once.</summary>
    public void Add(byte[]? body)
    {
        if (body is null) return;
        // Through a span: an array store of a byte[] would check the array's element type every time.
        bodies.AsSpan()[count++] = body;
        if (count == bodies.Length) ReturnAll();
    }

    /// <summary>Returns every body kept so far.</summary>
    public void ReturnAll()
    {
        var spent = bodies.AsSpan(0, count);
        NetBufferPool.FreeAll(spent);
        spent.Clear();
        count = 0;
    }
}
