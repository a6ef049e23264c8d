using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Platform;

/// <summary>
/// Loads code shipped as bytes. Each assembly gets its own collectible load context that takes every assembly
/// already in the default context (this layer, the layers built on it, the class library) from there, so the
/// loaded code sees the very types the host made.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly HashSet<string> Registered = new(StringComparer.OrdinalIgnoreCase);

    public static Assembly LoadAssembly(byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0) throw new ArgumentException("no assembly bytes", nameof(bytes));
        var context = new HotUpdateLoadContext();
        using var stream = new MemoryStream(bytes, writable: false);
        return context.LoadFromStream(stream);
    }

    /// <summary>
    /// Checks that the bytes are a managed assembly image, as the registration of ahead-of-time metadata needs.
    /// Code here runs compiled on demand, so nothing else has to be registered; the status says whether it would load.
    /// </summary>
    public static LoadImageErrorCode LoadMetadataForAotAssembly(byte[]? bytes, MetadataMode mode) =>
        bytes is null || bytes.Length == 0 ? LoadImageErrorCode.BadImageFormat
            : LoadMetadataForAotAssemblyFrom(new MemoryStream(bytes, writable: false), mode);

    /// <summary>
    /// The same check over an image read from a stream (see <see cref="BuiltIn.Open"/>): only the headers and the
    /// metadata it looks at are read, so a class-library image of many megabytes is never held in memory whole.
    /// The stream is left open.
    /// </summary>
    public static LoadImageErrorCode LoadMetadataForAotAssemblyFrom(Stream? image, MetadataMode mode)
    {
        if (image is null || !image.CanSeek || image.Length == 0) return LoadImageErrorCode.BadImageFormat;
        string name;
        try
        {
            using var pe = new PEReader(image, PEStreamOptions.LeaveOpen);
            if (!pe.HasMetadata) return LoadImageErrorCode.BadImageFormat;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return LoadImageErrorCode.BadImageFormat;
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return LoadImageErrorCode.BadImageFormat;
        }

        if (mode == MetadataMode.Consistent && !IsAvailable(name)) return LoadImageErrorCode.AotAssemblyNotFound;
        lock (Registered)
        {
            return Registered.Add(name) ? LoadImageErrorCode.OK : LoadImageErrorCode.DuplicateAssembly;
        }
    }

    internal static void ResetRegistrations()
    {
        lock (Registered) Registered.Clear();
    }

    private static bool IsAvailable(string name)
    {
        if (AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)))
            return true;
        try
        {
            AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name));
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return false;
        }
    }

    private sealed class HotUpdateLoadContext : AssemblyLoadContext
    {
        public HotUpdateLoadContext() : base("hot-update", isCollectible: true) { }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            foreach (var a in Default.Assemblies)
                if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName()) || a.GetName().Name == assemblyName.Name)
                    return a;
            // Not loaded yet: let the default context resolve it, so it is shared as well.
            return null;
        }
    }
}
