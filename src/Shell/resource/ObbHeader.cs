using System.Buffers.Binary;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The header of the expansion file and its check: the MD5 of the header bytes with the length field set to 0 and
/// the check text replaced by a fixed text that the build tool and the reader share.
/// </summary>
public static class ObbHeader
{
    /// <summary>Default of the setting "obbCheckText"; exactly 32 ASCII characters.</summary>
    public const string DefaultCheckText = "ZbndExpansionHeaderCheck00000032";

    /// <summary>Position of the check text's count; the text itself follows it.</summary>
    public const int CheckPosition = 4;

    /// <summary>Header length field plus the counted 32-character check text.</summary>
    public const int MinLength = CheckPosition + 2 + 32;

    public static string CheckText
    {
        get
        {
            var text = Settings.Get("obbCheckText", DefaultCheckText);
            return text.Length == 32 && Ascii.IsValid(text) ? text : DefaultCheckText;
        }
    }

    /// <summary>The check text that a header of exactly these bytes must carry.</summary>
    public static string ComputeCheck(ReadOnlySpan<byte> header, string fixedText)
    {
        if (header.Length < MinLength) throw new ArgumentException("header shorter than " + MinLength + " bytes");
        if (fixedText.Length != 32 || !Ascii.IsValid(fixedText)) throw new ArgumentException("the fixed text must be 32 ASCII characters");
        var copy = header.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(copy, 0);
        BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(CheckPosition), 32);
        Encoding.ASCII.GetBytes(fixedText).CopyTo(copy, CheckPosition + 2);
        return PathUtil.GetMd5(copy);
    }

    /// <summary>Whether the header's stored check text matches its bytes.</summary>
    public static bool IsValid(ReadOnlySpan<byte> header, string fixedText)
    {
        if (header.Length < MinLength || BinaryPrimitives.ReadInt16BigEndian(header[CheckPosition..]) != 32) return false;
        var stored = Encoding.ASCII.GetString(header.Slice(CheckPosition + 2, 32));
        return string.Equals(stored, ComputeCheck(header, fixedText), StringComparison.Ordinal);
    }

    /// <summary>The bundle table of a checked header: key -> version and offset; a repeated key replaces the earlier one.</summary>
    public static Dictionary<string, ObbManager.Obb> ReadTable(byte[] header)
    {
        var at = CheckPosition;
        XBuffer.ReadString(header, ref at); // the check text
        XBuffer.ReadString(header, ref at); // not used
        XBuffer.ReadLong(header, ref at);   // not used
        var count = XBuffer.ReadInt(header, ref at);
        var table = new Dictionary<string, ObbManager.Obb>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = XBuffer.ReadString(header, ref at);
            table[name] = new ObbManager.Obb { version = XBuffer.ReadInt(header, ref at), offset = XBuffer.ReadInt(header, ref at) };
        }
        return table;
    }
}
