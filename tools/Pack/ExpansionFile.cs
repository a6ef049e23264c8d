using System.Text;
using Shell;

namespace Pack;

/// <summary>
/// Writes an expansion file: a header (its own length, the check text, a note, a stamp, the table of bundle keys
/// with versions and offsets) followed by the bundles, unscrambled, at those offsets.
/// </summary>
public static class ExpansionFile
{
    public sealed record Item(string Key, int Version, byte[] Bundle);

    public static byte[] Write(IReadOnlyList<Item> items, string checkText, string note = "", long stamp = 0) =>
        Build(items, checkText, note, stamp).Bytes;

    /// <summary>The file and the offset of each bundle, by key.</summary>
    public static (byte[] Bytes, Dictionary<string, int> Offsets) Build(IReadOnlyList<Item> items, string checkText, string note = "", long stamp = 0)
    {
        var headerLength = 4 + 2 + 32 + 2 + Encoding.UTF8.GetByteCount(note) + 8 + 4
            + items.Sum(i => 2 + Encoding.UTF8.GetByteCount(i.Key) + 4 + 4);
        var w = new BinaryOut().Int32(headerLength).String(new string('0', 32)).String(note).Int64(stamp).Int32(items.Count);
        var offsets = new Dictionary<string, int>();
        var at = headerLength;
        foreach (var item in items)
        {
            w.String(item.Key).Int32(item.Version).Int32(at);
            offsets[item.Key] = at;
            at += item.Bundle.Length;
        }
        var header = w.ToArray();
        if (header.Length != headerLength) throw new InvalidOperationException("header length mismatch");
        Encoding.ASCII.GetBytes(ObbHeader.ComputeCheck(header, checkText)).CopyTo(header, ObbHeader.CheckPosition + 2);
        var file = new MemoryStream();
        file.Write(header);
        foreach (var item in items) file.Write(item.Bundle);
        return (file.ToArray(), offsets);
    }
}
