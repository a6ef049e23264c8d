using Platform;
using Shell;

namespace Pack;

/// <summary>
/// Turns a content folder into the built-in resources of the bundle system (under "assets/"), their zipped update
/// forms (under "update/"), an expansion file for tests (under "fixtures/") and the development server's content
/// tree (under "server/"). Everything is built in memory first; <see cref="WriteTo"/> puts it on disk.
/// </summary>
public sealed class ContentPacker
{
    public const string ListName = PathUtil.BuildInFileListName;
    public const string PackedFileName = "buildin_res_pkg.bytes";
    public const string DepTableName = PathUtil.BuildinDepConfName;
    public const string LanguageTableName = PathUtil.LanguageConfName;
    public const string ConfigBundleName = PathUtil.ConfigBundleName;
    public const string ScriptBundleName = PathUtil.LuaScriptsBundleName;
    public const string DllBundleName = PathUtil.DllScriptBundleName;
    public const string ExpansionName = "main.obb";
    /// <summary>Folder of the output that the development server serves over HTTP.</summary>
    public const string ServerPrefix = "server/";
    /// <summary>Key the built-in list is scrambled with unless another is given.</summary>
    public const byte DefaultListKey = 0xA7;
    /// <summary>Default zip password of delivered packed data files (the shell reads it from a setting with this default).</summary>
    public const string DefaultZipPassword = PathUtil.DefaultZipPassword;

    public sealed class Options
    {
        public bool Scramble { get; init; }
        public byte ListKey { get; init; } = DefaultListKey;
        public byte[] GameLogicDll { get; init; } = [];
        /// <summary>The newer game logic the demo's forced update delivers; none when empty.</summary>
        public byte[] NextGameLogicDll { get; init; } = [];
        public string ZipPassword { get; init; } = DefaultZipPassword;
        public string ExpansionCheckText { get; init; } = ObbHeader.DefaultCheckText;
        /// <summary>Whether a template's component type found nowhere stops the pack (the game-logic files are the real ones).</summary>
        public bool StrictTemplateTypes { get; init; }
        /// <summary>Base URL of the content server named in the local configuration; a default when null.</summary>
        public string? ServerUrl { get; init; }
    }

    /// <summary>Output files by path relative to the output folder, with "/" separators.</summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    // The bundles of the package by key, for checking templates against what they depend on.
    private readonly Dictionary<string, byte[]> bundles = new(StringComparer.Ordinal);

    public static ContentPacker Pack(string contentDir, Options options)
    {
        var bundlesDir = Path.Combine(contentDir, "Bundles");
        var manifest = ContentManifest.Load(Path.Combine(bundlesDir, "bundles.json"));
        var packer = new ContentPacker();
        packer.Build(bundlesDir, manifest, options);
        foreach (var (relative, bytes) in ServerTree.Build(contentDir)) packer.Files[ServerPrefix + relative] = bytes;
        foreach (var (relative, bytes) in ForceTree.Build(contentDir, options.NextGameLogicDll, options.ZipPassword, packer.bundles,
            options.StrictTemplateTypes && options.NextGameLogicDll.Length > 0)) packer.Files[ServerPrefix + relative] = bytes;
        foreach (var (relative, bytes) in ApplicationPackage.Build()) packer.Files[ServerPrefix + relative] = bytes;
        foreach (var (relative, bytes) in LauncherDocuments.Build(contentDir, options.ServerUrl)) packer.Files[relative] = bytes;
        foreach (var (relative, bytes) in ListDocuments.Build(contentDir)) packer.Files[ServerPrefix + relative] = bytes;
        return packer;
    }

    /// <summary>The bundle key of a bundle name: ".9" appended when the name has no dot.</summary>
    public static string KeyOf(string name) => name.Contains('.') ? name : name + ".9";

