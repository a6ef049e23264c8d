namespace DevServer.Http;

/// <summary>Sends a body at a bounded rate in small flushed pieces, so a client's progress moves visibly and steadily.</summary>
internal static class PacedBody
{
    private const int PiecesPerSecond = 20;

    public static async Task WriteAsync(HttpResponse response, byte[] body, long bytesPerSecond, CancellationToken cancel)
    {
        int piece = (int)Math.Clamp(bytesPerSecond / PiecesPerSecond, 1, 1 << 20);
        for (int offset = 0; offset < body.Length; offset += piece)
        {
            int n = Math.Min(piece, body.Length - offset);
            await response.Body.WriteAsync(body.AsMemory(offset, n), cancel).ConfigureAwait(false);
            await response.Body.FlushAsync(cancel).ConfigureAwait(false);
            if (offset + n < body.Length) await Task.Delay(1000 / PiecesPerSecond, cancel).ConfigureAwait(false);
        }
    }
}
