namespace App.Tests;

/// <summary>The fonts the build copies under assets/, which is what players get, whatever the machine has installed.</summary>
internal static class ShippedFont
{
    public static readonly string[] Paths = ["Fonts/SYHT-TC", "Fonts/FZZYSK1-GBK1-0"];

    /// <summary>The shipped font file's bytes; fails naming the Debian package when the build shipped none.</summary>
    public static byte[] Bytes(string path)
    {
        var file = Path.Combine(RepoPaths.AppAssets, path + ".ttf");
        Assert.True(File.Exists(file),
            $"the build shipped no font {file}: install the Debian package fonts-wqy-microhei (apt-get install fonts-wqy-microhei) and build again");
        return File.ReadAllBytes(file);
    }
}
