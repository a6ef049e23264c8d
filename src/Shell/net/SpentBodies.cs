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

    /// <summary>
    /// Keeps a body as its coder decoded it. One made at its exact size because its level was empty (see
    /// <see cref="MessageCoder.ExactFreshBodies"/>) is not a level's length and is dropped here, as the pool would
    /// drop it, without the pool's complaint about a foreign buffer.
    /// </summary>
    public void AddDecoded(byte[]? body)
    {
        if (body is not null && NetBufferPool.IsLevelLength(body.Length)) Add(body);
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
