/*
 * Build task that turns one face of a font file into a file of its own, skipping the work when the
 * destination is already up to date. Execute reads the source, passes the bytes to Extract and
 * puts the result in place through a temporary file. Extract works in two passes over the table
 * directory: the first checks bounds and adds up the size, the second copies tables and rewrites
 * their offsets. File errors and malformed fonts become a warning, and the build goes on.
 */
using System;
using System.IO;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Build step: writes face 0 of a font collection (or a plain font file) as a standalone font
/// whose tables start after its own directory, so loaders that expect a single face at offset 0
/// can read it. Table data are copied unchanged; the whole-file check sum is recomputed.
/// </summary>
public class ExtractFontFace : Task
{
    [Required] public string Source { get; set; } = "";
    [Required] public string Destination { get; set; } = "";

    public override bool Execute()
    {
        try
        {
            if (File.Exists(Destination) && File.GetLastWriteTimeUtc(Destination) >= File.GetLastWriteTimeUtc(Source))
                return true;
            byte[] font = Extract(File.ReadAllBytes(Source));
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(Destination))!);
            // Written beside the target and then moved, since a half-written destination would
            // carry a fresh timestamp and be skipped as current next time.
            string temp = Destination + ".tmp";
            File.WriteAllBytes(temp, font);
            if (File.Exists(Destination)) File.Delete(Destination);
            File.Move(temp, Destination);
            return true;
        }
        catch (Exception e) when (e is IOException || e is InvalidDataException || e is UnauthorizedAccessException)
        {
            Log.LogWarning("Built-in font not prepared from {0}: {1}; text falls back to the default font.", Source, e.Message);
            return true;
        }
    }

    private static uint U32(byte[] d, int o) =>
        o < 0 || o + 4 > d.Length ? throw new InvalidDataException("font file truncated")
        : (uint)(d[o] << 24 | d[o + 1] << 16 | d[o + 2] << 8 | d[o + 3]);
    private static int U16(byte[] d, int o) =>
        o < 0 || o + 2 > d.Length ? throw new InvalidDataException("font file truncated") : d[o] << 8 | d[o + 1];
    private static void Put32(byte[] d, int o, uint v) { d[o] = (byte)(v >> 24); d[o + 1] = (byte)(v >> 16); d[o + 2] = (byte)(v >> 8); d[o + 3] = (byte)v; }

    public static byte[] Extract(byte[] src)
    {
        int face = 0;
        if (src.Length >= 16 && src[0] == 't' && src[1] == 't' && src[2] == 'c' && src[3] == 'f')
        {
            if (U32(src, 8) == 0) throw new InvalidDataException("empty font collection");
            // Offsets in a collection count from the start of the file, so only the directory
            // position depends on the face.
            face = checked((int)U32(src, 12));
        }
        int numTables = U16(src, face + 4);
        if (numTables == 0 || numTables > 256) throw new InvalidDataException("bad table count");
        int header = 12 + 16 * numTables;
        long total = header;
        for (int i = 0; i < numTables; i++)
        {
            int rec = face + 12 + 16 * i;
            // Held as long so that two large 32-bit values cannot wrap and slip past the bounds
            // test.
            long off = U32(src, rec + 8), len = U32(src, rec + 12);
            if (off + len > src.Length) throw new InvalidDataException("table outside the file");
            // Each table is padded to four bytes: a length of 5 takes 8.
            total += (len + 3) & ~3L;
        }
        var dst = new byte[total];
        Array.Copy(src, face, dst, 0, 12);
        int pos = header, headAt = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = face + 12 + 16 * i, outRec = 12 + 16 * i;
            Array.Copy(src, rec, dst, outRec, 8);
            // The int casts cannot overflow, because the first pass proved that offset plus length
            // fits in the source array.
            int off = (int)U32(src, rec + 8), len = (int)U32(src, rec + 12);
            Put32(dst, outRec + 8, (uint)pos);
            Put32(dst, outRec + 12, (uint)len);
            Array.Copy(src, off, dst, pos, len);
            if (U32(src, rec) == 0x68656164 && len >= 12) headAt = pos; // 'head'
            pos += (len + 3) & ~3;
        }
        if (headAt >= 0)
        {
            // The adjustment field must be zero while summing; storing the constant minus the sum
            // then makes the whole file add up to 0xB1B0AFBA.
            Put32(dst, headAt + 8, 0);
            uint sum = 0;
            for (int o = 0; o < dst.Length; o += 4) sum += U32(dst, o);
            Put32(dst, headAt + 8, 0xB1B0AFBA - sum);
        }
        return dst;
    }
}
