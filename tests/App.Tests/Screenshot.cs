using Raylib_cs;

namespace App.Tests;

/// <summary>Reading a window run's screenshot back, so that tests can probe its pixels.</summary>
internal static class Screenshot
{
    public static T Read<T>(string path, Func<Image, T> read)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot could not be read");
            return read(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static void Probe(string path, Action<Image> check) => Read(path, image =>
    {
        check(image);
        return true;
    });
}
