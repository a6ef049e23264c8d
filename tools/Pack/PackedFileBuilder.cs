using Shell;

namespace Pack;

/// <summary>
/// Builds the packed built-in file: bundles back to back. Scrambled, each bundle is stored as one key byte followed
/// by its bytes XOR that key, and its offset is that of the key byte. The alternate region after the regular
/// bundles is never scrambled; its offsets count from the region's start.
/// </summary>
public sealed class PackedFileBuilder(bool scramble, byte listKey)
{
    private readonly MemoryStream file = new();
    private readonly List<(string Key, string Md5, int Offset)> entries = [];
    private int alternateBase = -1;

    public IReadOnlyList<(string Key, string Md5, int Offset)> Entries => entries;

    public int Add(string key, byte[] bundle)
    {
        if (alternateBase >= 0) throw new InvalidOperationException("regular bundles go before the alternate region");
        var offset = Position;
        if (scramble)
        {
            var k = BundleKey(entries.Count);
            file.WriteByte(k);
            file.Write(bundle.Select(b => (byte)(b ^ k)).ToArray());
        }
        else
        {
            file.Write(bundle);
        }
        entries.Add((key, PathUtil.GetMd5(bundle), offset));
        return offset;
    }

    /// <summary>Starts the alternate region and returns its base offset.</summary>
    public int BeginAlternate() => alternateBase = Position;

    /// <summary>Adds an unscrambled bundle of the alternate region; returns its offset from the region's base.</summary>
    public int AddAlternate(byte[] bundle)
    {
        if (alternateBase < 0) throw new InvalidOperationException("BeginAlternate first");
        var offset = Position - alternateBase;
        file.Write(bundle);
        return offset;
    }

    public byte[] ToArray() => file.ToArray();

    private int Position => checked((int)file.Length);

    /// <summary>A key per bundle, never 0 so that every scrambled byte really changes.</summary>
    private byte BundleKey(int index) => (byte)(((listKey * 31) + (index * 17) + 1) % 255 + 1);
}
