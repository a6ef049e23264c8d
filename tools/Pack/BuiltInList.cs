namespace Pack;

/// <summary>
/// Writes the built-in resource list: scramble flag, list key, alternate section position, packed file name,
/// the bundles beside the packed file (name, MD5), the bundles in it (name, MD5, offset), then the alternate
/// section. Scrambled, every byte from position 2 on is stored XOR the list key.
/// </summary>
public static class BuiltInList
{
    public static byte[] Write(bool scramble, byte key, string packedFileName,
        IReadOnlyCollection<(string Key, string Md5)> fileBundles,
        IReadOnlyCollection<(string Key, string Md5, int Offset)> packedBundles,
        AlternateSection? alternate)
    {
        var w = new BinaryOut().Bool(scramble).Byte(key);
        var positionField = w.Position;
        w.Int32(0).String(packedFileName);
        w.Int32(fileBundles.Count);
        foreach (var (name, md5) in fileBundles) w.String(name).String(md5);
        w.Int32(packedBundles.Count);
        foreach (var (name, md5, offset) in packedBundles) w.String(name).String(md5).Int32(offset);
        if (alternate is not null)
        {
            w.PatchInt32(positionField, w.Position);
            w.Raw(alternate.ToArray());
        }
        var bytes = w.ToArray();
        if (scramble)
            for (var i = 2; i < bytes.Length; i++) bytes[i] ^= key;
        return bytes;
    }
}
