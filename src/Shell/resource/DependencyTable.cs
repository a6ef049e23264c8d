using Framework;

namespace Shell;

/// <summary>
/// The dependency table's format (a count, then per bundle its name, a short count and the names to load first),
/// read in one place for the packed data file, the delivered file and the alternate set.
/// </summary>
internal static class DependencyTable
{
    /// <summary>
    /// Reads a table starting at <paramref name="at"/> into <paramref name="into"/>, leaving <paramref name="at"/> after
    /// it. Tables are read without validation but never past their end: one cut short keeps the records completed
    /// before the cut and returns false.
    /// </summary>
    public static bool Read(byte[] bytes, ref int at, Dictionary<string, string[]> into)
    {
        try
        {
            var count = XBuffer.ReadInt(bytes, ref at);
            for (var i = 0; i < count; i++)
            {
                var name = XBuffer.ReadString(bytes, ref at);
                var n = XBuffer.ReadShort(bytes, ref at);
                var deps = new string[Math.Max(0, (int)n)];
                for (var j = 0; j < deps.Length; j++) deps[j] = XBuffer.ReadString(bytes, ref at);
                into[name] = deps;
            }
            return true;
        }
        catch (XBufferOutOfIndexException)
        {
            return false;
        }
    }
}