    private void Build(string dir, ContentManifest m, Options o)
    {
        var depTable = m.Bundles.Where(b => b.Deps.Length > 0 && !IsVariant(b.Name, m))
            .Select(b => KeyValuePair.Create(b.Name, b.Deps)).ToArray();
        var variantNames = m.Bundles.Where(b => IsVariant(b.Name, m)).Select(b => b.Name[(b.Name.IndexOf('/') + 1)..]).Distinct().ToArray();
        var depBytes = Tables.Dependencies(depTable);
        var languageBytes = Tables.Languages(variantNames, m.Languages);
        var beans = ReadFolder(dir, m.Config);
        var scripts = ReadFolder(dir, m.Scripts);

        var packed = new PackedFileBuilder(o.Scramble, o.ListKey);
        var fileBundles = new List<(string, string)>();
        foreach (var b in m.Bundles)
        {
            var bytes = BuildBundle(dir, b);
            bundles[KeyOf(b.Name)] = bytes;
            if (b.Place == "file")
            {
                Files["assets/" + KeyOf(b.Name)] = bytes;
                fileBundles.Add((KeyOf(b.Name), PathUtil.GetMd5(bytes)));
            }
            else
            {
                packed.Add(KeyOf(b.Name), bytes);
            }
        }
        TemplateCheck.Run(bundles, bundles.Keys.ToArray(), o.GameLogicDll, o.StrictTemplateTypes, "the package");
        packed.Add(DepTableName, OneAsset(DepTableName, depBytes));
        packed.Add(LanguageTableName, OneAsset(LanguageTableName, languageBytes));
        packed.Add(DllBundleName, OneAsset(DllBundleName, o.GameLogicDll));
        packed.Add(ConfigBundleName, Assets(ConfigBundleName, beans));
        var scriptBundle = Assets(ScriptBundleName, scripts);
        Files["assets/" + ScriptBundleName] = scriptBundle;
        fileBundles.Add((ScriptBundleName, PathUtil.GetMd5(scriptBundle)));

        AlternateSection? alternate = null;
        if (m.Alternate is { } alt)
        {
            alternate = new AlternateSection { InExpansionFile = false, BaseOffset = packed.BeginAlternate(), Dll = o.GameLogicDll };
            foreach (var (name, deps) in alt.Deps) alternate.Dependencies.Add(KeyValuePair.Create(name, deps));
            alternate.Beans.AddRange(beans);
            foreach (var b in alt.Bundles) alternate.Bundles.Add(KeyValuePair.Create(KeyOf(b.Name), packed.AddAlternate(BuildBundle(dir, b))));
        }

        Files["assets/" + PackedFileName] = packed.ToArray();
        Files["assets/" + ListName] = BuiltInList.Write(o.Scramble, o.ListKey, PackedFileName, fileBundles, packed.Entries.ToArray(), alternate);

        Files["update/" + DepTableName] = UpdateZip.Create(DepTableName, depBytes, o.ZipPassword);
        Files["update/" + LanguageTableName] = UpdateZip.Create(LanguageTableName, languageBytes, o.ZipPassword);
        Files["update/" + DllBundleName] = UpdateZip.Create(DllBundleName, o.GameLogicDll, o.ZipPassword);
        foreach (var (name, bytes) in beans) Files["update/" + name + PathUtil.UpdateBeanSuffix] = UpdateZip.Create(name, bytes, o.ZipPassword);
        foreach (var (name, bytes) in scripts) Files["update/" + name + PathUtil.UpdateLuaSuffix] = UpdateZip.Create(name, bytes, o.ZipPassword);

        if (m.Expansion is { } exp)
        {
            var items = exp.Bundles.Select(b => new ExpansionFile.Item(ExpansionKey(b.Name), b.Version, BuildBundle(dir, b))).ToArray();
            Files["fixtures/" + ExpansionName] = ExpansionFile.Write(items, o.ExpansionCheckText, "demo expansion");
        }
    }

    /// <summary>Keys of the expansion table always end in ".9".</summary>
    public static string ExpansionKey(string name) => name.EndsWith(".9", StringComparison.Ordinal) ? name : name + ".9";

    private static bool IsVariant(string name, ContentManifest m) =>
        name.IndexOf('/') is > 0 and var slash && m.Languages.Contains(name[..slash]);

    private static byte[] OneAsset(string name, byte[] bytes) => new BundleWriter(name).Add(name, AssetKind.Bytes, bytes).ToArray();

    private static byte[] Assets(string key, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var w = new BundleWriter(key);
        foreach (var (name, bytes) in assets) w.Add(name, AssetKind.Bytes, bytes, compress: true);
        return w.ToArray();
    }

    private static List<KeyValuePair<string, byte[]>> ReadFolder(string dir, string sub)
    {
        if (string.IsNullOrEmpty(sub)) return [];
        return Directory.GetFiles(Path.Combine(dir, sub)).Order(StringComparer.Ordinal)
            .Select(f => KeyValuePair.Create(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))).ToList();
    }

    /// <summary>One bundle from a folder; each file's kind follows from its extension.</summary>
    public static byte[] BuildBundle(string dir, ContentManifest.BundleSource source)
    {
        var w = new BundleWriter(KeyOf(source.Name));
        foreach (var d in source.Deps) w.AddDependency(KeyOf(d));
        foreach (var file in Directory.GetFiles(Path.Combine(dir, source.Dir)).Order(StringComparer.Ordinal))
        {
            var (name, kind) = Classify(Path.GetFileName(file));
            w.Add(name, kind, File.ReadAllBytes(file), compress: kind is not AssetKind.Texture);
        }
        return w.ToArray();
    }

    public static (string Name, AssetKind Kind) Classify(string fileName)
    {
        foreach (var (suffix, kind) in Suffixes)
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return (fileName[..^suffix.Length], kind);
        return (Path.GetFileNameWithoutExtension(fileName), AssetKind.Bytes);
    }

    private static readonly (string, AssetKind)[] Suffixes =
    [
        (".sprite.json", AssetKind.Sprite), (".template.json", AssetKind.Template), (".mat.json", AssetKind.Material),
        (".shader.json", AssetKind.Shader), (".png", AssetKind.Texture), (".wav", AssetKind.Audio), (".ogg", AssetKind.Audio),
        (".mesh.json", AssetKind.Mesh),
    ];

    public void WriteTo(string outDir, bool assetsOnly = false)
    {
        foreach (var (relative, bytes) in Files)
        {
            if (assetsOnly && !relative.StartsWith("assets/", StringComparison.Ordinal)) continue;
            var path = Path.Combine(outDir, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Leave unchanged files alone so incremental builds do not see them as new.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
        }
    }
}
