using Shell;

namespace Bench.net;

/// <summary>The coder's side of the decode benchmarks: each read decoded, its records taken and its bodies returned together, as the message handle does after dispatch.</summary>
internal static class DecodePass
{
    public static int Run(MessageCoder coder, byte[][] reads, ref Queue<RMessage> queue, SpentBodies spent)
    {
        int seen = 0;
        foreach (var read in reads)
        {
            coder.Decode(read, read.Length, ref queue);
            while (queue.TryDequeue(out var record))
            {
                spent.AddDecoded(record.ByteContent);
                seen++;
            }
            spent.ReturnAll();
        }
        return seen;
    }
}
