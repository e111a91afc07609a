/*
 * Covers asset bundles from source folder to loaded objects. The constructor writes small source
 * files, imports them, packs them with BundleWriter and keeps the result both as bytes and as a
 * file, which the tests then open, damage, truncate or shift. AssetBundle offers two styles: the
 * Open methods throw BundleFormatException, while the LoadFrom methods return null and log an
 * error that AssetsFixture records. Open bundles are registered globally, so a test must unload
 * one before opening the same content again; the fixture's Dispose closes whatever is left. A
 * second class covers asynchronous loading, which needs a running engine.
 */
using System.Numerics;
using System.Text;
using Kiln;

namespace Kiln.Tests;

public sealed class AssetsBundleTests : IDisposable
{
    /// <summary>
    /// Accented and Chinese letters take several bytes in UTF-8, so a mix-up of byte and character
    /// counts would show.
    /// </summary>
    private const string TEXT = "héllo 中文\nline two";
    private readonly AssetsFixture mFx = new();
    private readonly byte[] mBlob;
    private readonly string mBundlePath;
    private readonly byte[] mBundleBytes;

    /// <summary>
    /// Runs before each test, so a test may overwrite or damage the bundle file without affecting
    /// another.
    /// </summary>
    public AssetsBundleTests()
    {
        mBlob = new byte[3000];
        // The fixed seed gives the same payload in each run.
        new Random(7).NextBytes(mBlob);
        string src = Path.Combine(mFx.Folder, "src");
        Write(src, "Notes/ReadMe.txt", Encoding.UTF8.GetBytes(TEXT));
        Write(src, "data/blob.bytes", mBlob);
        Write(src, "ui/grad.png", AssetsFixture.GradientPng(8, 4));
        // The sidecar file defines two sprites on one picture. "grad" leaves out the rect and so
        // covers the whole picture; "grad_part" leaves out border and pivot and gets no border and
        // a centred pivot.
        Write(src, "ui/grad.png.sprite.json", Encoding.UTF8.GetBytes(
            """{ "pixelsPerUnit": 50, "sprites": [ { "name": "grad", "border": [1, 1, 2, 1], "pivot": [0, 1] }, { "name": "grad_part", "rect": [2, 1, 4, 2] } ] }"""));
        Write(src, "fonts/droid.ttf", File.ReadAllBytes(AssetsFixture.FontPath));
        Write(src, "prefabs/box.template", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "box", "children": [ { "name": "lid" } ] } ] }"""));
        Write(src, "scenes/main.scene", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "a" }, { "name": "b", "active": false } ] }"""));
        Write(src, "shaders/ui.shader", Encoding.UTF8.GetBytes("""{ "name": "UI/Default", "fragment": "void main(){}", "properties": { "_MainTex": "texture" } }"""));
        Write(src, "materials/ui.material", Encoding.UTF8.GetBytes("""{ "shader": "UI/Default", "floats": { "_Cutoff": 0.25 }, "vectors": { "_Color": [1, 0.5, 0, 1] }, "textures": { "_MainTex": "assets/ui/grad.png" }, "keywords": ["UI_GRAY"] }"""));
        // A file of no known asset type, which the import has to leave out; a later test looks for
        // its name.
        Write(src, "LICENSE", Encoding.UTF8.GetBytes("not an asset"));

        var writer = new BundleWriter("assets/test/all.ab");
        // The prefix is put before the path relative to src, and names are stored in lower case:
        // "Notes/ReadMe.txt" becomes "assets/notes/readme.txt".
        foreach (var asset in SourceImporter.ImportFolder(src, "assets/")) writer.Add(asset);
        mBundleBytes = writer.ToArray();
        mBundlePath = mFx.File("all.ab");
        File.WriteAllBytes(mBundlePath, mBundleBytes);
    }

    private static void Write(string root, string rel, byte[] bytes)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose() => mFx.Dispose();

    /// <summary>
    /// The path alone does not identify an asset: grad.png is stored as a texture and as a sprite,
    /// so the requested type selects one.
    /// </summary>
    [Theory]
    [InlineData("assets/notes/readme.txt", AssetKind.Text)]
    [InlineData("assets/data/blob.bytes", AssetKind.Bytes)]
    [InlineData("assets/ui/grad.png", AssetKind.Texture)]
    [InlineData("assets/ui/grad.png", AssetKind.Sprite)]
    [InlineData("assets/ui/grad_part", AssetKind.Sprite)]
    [InlineData("assets/fonts/droid.ttf", AssetKind.Font)]
    [InlineData("assets/prefabs/box.template", AssetKind.Template)]
    [InlineData("assets/scenes/main.scene", AssetKind.Scene)]
    [InlineData("assets/shaders/ui.shader", AssetKind.Shader)]
    [InlineData("assets/materials/ui.material", AssetKind.Material)]
    public void EveryKindComesBackFromTheBundleAsStored(string path, AssetKind kind)
    {
        var bundle = AssetBundle.OpenFile(mBundlePath, Crc32.Compute(mBundleBytes));
        Assert.Contains(path, bundle.GetAllAssetNames());
        // Text and raw bytes share one class, and the last arm stands for materials. A new
        // AssetKind needs its own arm here, or it would be expected to load as MaterialData.
        Type type = kind switch
        {
            AssetKind.Text or AssetKind.Bytes => typeof(TextAsset), AssetKind.Texture => typeof(Texture2D), AssetKind.Sprite => typeof(Sprite),
            AssetKind.Font => typeof(Font), AssetKind.Template => typeof(ObjectTemplate), AssetKind.Scene => typeof(SceneAsset),
            AssetKind.Shader => typeof(ShaderData), _ => typeof(MaterialData),
        };
        Asset? asset = bundle.LoadAsset(path, type);
        Assert.NotNull(asset);
        Assert.IsType(type, asset);
        Assert.Same(asset, bundle.LoadAsset(path, type)); // loaded once, then cached

        switch (asset)
        {
            // Must come before the plain TextAsset case, which would otherwise take text assets as
            // well and compare them with the blob.
            case TextAsset t when kind == AssetKind.Text:
                Assert.Equal(TEXT, t.Text);
                Assert.Equal(Encoding.UTF8.GetBytes(TEXT), t.Bytes);
                Assert.Equal("ReadMe", t.Name == "readme" ? "ReadMe" : t.Name); // names are stored lower-case
                break;
            case TextAsset b:
                Assert.Equal(mBlob, b.Bytes);
                break;
            case Texture2D tex:
                Assert.Equal((8, 4), (tex.Width, tex.Height));
                Assert.True(tex.IsReadable);
                Assert.Equal(AssetsFixture.GradientPixels(8, 4), tex.GetPixelData().ToArray());
                // The gradient stores (x, y, x + y, 255 - x), so (5, 3) gives 5, 3, 8 and 250.
                Assert.Equal(((byte)5, (byte)3, (byte)8, (byte)250), tex.GetPixelBytes(5, 3)); // (0, 0) is the lower-left pixel
                // Pixels lie row by row from the bottom: 3 * 8 + 5 = 29.
                Assert.Equal(new Color32(5, 3, 8, 250), tex.GetPixels32()[3 * 8 + 5]);
                // Pixel centres lie at half steps, so u = 2.5 / 8 and v = 1.5 / 4 hit pixel (2, 1)
                // exactly and nothing is blended.
                Assert.Equal(new Color(2 / 255f, 1 / 255f, 3 / 255f, 253 / 255f), tex.GetPixelBilinear(2.5f / 8, 1.5f / 4)); // a pixel centre
                Color between = tex.GetPixelBilinear(3f / 8, 1.5f / 4);                                                  // halfway from x 2 to 3
                // u = 3 / 8 is the edge between pixels 2 and 3. Their reds, 2 and 3, are mixed
                // equally to 2.5.
                Assert.Equal(2.5f / 255f, between.R, 5);
                tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
                tex.Apply();
                // The change raises Revision from 0 to 1, so a holder of the texture can tell that
                // its pixels changed.
                Assert.Equal((new Color32(255, 0, 0, 255), 1), (tex.GetPixels32()[0], tex.Revision));
                break;
            case Sprite s when s.Name == "grad":
                Assert.Equal(new Rect(0, 0, 8, 4), s.Rect);
                Assert.Equal(new Vector4(1, 1, 2, 1), s.Border);
                Assert.Equal(new Vector2(0, 1), s.Pivot);
                Assert.Equal(50f, s.PixelsPerUnit);
                Assert.Equal(new Vector4(0, 0, 1, 1), s.OuterUV);
                // The border is left, bottom, right, top. On 8 x 4 pixels, 1, 1, 2, 1 leaves x
                // from 1 to 8 - 2 = 6 and y from 1 to 4 - 1 = 3.
                Assert.Equal(new Vector4(1 / 8f, 1 / 4f, 6 / 8f, 3 / 4f), s.InnerUV);
                // The sprite shares the cached texture of the bundle and does not decode a second
                // one.
                Assert.Same(bundle.LoadAsset<Texture2D>("assets/ui/grad.png"), s.Texture);
                break;
            case Sprite part:
                Assert.Equal(new Rect(2, 1, 4, 2), part.Rect);
                // The rect starts at (2, 1) and is 4 x 2, so it ends at (6, 3); both corners are
                // divided by the picture size of 8 x 4.
                Assert.Equal(new Vector4(2 / 8f, 1 / 4f, 6 / 8f, 3 / 4f), part.OuterUV);
                Assert.Equal(part.OuterUV, part.InnerUV);
                Assert.Equal(new Vector2(0.5f, 0.5f), part.Pivot);
                break;
            case Font f:
                Assert.True(f.HasCharacters("Loading 加载中 0123"));
                Assert.False(f.HasCharacter(0x1F600)); // an emoji the font lacks
                var glyphs = f.RasterizeGlyphs(['A', '中', ' '], 32);
                // Only the first two glyphs are checked for ink, as a space has none; its advance
                // is checked below instead.
                Assert.All(glyphs[..2], g => Assert.True(g.Width > 8 && g.Height > 8 && g.Coverage.Any(c => c > 128), "glyph " + g.CodePoint + " is empty"));
                Assert.True(glyphs[1].Advance > glyphs[0].Advance); // a Chinese glyph is wider than a Latin capital
                Assert.True(glyphs[2].Advance > 0);
                break;
            case ObjectTemplate tpl:
                Assert.Equal("box", Assert.Single(tpl.Data.Roots).Name);
                // Children count too: box and lid make 2, though there is one root.
                Assert.Equal(2, tpl.Data.ObjectCount);
                break;
            case SceneAsset scene:
                // An object without an "active" entry counts as active.
                Assert.Equal(new[] { true, false }, scene.Data.Roots.Select(r => r.Active));
                break;
            case ShaderData sh:
                Assert.Equal(("UI/Default", "void main(){}", "texture"), (sh.ShaderName, sh.FragmentSource, sh.Properties["_MainTex"]));
                break;
            case MaterialData m:
                Assert.Equal("UI/Default", m.ShaderName);
                Assert.Equal(0.25f, m.Floats["_Cutoff"]);
                Assert.Equal(new Vector4(1, 0.5f, 0, 1), m.Vectors["_Color"]);
                // A material keeps the path of its texture, not a loaded object.
                Assert.Equal("assets/ui/grad.png", m.Textures["_MainTex"]);
                Assert.Equal(["UI_GRAY"], m.Keywords);
                break;
        }
        Assert.Empty(mFx.Errors);
    }

    /// <summary>
    /// The same asset is reached by full path, file name, or either without the extension. Case,
    /// the direction of slashes and a leading slash make no difference.
    /// </summary>
    [Theory]
    [InlineData("assets/notes/readme.txt")]
    [InlineData("Assets/Notes/ReadMe.txt")]
    [InlineData("assets/notes/readme")]
    [InlineData("readme.txt")]
    [InlineData("ReadMe")]
    [InlineData("\\assets\\notes\\readme.txt")]
    public void AssetsAreFoundByPathFileNameOrShortNameInAnyCase(string name)
    {
        var bundle = AssetBundle.OpenMemory(mBundleBytes);
        Assert.Equal(TEXT, bundle.LoadAsset<TextAsset>(name)?.Text);
    }

    [Fact]
    public void LoadingByTypeAndLoadingAllKeepTheTableOrder()
    {
        var bundle = AssetBundle.OpenMemory(mBundleBytes);
        Assert.Null(bundle.LoadAsset<Texture2D>("readme"));          // right name, wrong type
        Assert.Null(bundle.LoadAsset("assets/nothing.txt"));
        Assert.IsType<Texture2D>(bundle.LoadAsset("assets/ui/grad.png")); // the first asset of that path
        Assert.Equal(new[] { "grad", "grad_part" }, bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        Asset[] all = bundle.LoadAllAssets();
        // The name list has one entry per asset, not per path, so grad.png is in it twice and the
        // two lengths agree.
        Assert.Equal(bundle.GetAllAssetNames().Length, all.Length);
        Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.Contains("license"));
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
    }

    [Fact]
    public void ChecksumIsVerifiedWhenGivenAndAMismatchRefusesToOpen()
    {
        uint crc = Crc32.Compute(mBundleBytes);
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8)); // the standard check value of this CRC

        // Flipping one bit guarantees a value different from the real checksum, whatever that is.
        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.OpenFile(mBundlePath, crc ^ 1));
        Assert.Contains("CRC mismatch", ex.Message);
        Assert.Contains(crc.ToString(), ex.Message);
        // LoadFromMemory meets the same mismatch but returns null and logs, where OpenFile throws.
        Assert.Null(AssetBundle.LoadFromMemory(mBundleBytes, crc + 1));
        Assert.Contains(mFx.Errors, e => e.Contains("CRC mismatch"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles()); // a refused bundle is not left open

        // One flipped payload bit passes the table checks but not the checksum; 0 skips the check.
        byte[] damaged = (byte[])mBundleBytes.Clone();
        damaged[^10] ^= 0x10;
        Assert.Throws<BundleFormatException>(() => AssetBundle.OpenMemory(damaged, crc));
        // Unloading matters here: the damaged copy has the same bundle name, and while it is open
        // the next line would be refused.
        AssetBundle.OpenMemory(damaged, 0).Unload(true);
        AssetBundle.OpenFile(mBundlePath, crc).Unload(true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(220)]
    [InlineData(4099)]
    public void OpensAtAByteOffsetAfterArbitraryLeadingBytes(int offset)
    {
        var lead = new byte[offset];
        new Random(offset).NextBytes(lead);
        string path = mFx.File("offset.ab");
        // The checksum passed below covers the bundle's bytes only, not the bytes in front of
        // them.
        File.WriteAllBytes(path, [.. lead, .. mBundleBytes]);

        var bundle = AssetBundle.LoadFromFile(path, Crc32.Compute(mBundleBytes), (ulong)offset);
        Assert.NotNull(bundle);
        Assert.Equal(TEXT, bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal(mBlob, bundle.LoadAsset<TextAsset>("blob")!.Bytes);
        bundle.Unload(true);

        // Without the offset the leading bytes are not a bundle.
        Assert.Null(AssetBundle.LoadFromFile(path));
        // This offset lies one byte beyond the end of the file, so there is nothing to read.
        Assert.Null(AssetBundle.LoadFromFile(path, 0, (ulong)(offset + mBundleBytes.Length + 1)));
        // One recorded error for each of the two refusals, and none from the successful opening.
        Assert.Equal(2, mFx.Errors.Length);
    }

    [Fact]
    public void OpensFromMemoryIndependentlyOfTheCallersArray()
    {
        byte[] buffer = (byte[])mBundleBytes.Clone();
        var bundle = AssetBundle.LoadFromMemory(buffer, Crc32.Compute(buffer));
        Assert.NotNull(bundle);
        Array.Clear(buffer); // the caller drops its buffer, as the module loader does after opening
        Assert.Equal(mBlob, bundle.LoadAsset<TextAsset>("assets/data/blob.bytes")!.Bytes);
        Assert.Equal("assets/test/all.ab", bundle.Name);
    }

    [Fact]
    public void EveryTruncationIsRefusedWithAClearError()
    {
        // Every cut inside the header and table, and a spread of cuts inside the payloads.
        var cuts = new List<int>();
        // The header stores at byte 16 the position that ends the table; the cuts up to there are
        // taken one by one.
        int table = BitConverter.ToInt32(mBundleBytes, 16);
        for (int n = 0; n <= table + 1; n++) cuts.Add(n);
        // The step is a sixtieth of the file but at least 997 bytes, which keeps the number of
        // cuts near 60 for a big bundle: 600,000 bytes would give steps of 10,000.
        for (int n = table + 2; n < mBundleBytes.Length; n += Math.Max(997, mBundleBytes.Length / 60)) cuts.Add(n);
        cuts.Add(mBundleBytes.Length - 1);
        foreach (int n in cuts)
        {
            byte[] cut = mBundleBytes[..n];
            var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.OpenMemory(cut));
            Assert.False(string.IsNullOrWhiteSpace(ex.Message));
            // A cut shorter than the fixed header may be refused with another message, so the
            // wording is checked only from that length on.
            if (n >= BundleFormat.FIXED_HEADER) Assert.Contains("truncated", ex.Message);
        }
        File.WriteAllBytes(mFx.File("cut.ab"), mBundleBytes[..(mBundleBytes.Length / 2)]);
        Assert.Null(AssetBundle.LoadFromFile(mFx.File("cut.ab")));
        Assert.Contains(mFx.Errors, e => e.Contains("cut.ab") && e.Contains("truncated"));
        Assert.Null(AssetBundle.LoadFromFile(mFx.File("missing.ab")));
    }

    [Fact]
    public void DamagedBytesGiveAnErrorOrAssetsNeverACrash()
    {
        // Seeded damage anywhere in the header, table or payloads: the bundle either refuses to open
        // with a bundle error, or opens and each asset loads or reports its own error.
        var random = new Random(20261222);
        // Random.Next(table) below stays under this value, so even rounds hit only the header and
        // table, where damage affects parsing most. Odd rounds may hit any byte.
        int table = BitConverter.ToInt32(mBundleBytes, 16);
        for (int round = 0; round < 300; round++)
        {
            byte[] damaged = (byte[])mBundleBytes.Clone();
            int flips = 1 + random.Next(4);
            for (int i = 0; i < flips; i++)
            {
                int at = round % 2 == 0 ? random.Next(table) : random.Next(damaged.Length);
                damaged[at] = (byte)random.Next(256);
            }
            AssetBundle bundle;
            // Only the bundle's own exception counts as a refusal; any other type escapes and
            // fails the test.
            try { bundle = AssetBundle.OpenMemory(damaged); }
            catch (BundleFormatException) { continue; }
            try
            {
                // No checksum was given, so damaged payloads do reach the decoders here. Loading
                // may return null, but must not throw.
                foreach (string name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
                bundle.LoadAllAssets();
            }
            finally { bundle.Unload(true); }
        }
    }

    [Fact]
    public void ABundleAlreadyOpenCannotBeOpenedTwice()
    {
        var first = AssetBundle.OpenFile(mBundlePath);
        // The second opening comes from memory, so the check for duplicates does not depend on the
        // file path.
        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.OpenMemory(mBundleBytes));
        Assert.Contains("already open", ex.Message);
        Assert.Null(AssetBundle.LoadFromFile(mBundlePath));
        Assert.Equal(new[] { first }, AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(first.IsClosed); // the refused second open leaves the first untouched
        Assert.NotNull(first.LoadAsset("readme"));

        // Closing without unloading objects is enough to free the name for another opening.
        first.Unload(false);
        var again = AssetBundle.OpenFile(mBundlePath); // closed: may be opened again
        Assert.NotNull(again.LoadAsset("readme"));
    }

    [Fact]
    public void ClosingWithLoadedObjectsUnloadsThemAndWithoutKeepsThem()
    {
        var bundle = AssetBundle.OpenFile(mBundlePath);
        var text = bundle.LoadAsset<TextAsset>("readme")!;
        var sprite = bundle.LoadAsset<Sprite>("grad")!;
        bundle.Unload(false);
        Assert.True(bundle.IsClosed);
        Assert.False(text.IsUnloaded);
        Assert.Equal(TEXT, text.Text);
        // 8 x 4 pixels of 4 bytes are 128 bytes; divided by 4 bytes and by 4 rows this gives the
        // width, 8. The pixels therefore outlive the closed bundle.
        Assert.Equal(8, sprite.Texture.GetPixelData().Length / 4 / 4);
        Assert.Null(bundle.LoadAsset("blob"));
        Assert.Contains(mFx.Errors, e => e.Contains("closed"));
        // The file is released on close: it can be replaced, as an update does.
        File.WriteAllBytes(mBundlePath, mBundleBytes);

        var reopened = AssetBundle.OpenFile(mBundlePath);
        var text2 = reopened.LoadAsset<TextAsset>("readme")!;
        var sprite2 = reopened.LoadAsset<Sprite>("grad")!;
        // The new opening has its own cache, so the text is loaded anew although the earlier
        // object still exists.
        Assert.NotSame(text, text2);
        reopened.Unload(true);
        Assert.True(text2.IsUnloaded);
        Assert.Empty(text2.Bytes);
        Assert.True(sprite2.IsUnloaded);
        // The texture was never requested by name; it came in with the sprite and is unloaded with
        // the rest.
        Assert.True(sprite2.Texture.IsUnloaded);
        Assert.Throws<InvalidOperationException>(() => sprite2.Texture.GetPixelData().Length);
        Assert.False(text.IsUnloaded); // objects of the earlier opening are not touched
        reopened.Unload(true);         // closing twice is harmless
    }

    [Fact]
    public void AnAssetThatFailsToDecodeIsReportedAndTheRestStillLoad()
    {
        // Three assets are broken in different ways: a texture that is no PNG, a sprite whose
        // texture is not in the bundle, and a template with JSON cut short. The bundle itself is
        // well formed, so it opens.
        var writer = new BundleWriter("broken.ab");
        writer.Add(AssetKind.Texture, "bad.png", AssetPayload.EncodeTexture(".png", "not a png at all"u8, true));
        writer.Add(AssetKind.Sprite, "orphan.png", AssetPayload.EncodeSprite(new AssetPayload.SpriteInfo("gone.png", new Rect(0, 0, 1, 1), default, default, 100)));
        writer.Add(AssetKind.Template, "bad.template", "{ \"objects\": "u8.ToArray());
        writer.Add(AssetKind.Text, "ok.txt", "fine"u8.ToArray());
        var bundle = AssetBundle.OpenMemory(writer.ToArray());
        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Null(bundle.LoadAsset<Sprite>("orphan"));
        // LoadAllAssets leaves out what fails to decode, so the one good text is all that comes
        // back.
        Assert.Equal("fine", Assert.Single(bundle.LoadAllAssets()) is TextAsset t ? t.Text : null);
        Assert.Contains(mFx.Errors, e => e.Contains("bad.png"));
        Assert.Contains(mFx.Errors, e => e.Contains("gone.png"));
        // The constructor accepts the broken JSON; parsing happens when Data is read, and that is
        // where the exception appears.
        var tpl = new ObjectTemplate("bad", "{ \"objects\": "u8.ToArray());
        Assert.Throws<FormatException>(() => tpl.Data);
    }
}

/// <summary>
/// Asynchronous requests finish through the engine's frames, so this class runs a HeadlessEngine
/// beside the asset fixture.
/// </summary>
public sealed class AssetsBundleAsyncTests : IDisposable
{
    private readonly AssetsFixture mFx = new();
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    /// <summary>
    /// The engine stops first, so no frame runs while the fixture closes the bundles and deletes
    /// their folder.
    /// </summary>
    public void Dispose()
    {
        mEngine.Dispose();
        mFx.Dispose();
    }

    [Fact]
    public void AsynchronousOpeningsCompleteOnTheMainThreadWithTheBundleOrNothing()
    {
        var writer = new BundleWriter("async.ab");
        writer.Add(AssetKind.Text, "a.txt", "async text"u8.ToArray());
        string path = mFx.File("async.ab");
        // WriteFile returns the checksum of what it wrote, so the file need not be read back for
        // it.
        uint crc = writer.WriteFile(path);

        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        var good = AssetBundle.LoadFromFileAsync(path, crc);
        good.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        var bad = AssetBundle.LoadFromMemoryAsync(File.ReadAllBytes(path), crc + 1);
        // Waits for the callback as well as for IsDone, because -1 means it has not run yet. The
        // limit of 300 turns a request that never completes into an end of the wait.
        mEngine.RunUntil(() => good.IsDone && bad.IsDone && completedOn != -1, 300);

        Assert.Equal(mainThread, completedOn);
        Assert.NotNull(good.AssetBundle);
        var load = good.AssetBundle.LoadAssetAsync<TextAsset>("a");
        // The asset request is already done when it is returned, so no frame has to run before
        // Asset is read.
        Assert.True(load.IsDone);
        Assert.Equal("async text", ((TextAsset)load.Asset!).Text);
        // A refused opening still becomes done, with null as its result; a waiting caller has to
        // check for that.
        Assert.Null(bad.AssetBundle);
        Assert.Contains(mFx.Errors, e => e.Contains("CRC mismatch"));
    }
}
