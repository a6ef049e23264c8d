using System.Text;

namespace Pack;

/// <summary>
/// The application package the development server offers for the updater: "app/VERSION/ClientShell.apk", the
/// form of the version document's "appUrl" with {2} the offered version. Its bytes are a readable stand-in, never
/// a program: the desktop only records that an install was asked for.
/// </summary>
public static class ApplicationPackage
{
    public const int OfferedVersion = 2;
    public const string FileName = "ClientShell.apk";
    public const int Size = 64 * 1024;

    public static string RelativePath => "app/" + OfferedVersion + "/" + FileName;

    /// <summary>The package by path relative to the server tree.</summary>
    public static SortedDictionary<string, byte[]> Build()
    {
        var bytes = new byte[Size];
        var header = Encoding.ASCII.GetBytes("demo application package, version " + OfferedVersion + "; not a program\n");
        header.CopyTo(bytes, 0);
        for (int i = header.Length; i < bytes.Length; i++) bytes[i] = (byte)('a' + i % 26);
        return new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [RelativePath] = bytes };
    }
}
