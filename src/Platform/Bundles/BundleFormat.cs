namespace Platform;

/// <summary>
/// Layout of a bundle file. All integers are big-endian and every offset counts from the bundle's first
/// byte, so the same bytes can sit alone in a file, inside a larger file or in memory.
/// <code>
/// 0   4 bytes   magic "ZBND"
/// 4   uint16    format version (1)
/// 6   uint16    flags (bit 0: payloads may be deflated)
/// 8   uint32    total length of the bundle, header included
/// 12  uint32    directory end = first payload byte
/// 16  string    bundle key              (strings: uint16 count of UTF-8 bytes, then the bytes)
///     uint16    dependency count, then that many strings
///     uint32    asset count, then per asset:
///               string name, byte kind, uint32 offset, uint32 stored length, uint32 raw length, 16 bytes MD5 of the raw bytes
/// </code>
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "ZBND"u8;
    public const ushort Version = 1;
    public const ushort FlagDeflate = 1;
    public const int PrefixLength = 16;

    /// <summary>Smallest directory entry: empty name, kind, three lengths and the digest.</summary>
    internal const int MinEntryLength = 2 + 1 + 4 + 4 + 4 + 16;

    /// <summary>Largest bundle accepted before anything is allocated for it (setting "bundleMaxBytes").</summary>
    public static long MaxBundleBytes => Settings.GetInt("bundleMaxBytes", 512 * 1024 * 1024);

    /// <summary>Largest unpacked asset accepted (setting "bundleMaxAssetBytes").</summary>
    public static long MaxAssetBytes => Settings.GetInt("bundleMaxAssetBytes", 256 * 1024 * 1024);
}
