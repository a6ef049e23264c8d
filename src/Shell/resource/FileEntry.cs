namespace Shell;

/// <summary>One downloadable file of the forced, background and language file lists.</summary>
public class FileEntry
{
    /// <summary>Sub-folder of the file (the language name for a language variant); null or empty for none.</summary>
    public string? folder;

    /// <summary>File name as listed; a bundle name normally ends in ".9".</summary>
    public string resName = string.Empty;

    public int version;

    /// <summary>Download weight; higher goes first.</summary>
    public int priority;

    /// <summary>Bytes of the file; 64-bit, since lists may name files beyond 2 GiB.</summary>
    public long size;

    /// <summary>MD5 of the file's bytes: 32 upper-case hexadecimal digits, compared case-sensitively.</summary>
    public string? md5;

    /// <summary>folder + "/" + name, or the name alone without a folder.</summary>
    public string FileKey => KeyOf(folder, resName);

    public static string KeyOf(string? folder, string name) => string.IsNullOrEmpty(folder) ? name : folder + "/" + name;

    public override string ToString() => FileKey + " v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
