/*
 * Checks the bundle format from writing to unloading: what BundleWriter packs must come back equal
 * from memory, a file, an offset inside a file or a stream, and damaged input must give null plus
 * a logged error instead of an exception. Healthy samples come from BundleFixture; damaged ones
 * are made by changing fields of the tiny bundle from Small. Loaded bundles are listed in static
 * state, so Dispose unloads them after each test.
 */
using System.Buffers.Binary;
using System.Numerics;
using Platform;

namespace Platform.Tests.Bundles;

public sealed class BundleFormatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("bundles-").FullName;

    public void Dispose()
    {
        // Comes before the delete, because a bundle loaded from a file may still hold it open.
        Bundle.UnloadAll(true);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryKindRoundTrips(bool compress)
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.AllKinds(compress));
        Assert.NotNull(bundle);
        Assert.Equal("hero.9", bundle.Key);
        Assert.Equal(["common.9"], bundle.Dependencies);

        Assert.Equal("héllo bundle", bundle.LoadAsset<BytesAsset>("readme")!.Text);
        var texture = bundle.LoadAsset<TextureAsset>("face")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // The picture must come back byte for byte, not decoded and encoded again.
        Assert.Equal(BundleFixture.Png(4, 2), texture.PngBytes);
        var sprite = bundle.LoadAsset<SpriteAsset>("face")!;
        // The sprite names its texture "face"; it must resolve to the very object the bundle
        // already handed out, not to a second copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Vector4(0, 0, 2, 2), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        var template = bundle.LoadAsset<TemplateAsset>("hero")!.Root!;
        Assert.Equal(("Hero", new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (template.Name, template.Position, template.Scale));
        Assert.Equal(["Body", "Hidden"], template.Children.Select(c => c.Name));
        Assert.Equal((false, 5, "Fx"), (template.Children[1].Active, template.Children[1].Layer, template.Children[1].Tag));
        var material = bundle.LoadAsset<MaterialAsset>("skin")!;
        Assert.Equal(("Unlit/Tint", 0.5f, new Vector4(1, 0, 0, 1), "face"),
            (material.ShaderName, material.Floats["_Cut"], material.Colors["_Color"], material.Textures["_MainTex"]));
        var shader = bundle.LoadAsset<ShaderAsset>("tint")!;
        Assert.Equal(("Unlit/Tint", "f", "K1"), (shader.ShaderName, shader.Passes[0].Fragment, shader.Keywords[0]));
        Assert.Equal(0.5f, bundle.LoadAsset<AudioAsset>("hit")!.LengthSeconds, 3);
    }

    [Fact]
    public void LookupIsByNameAndType()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.AllKinds())!;
        // Texture and sprite share this name. Without a type the texture is returned, the one
        // added first; with a type that neither has, the answer is null.
        Assert.IsType<TextureAsset>(bundle.LoadAsset("face"));
        Assert.IsType<SpriteAsset>(bundle.LoadAsset("face", typeof(SpriteAsset)));
        Assert.Null(bundle.LoadAsset("face", typeof(AudioAsset)));
        Assert.Null(bundle.LoadAsset("nothing"));
        // Loading twice returns the same object, so assets are kept after the first load.
        Assert.Same(bundle.LoadAsset("readme"), bundle.LoadAsset("readme"));
        Assert.Equal(7, bundle.LoadAllAssets().Length);
        Assert.Equal(["face"], bundle.LoadAllAssets<SpriteAsset>().Select(a => a.Name));
    }

    [Fact]
    public void FileOffsetStreamAndMemoryGiveEqualAssets()
    {
        var bytes = BundleFixture.AllKinds();
        var single = Path.Combine(dir, "hero.9");
        File.WriteAllBytes(single, bytes);
        var packed = Path.Combine(dir, "packed.bytes");
        // 37 bytes before the bundle and 5 behind it: the loader must start at the offset and must
        // not take the end of the file for the end of the bundle.
        File.WriteAllBytes(packed, [.. new byte[37], .. bytes, .. new byte[5]]);
        var scrambled = Path.Combine(dir, "scrambled.bytes");
        // Three plain bytes, then the bundle with its bytes XORed; the same start and key are
        // given to XorStream below.
        File.WriteAllBytes(scrambled, [.. new byte[3], .. bytes.Select(b => (byte)(b ^ 0x5A))]);

        var bundles = new[]
        {
            Bundle.LoadFromFile(single),
            Bundle.LoadFromFile(packed, 37),
            Bundle.LoadFromFileAsync(packed, 37).Bundle,
            Bundle.LoadFromStream(new XorStream(scrambled, 3, 0x5A), leaveOpen: false),
            Bundle.LoadFromMemory(bytes),
        };
        // The copy loaded from memory is last in the array and serves as the measure for the
        // others.
        var expected = Describe(bundles[^1]!);
        foreach (var b in bundles) Assert.Equal(expected, Describe(b!));
    }

    /// <summary>
    /// Turns a bundle into comparable lines, its key first. Bytes, textures and audio are compared
    /// by full content, the other kinds only by what their ToString gives. The order of assets
    /// counts as well.
    /// </summary>
    private static string[] Describe(Bundle b) => b.LoadAllAssets().Select(a => a switch
    {
        BytesAsset x => a.Name + ":" + Convert.ToHexString(x.Bytes),
        TextureAsset x => a.Name + ":" + Convert.ToHexString(x.PngBytes),
        AudioAsset x => a.Name + ":" + Convert.ToHexString(x.Bytes),
        _ => a.ToString(),
    }).Prepend(b.Key).ToArray();

    /// <summary>
    /// Pairs a label with a function that damages a bundle. Some functions change the array they
    /// are given, so they need a freshly built one each time. Apart from the two shortened ones,
    /// the bundles keep their length, so it is the changed field that must be noticed.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadBundles => new()
    {
        { "truncated", b => b[..^1] },
        { "header only", b => b[..10] },
        { "wrong magic", b => { b[0] = (byte)'X'; return b; } },
        { "unknown version", b => { b[5] = 9; return b; } },
        { "directory end beyond total", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)b.Length + 1); return b; } },
        { "asset count too large", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(AssetCountField), 100000); return b; } },
        { "asset offset beyond total", b => { BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(FirstEntryOffsetField(b)), (uint)b.Length); return b; } },
    };

    // Field positions in Small(): prefix, key "small.9", one dependency "dep.9", then the count and entry "a".
    private const int AssetCountField = 16 + (2 + 7) + 2 + (2 + 5);
    /// <summary>
    /// With the names in Small, the asset count lies at 16 + 9 + 2 + 7 = 34 and this field at 34 +
    /// 4 + 3 + 1 = 42.
    /// </summary>
    private static int FirstEntryOffsetField(byte[] b) => AssetCountField + 4 + (2 + 1) + 1;

    /// <summary>
    /// The names and the single dependency fix the field positions above; a longer key, for
    /// instance, would move both, and the damage would hit other bytes.
    /// </summary>
    private static byte[] Small() => new BundleWriter("small.9").AddDependency("dep.9").AddText("a", "payload").ToArray();

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void BadBundleLoadsAsNone(string why, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Small());
        var errors = new List<string>();
        LogMessageHandler capture = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        EngineConsole.LogMessageReceived += capture;
        // The label is passed as the assertion's message, so a failure tells which damage was
        // accepted.
        try { Assert.True(Bundle.LoadFromMemory(bytes) is null, why); }
        finally { EngineConsole.LogMessageReceived -= capture; }
        // One failed load gives exactly one error. The file loads below run after the handler is
        // gone and are checked for their result only.
        Assert.Contains("bundle load failed", Assert.Single(errors));
        var path = Path.Combine(dir, "bad");
        File.WriteAllBytes(path, bytes);
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Null(Bundle.LoadFromFileAsync(path).Bundle);
    }

    [Fact]
    public void MissingFileAndOffsetBeyondEndLoadAsNone()
    {
        Assert.Null(Bundle.LoadFromFile(Path.Combine(dir, "missing")));
        var path = Path.Combine(dir, "small");
        File.WriteAllBytes(path, Small());
        // 1 << 20 is 1048576, far past the end of this small file.
        Assert.Null(Bundle.LoadFromFile(path, 1 << 20));
        // One byte off, the header no longer begins where the loader looks.
        Assert.Null(Bundle.LoadFromFile(path, 1));
    }

    [Fact]
    public void DamagedPayloadFailsOnlyThatAsset()
    {
        var bytes = new BundleWriter("two.9").AddText("a", "first").AddText("b", "second").ToArray();
        // The payload of "b" was added last and ends the file, so the directory and "a" stay
        // intact. The bundle still opens, and the damage is noticed when "b" itself is loaded.
        bytes[^1] ^= 0xFF; // last byte of "second"
        var bundle = Bundle.LoadFromMemory(bytes)!;
        Assert.Equal("first", bundle.LoadAsset<BytesAsset>("a")!.Text);
        Assert.Null(bundle.LoadAsset("b"));
        // Loading everything leaves the damaged asset out instead of failing or returning a null
        // entry.
        Assert.Single(bundle.LoadAllAssets());
    }

    [Fact]
    public void UnloadWithAndWithoutObjects()
    {
        var keep = Bundle.LoadFromMemory(BundleFixture.AllKinds())!;
        var kept = keep.LoadAsset<BytesAsset>("readme")!;
        // With false, assets already handed out stay usable, but the bundle gives out no more and
        // leaves the list of loaded ones.
        keep.Unload(false);
        Assert.Equal("héllo bundle", kept.Text);
        Assert.False(kept.IsUnloaded);
        Assert.Null(keep.LoadAsset("readme"));
        Assert.DoesNotContain(keep, Bundle.AllLoaded);

        var drop = Bundle.LoadFromMemory(BundleFixture.AllKinds())!;
        var template = drop.LoadAsset<TemplateAsset>("hero")!;
        // With true, the assets go too: the template the caller still holds is marked unloaded and
        // loses its content.
        drop.Unload(true);
        Assert.True(template.IsUnloaded);
        Assert.Null(template.Root);
        // A request on an unloaded bundle gives an empty array, not null.
        Assert.Empty(drop.LoadAssetAsync("readme").AllAssets);
    }

    [Fact]
    public void A_texture_gives_one_shared_picture_that_goes_with_the_bundle()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.AllKinds())!;
        var texture = bundle.LoadAllAssets<TextureAsset>()[0];
        var picture = texture.Picture!;
        Assert.Equal((texture.Width, texture.Height, texture.Name), (picture.Width, picture.Height, picture.Name));
        // The picture is made once and shared, so code that disposes it would take it from other
        // users of the texture.
        Assert.Same(picture, texture.Picture);
        bundle.Unload(true);
        Assert.True(picture.IsDisposed);
        // After unloading, the texture must not build a new picture from its bytes.
        Assert.Null(texture.Picture);
    }

    [Fact]
    public void AsyncAssetLoads()
    {
        // The result is read straight from the request with no frame stepped in between, so asking
        // for it has to finish the load.
        var bundle = Bundle.LoadFromMemoryAsync(BundleFixture.AllKinds()).Bundle!;
        var one = bundle.LoadAssetAsync("face", typeof(SpriteAsset));
        Assert.IsType<SpriteAsset>(one.Asset);
        // Checked after Asset was read, so it shows that reading the result completes the request.
        Assert.True(one.IsDone);
        Assert.Equal(7, bundle.LoadAllAssetsAsync().AllAssets.Length);
        Assert.Null(bundle.LoadAssetAsync("missing").Asset);
    }

    /// <summary>A stream over a scrambled bundle that starts at an offset, as the packed built-in file stores them.</summary>
    private sealed class XorStream(string path, long start, byte key) : Stream
    {
        private readonly FileStream file = new(path, FileMode.Open, FileAccess.Read);
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        /// <summary>
        /// Lengths and positions are counted from the start of the bundle, so the reader never sees
        /// the bytes ahead of it.
        /// </summary>
        public override long Length => file.Length - start;
        public override long Position { get => file.Position - start; set => file.Position = value + start; }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Returns at most seven bytes however many are asked for, so a loader that takes one
            // Read for a full one would get a broken bundle.
            var n = file.Read(buffer, offset, Math.Min(count, 7)); // small pieces on purpose
            for (var i = 0; i < n; i++) buffer[offset + i] ^= key;
            return n;
        }
        /// <summary>
        /// Works out the target in the bundle's own positions and leaves adding the start to the
        /// Position setter; from the end, the offset is added to Length, so it is normally
        /// negative.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        /// <summary>
        /// The test passes leaveOpen: false, so the bundle owns this stream, and closing it has to
        /// release the file before the directory is deleted.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) file.Dispose(); base.Dispose(disposing); }
    }
}
