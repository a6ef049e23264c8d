/*
 * Builds the sample data for the bundle tests in memory. Png writes a complete blank picture by
 * hand, with Chunk framing the parts and Crc giving the checksum each needs; AllKinds then packs
 * seven assets with BundleWriter, optionally compressed. The sprite and the material refer to the
 * texture by its name "face", so renaming it means changing all three.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Platform;

namespace Platform.Tests.Bundles;

/// <summary>Small bundles with one asset of every kind, for the format tests.</summary>
internal static class BundleFixture
{
    /// <summary>
    /// Gives the same bytes for the same size within a run, which lets a test compare a loaded
    /// picture with a second call.
    /// </summary>
    public static byte[] Png(int width, int height)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take the first eight bytes; those left at zero mean standard
        // compression, standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", ihdr);
        // A row is one filter byte plus four bytes per pixel: 4 by 2 gives 2 * (1 + 16) = 34
        // bytes. All zeros means no filter and transparent black.
        var raw = new byte[height * (1 + width * 4)];
        var z = new MemoryStream();
        // Must be disposed before the bytes are taken, since that writes the end of the compressed
        // data; the true keeps the memory stream open.
        using (var zl = new ZLibStream(z, CompressionLevel.Fastest, true)) zl.Write(raw);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum. The length counts the body only, while the checksum
    /// covers type and body, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, computed bit by bit: it starts with all bits set and is
    /// inverted at the end.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public const string Template = """
        {"name": "Hero", "position": [1, 2, 3], "scale": [2, 2, 2],
         "children": [{"name": "Body", "rotation": [0, 90, 0]}, {"name": "Hidden", "active": false, "layer": 5, "tag": "Fx"}]}
        """;

    /// <summary>A bundle "hero.9" depending on "common.9", holding every kind once (the texture and sprite share a name).</summary>
    public static byte[] AllKinds(bool compress = false) => new BundleWriter("hero.9")
        .AddDependency("common.9")
        .Add("readme", AssetKind.Bytes, Encoding.UTF8.GetBytes("héllo bundle"), compress)
        .Add("face", AssetKind.Texture, Png(4, 2), compress)
        .Add("face", AssetKind.Sprite, Encoding.UTF8.GetBytes("""{"texture": "face", "rect": [0, 0, 2, 2], "pivot": [0, 1]}"""), compress)
        .Add("hero", AssetKind.Template, Encoding.UTF8.GetBytes(Template), compress)
        .Add("skin", AssetKind.Material, Encoding.UTF8.GetBytes("""{"shader": "Unlit/Tint", "floats": {"_Cut": 0.5}, "colors": {"_Color": [1, 0, 0, 1]}, "textures": {"_MainTex": "face"}}"""), compress)
        .Add("tint", AssetKind.Shader, Encoding.UTF8.GetBytes("""{"name": "Unlit/Tint", "passes": [{"name": "p0", "vertex": "v", "fragment": "f"}], "keywords": ["K1"]}"""), compress)
        .Add("hit", AssetKind.Audio, TestAudio.Wav(8000, 4000), compress)
        .ToArray();
}
