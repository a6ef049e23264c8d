using ICSharpCode.SharpZipLib.Zip;

namespace Pack;

/// <summary>The zipped update form of a packed data file: a password-protected archive whose first entry holds the data.</summary>
public static class UpdateZip
{
    public static byte[] Create(string entryName, byte[] data, string password)
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            zip.Password = password;
            zip.SetLevel(6);
            zip.PutNextEntry(new ZipEntry(entryName) { DateTime = new DateTime(2020, 1, 1), Size = data.Length });
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
        return output.ToArray();
    }
}
