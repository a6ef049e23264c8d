/*
 * Checks how PathUtil turns bundle names into paths, refuses unsafe names, clears its folders and
 * unpacks password-protected zips. PathUtil keeps its language, password and language-variant hook
 * in static members, so the constructor and Dispose put them back around each test. The path tests
 * compare against the host's data folder and the built-in folder. The archive tests build their
 * input with the Zip helpers, which can write entries with or without a size in front of the data,
 * and pass it to Unzip or LoadBytes.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Platform;
using Shell;

namespace Shell.Tests.resource;

public sealed class PathUtilTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run in textual order, so the path is read once the host exists; keep this
    /// field below _host.
    /// </summary>
    private readonly string _data = AppInfo.PersistentDataPath;

    public PathUtilTests()
    {
        PathUtil.resLanguage = string.Empty;
        PathUtil.ByteCode = string.Empty;
    }

    public void Dispose()
    {
        PathUtil.resLanguage = string.Empty;
        PathUtil.ByteCode = string.Empty;
        // The hook is replaced by several tests, and one left behind would add a language folder
        // to paths in later tests.
        PathUtil.HasLanguageVariant = _ => false;
        Settings.Reset();
        _host.Dispose();
    }

    private static byte[] Zip(string password, params (string Name, byte[] Data)[] entries) =>
        Zip(password, seekable: true, entries);

    // A writer that cannot seek puts the sizes after the data, so the reader meets an entry of unknown size.
    private static byte[] Zip(string password, bool seekable, params (string Name, byte[] Data)[] entries)
    {
        var output = new MemoryStream();
        // BufferedStream reports CanSeek from the stream below it, so the zip writer sees a target
        // where it cannot go back to fill in sizes. Disposing the zip stream flushes the buffer
        // through to the output.
        Stream target = seekable ? output : new BufferedStream(new WriteOnly(output));
        using (var zip = new ZipOutputStream(target) { Password = password })
        {
            foreach (var (name, data) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                zip.Write(data);
                zip.CloseEntry();
            }
        }
        // ToArray still works on a MemoryStream that the zip stream has closed.
        return output.ToArray();
    }

    /// <summary>
    /// Passes writes on and reports that it cannot seek. The throwing members make a test fail at
    /// once if the zip writer tries to seek or read regardless.
    /// </summary>
    private sealed class WriteOnly(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        protected override void Dispose(bool disposing) { }
    }

    /// <summary>
    /// A name without a dot gets the ".9" suffix. A dot anywhere stops that, even in a folder:
    /// "ui.x/main" stays as it is. The language folder appears only when a language is set and the
    /// variant hook says yes, as in "english/hero.9". A null or empty name gives the bare folder.
    /// </summary>
    [Theory]
    [InlineData("", "", false, "/force/")]
    [InlineData(null, "", false, "/force/")]
    [InlineData("ui/main", "", false, "/force/ui/main.9")]
    [InlineData("ui.x/main", "", false, "/force/ui.x/main")]
    [InlineData("dc_pkg_352_.bytes", "", false, "/force/dc_pkg_352_.bytes")]
    [InlineData("hero", "english", true, "/force/english/hero.9")]
    [InlineData("hero", "english", false, "/force/hero.9")]
    [InlineData("hero", "", true, "/force/hero.9")]
    public void Bundle_path_form(string? name, string language, bool variant, string expected)
    {
        PathUtil.resLanguage = language;
        PathUtil.HasLanguageVariant = _ => variant;
        Assert.Equal(_data + expected, PathUtil.GetForceABPath(name));
        // The three roots share one rule for the rest of the path, so the expected text is reused:
        // "/ab/" replaces "/force/", and the built-in folder has no such level.
        Assert.Equal(_data + expected.Replace("/force/", "/ab/"), PathUtil.GetBackABPath(name));
        Assert.Equal(AppInfo.BuiltInPath + expected.Replace("/force/", "/"), PathUtil.GetABBuildinPath(name));
    }

    [Fact]
    public void Server_path_has_the_suffix_but_never_a_language_folder()
    {
        // Language and variant are both set, which would add a folder to a local path, so its
        // absence here belongs to the server path alone.
        PathUtil.resLanguage = "english";
        PathUtil.HasLanguageVariant = _ => true;
        Assert.Equal("https://cdn/res/hero.9", PathUtil.GetServerPath("https://cdn/res/", "hero"));
        Assert.Equal("https://cdn/res/a.bytes", PathUtil.GetServerPath("https://cdn/res/", "a.bytes"));
    }

    /// <summary>
    /// The rows cover parent steps, a rooted path, a backslash, a drive prefix, an empty segment, a
    /// "." segment and control characters. The path methods throw, while the SafePath methods
    /// return false.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/etc/x")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("a\0b")]
    [InlineData("a\nb")]
    public void Traversal_names_never_become_paths(string name)
    {
        Assert.Throws<ArgumentException>(() => PathUtil.GetForceABPath(name));
        Assert.Throws<ArgumentException>(() => PathUtil.GetABPath(name, false));
        Assert.False(SafePath.IsSafeKey(name));
        Assert.False(SafePath.TryCombine(_data, name, out _));
    }

    [Fact]
    public void An_unsafe_resource_language_is_refused_too()
    {
        // The language becomes a folder in the path, so ".." would lead out of the root although
        // the bundle name itself is harmless.
        PathUtil.resLanguage = "..";
        PathUtil.HasLanguageVariant = _ => true;
        Assert.Throws<ArgumentException>(() => PathUtil.GetForceABPath("hero"));
    }

    [Fact]
    public void Safe_keys_combine_under_their_root()
    {
        Assert.True(SafePath.TryCombine(_data + "/force", "english/ui/main.9", out var path));
        Assert.Equal(_data + "/force/english/ui/main.9", path);
        // Two dots inside a longer segment are part of a name, not a step to the parent.
        Assert.True(SafePath.IsSafeKey("a..b"));
        // "/forced/x" starts with the text "/force" but lies in a sibling folder, so a plain
        // prefix comparison would give the wrong answer.
        Assert.False(SafePath.IsUnder(_data + "/force", _data + "/forced/x"));
    }

    [Fact]
    public void Lookup_prefers_forced_then_background_then_built_in()
    {
        PathUtil.InitPath();
        Assert.True(Directory.Exists(_data + "/config/") && Directory.Exists(_data + "/ab/") && Directory.Exists(_data + "/force/"));

        // No file has been written yet, so the built-in path is the answer. The files are then
        // added from the lower to the higher preference, and each one must change the result.
        Assert.Equal(PathUtil.GetABBuildinPath("hero"), PathUtil.GetABPath("hero", false));
        Assert.Equal("file://" + AppInfo.BuiltInPath + "/hero.9", PathUtil.GetABPath("hero", true));
        Assert.False(PathUtil.IsInUpdateFolder("hero"));

        File.WriteAllText(PathUtil.GetBackABPath("hero"), "b");
        Assert.Equal(PathUtil.GetBackABPath("hero"), PathUtil.GetABPath("hero", true));
        Assert.True(PathUtil.IsInUpdateFolder("hero"));

        File.WriteAllText(PathUtil.GetForceABPath("hero"), "f");
        Assert.Equal(PathUtil.GetForceABPath("hero"), PathUtil.GetABPath("hero", false));
    }

    [Fact]
    public void Each_clear_keeps_the_other_state()
    {
        // Writes six config files and, in both bundle roots, a file at the top and one two folders
        // down. It runs again before each clear because the clear before it has removed part of
        // the set.
        void Fill()
        {
            PathUtil.InitPath();
            foreach (var f in new[] { PathUtil.ForceFileListOutPath, PathUtil.ForceFileTmpLoadedPath, PathUtil.UpdatedConfPath,
                         PathUtil.BackLocalConfigPath, PathUtil.BackServerConfigPath, PathUtil.GetConfigPath() + "LocalConfig.json" })
                File.WriteAllText(f, "x");
            foreach (var root in new[] { PathUtil.abforcepath, PathUtil.abBackPath })
            {
                Directory.CreateDirectory(root + "english/deep");
                File.WriteAllText(root + "hero.9", "x");
                File.WriteAllText(root + "english/deep/a.9", "x");
            }
        }
        // Lists folders as well as files, so a filled root counts 4: "hero.9", "english",
        // "english/deep" and "english/deep/a.9". The order here follows the culture, which is why
        // the comparisons of file names sort again by ordinal, with capitals first.
        string[] Left(string root) => Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p)).Order().ToArray();

        Fill();
        PathUtil.ClearForce();
        // Clearing the forced state removes "force.conf", "tmpLoaded.conf" and "important.json"
        // and keeps the two background documents; clearing the background state does the reverse.
        // Both keep "LocalConfig.json".
        Assert.Equal(new[] { "LocalConfig.json", "local.conf", "server.conf" }, Left(PathUtil.GetConfigPath()).Order(StringComparer.Ordinal));
        Assert.Empty(Left(PathUtil.abforcepath));
        Assert.True(Directory.Exists(PathUtil.abforcepath));
        Assert.Equal(4, Left(PathUtil.abBackPath).Length);

        Fill();
        PathUtil.ClearBack();
        Assert.Equal(new[] { "LocalConfig.json", "force.conf", "important.json", "tmpLoaded.conf" }, Left(PathUtil.GetConfigPath()).Order(StringComparer.Ordinal));
        Assert.Empty(Left(PathUtil.abBackPath));
        Assert.Equal(4, Left(PathUtil.abforcepath).Length);

        Fill();
        PathUtil.ClearConfigAndForceAndBack();
        Assert.Empty(Left(PathUtil.GetConfigPath()));
        Assert.Empty(Left(PathUtil.abforcepath));
        Assert.Empty(Left(PathUtil.abBackPath));
        // A full clear empties the folders but must leave them in place for later writes.
        Assert.True(Directory.Exists(PathUtil.GetConfigPath()) && Directory.Exists(PathUtil.abBackPath));
    }

    [Fact]
    public void Clears_of_missing_folders_do_nothing()
    {
        // InitPath has not run, so the folders are missing. The clears must neither throw nor
        // create them.
        PathUtil.ClearForce();
        PathUtil.ClearBack();
        PathUtil.ClearConfigAndForceAndBack();
        Assert.False(Directory.Exists(PathUtil.abforcepath));
    }

    [Fact]
    public void LoadBytes_unzips_the_forced_copy_with_the_password_and_is_null_without_one()
    {
        Assert.Null(PathUtil.LoadBytes(PathUtil.BuildinDepConfName));
        PathUtil.InitPath();
        // The entry is called "dc" and not after the requested file, so the content has to be
        // found without matching the entry name.
        File.WriteAllBytes(PathUtil.GetForceABPath(PathUtil.BuildinDepConfName), Zip("7413", ("dc", Encoding.UTF8.GetBytes("deps"))));
        Assert.Equal("deps", Encoding.UTF8.GetString(PathUtil.LoadBytes(PathUtil.BuildinDepConfName)!));

        PathUtil.ByteCode = "other";
        // A forced copy that exists but cannot be opened with the current password raises an
        // error, whereas a missing one gives null.
        Assert.ThrowsAny<Exception>(() => PathUtil.LoadBytes(PathUtil.BuildinDepConfName));
    }

    [Fact]
    public void Password_comes_from_the_setting_and_the_version_document_replaces_it()
    {
        Assert.Equal("7413", PathUtil.ByteCode);
        Settings.Set("zipPassword", "s3");
        Assert.Equal("s3", PathUtil.ByteCode);
        // An assigned password wins over the setting, which in turn wins over the default. The
        // round trip below then shows that Unzip uses the assigned one.
        PathUtil.ByteCode = "doc";
        Assert.Equal("doc", PathUtil.ByteCode);
        var data = new byte[100_000];
        // The fixed seed makes the data repeatable, and random bytes hardly compress, so the
        // archive itself is large too.
        new Random(5).NextBytes(data);
        Assert.Equal(data, PathUtil.Unzip(Zip("doc", ("a", data))));
    }

    [Fact]
    public void Unzip_takes_only_the_first_entry_and_caps_its_size()
    {
        Assert.Null(PathUtil.Unzip(null));
        var two = Zip("7413", ("first", "one"u8.ToArray()), ("second", "two"u8.ToArray()));
        Assert.Equal("one"u8.ToArray(), PathUtil.Unzip(two));

        // With a limit of 1000, an entry of exactly 1000 bytes passes and one of 5000 is refused,
        // so the limit is inclusive.
        Settings.Set("zip.maxEntryBytes", "1000");
        Assert.Throws<InvalidDataException>(() => PathUtil.Unzip(Zip("7413", ("big", new byte[5000]))));
        Assert.Equal(1000, PathUtil.Unzip(Zip("7413", ("fits", new byte[1000])))!.Length);
        // This entry has no size in front of its data, so the limit has to be applied to the bytes
        // as they are inflated.
        Assert.Throws<InvalidDataException>(() => PathUtil.Unzip(Zip("7413", false, ("big", new byte[5000]))));
        Assert.Equal("one"u8.ToArray(), PathUtil.Unzip(Zip("7413", false, ("first", "one"u8.ToArray()), ("second", "two"u8.ToArray()))));
    }

    [Fact]
    public void Unzip_memory_follows_the_inflated_bytes_not_the_declared_size()
    {
        // Beyond the first allocation, so the output grows several times, with and without a declared size.
        var data = Enumerable.Range(0, 700_000).Select(i => (byte)(i * 13 % 251)).ToArray();
        // The array is compared in full, so bytes lost or repeated while the output grows would
        // show up.
        Assert.Equal(data, PathUtil.Unzip(Zip("7413", ("a", data))));
        Assert.Equal(data, PathUtil.Unzip(Zip("7413", false, ("a", data))));

        // A small archive whose header declares 200 MiB: refused without allocating what it declares.
        var output = new MemoryStream();
        // With Zip64 off, the sizes stay in the 32-bit fields of the local header, where the patch
        // below expects them.
        using (var zip = new ZipOutputStream(output) { Password = "7413", UseZip64 = UseZip64.Off, IsStreamOwner = false })
        {
            zip.PutNextEntry(new ZipEntry("a"));
            zip.Write(new byte[100]);
        }
        var archive = output.ToArray();
        // The uncompressed size of the local header.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(archive.AsSpan(22), 200 * 1024 * 1024);
        // Read after the archive is built, so only the allocations of Unzip on this thread are
        // counted. The bound of 1 MiB is far below the 200 MiB that the header declares.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => PathUtil.Unzip(archive));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024 * 1024);
    }

    public static TheoryData<string> DamagedArchives => new()
    {
        "half",
        "not a zip",
        // a local header whose "version needed" is 0x8000
        "504B0304008000000000000000000000000000000000000000000100000061",
        // corrupt deflate data
        "504B0304140000000800000000000000000004000000640000000100000061DD2D960C",
        "wrong password",
    };

    /// <summary>
    /// Each row is either a word that the switch turns into an archive or the bytes themselves in
    /// hex. A new word needs its own arm, because the default arm would pass it to FromHexString,
    /// which throws on it.
    /// </summary>
    [Theory, MemberData(nameof(DamagedArchives))]
    public void Unzip_of_damaged_data_is_an_invalid_data_error(string archive)
    {
        var good = Zip("7413", ("a", new byte[4000]));
        byte[] bytes = archive switch
        {
            "half" => good[..(good.Length / 2)],
            "not a zip" => "not a zip"u8.ToArray(),
            "wrong password" => Zip("other", ("a", new byte[4000])),
            _ => Convert.FromHexString(archive),
        };
        // Assert.Throws accepts this exact type only, so an exception of the zip library that came
        // through unchanged would fail the test.
        Assert.Throws<InvalidDataException>(() => PathUtil.Unzip(bytes));
    }

    [Fact]
    public void Md5_is_32_upper_case_hex_digits()
    {
        // The comparison is case-sensitive, so lower-case digits would fail. An empty array has a
        // hash like other input and is not refused.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", PathUtil.GetMd5("abc"u8.ToArray()));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", PathUtil.GetMd5([]));
    }
}
