/*
 * Checks that the image decoder, the bundle loader and the template instantiator refuse input
 * whose claimed size or content cannot be honoured, with the expected message and little managed
 * allocation. The byte builders write a stated size independently of the data behind it, so valid
 * files and false claims come from the same code. Direct calls to the decoder and to Instantiate
 * throw FormatException, while loads through a bundle give null and a line in the fixture's error
 * log. The resources root and the object limit are static, so Dispose puts them back after a test.
 */
using System.Buffers.Binary;
using System.Text;
using Kiln;

namespace Kiln.Tests;

/// <summary>
/// Small files that claim far more than they hold, or that the readers' libraries answer with their own
/// errors: each is refused the documented way, before anything large is allocated.
/// </summary>
public sealed class AssetsHostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for a test case, so fixture and engine start fresh. Initialisers
    /// run in textual order, fixture first; Dispose takes them down in reverse.
    /// </summary>
    private readonly AssetsFixture mFx = new();
    private readonly HeadlessEngine mEngine = HeadlessEngine.Start();

    public void Dispose()
    {
        mEngine.Dispose();
        Resources.RootPath = "";
        // A limit lowered by TheObjectLimitCountsNestedTemplates would otherwise stay in this
        // static and affect later builds.
        TemplateInstantiator.MaxObjects = TemplateInstantiator.DEFAULT_MAX_OBJECTS;
        mFx.Dispose();
    }

    // ---- images ----------------------------------------------------------------------------------

    /// <summary>A 24-bit BMP of the given size holding <paramref name="rowsBottomUp"/> (BGR, padded rows) or nothing.</summary>
    private static byte[] Bmp(int width, int height, byte[] rowsBottomUp)
    {
        // 54 is the 14-byte file header plus the 40-byte info header, the same pixel offset
        // written at 10. The size is not compared with the rows: 64 data bytes make a 118-byte
        // file whatever it claims.
        var b = new byte[54 + rowsBottomUp.Length];
        "BM"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        rowsBottomUp.CopyTo(b, 54);
        return b;
    }

    /// <summary>An uncompressed (type 2) or run-length (type 10) 24-bit TGA, origin bottom left.</summary>
    private static byte[] Tga(int width, int height, byte type, byte[] data)
    {
        // The 18-byte header declares no id field and no colour map, so the pixel data follows at
        // once.
        var b = new byte[18 + data.Length];
        b[2] = type;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)height);
        b[16] = 24;
        data.CopyTo(b, 18);
        return b;
    }

    /// <summary>
    /// A baseline grey JPEG whose every 8x8 block is flat mid-grey: one quantisation table, one-code Huffman
    /// tables, and the coded bits "DC 0, end of block" for the first block only.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        // Segment length 0x43 is 67: two length bytes, the table id and the 64 ones added next.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xDB, 0x00, 0x43, 0x00 };
        b.AddRange(Enumerable.Repeat((byte)1, 64));
        // The frame header holds height before width, both big-endian 16-bit. One component with
        // 1x1 sampling makes a block cover 8x8 pixels.
        b.AddRange(new byte[] { 0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00 });
        // 0x00 is the DC table and 0x10 the AC table. A count of 1 at length one gives the single
        // code "0" for symbol 0: no DC change in the first, end of block in the second.
        foreach (byte table in new byte[] { 0x00, 0x10 })
        {
            b.AddRange(new byte[] { 0xFF, 0xC4, 0x00, 0x14, table, 0x01 });
            b.AddRange(new byte[16]); // 15 more zero counts and the one symbol, 0
        }
        // The scan is one byte, 0x3F: two zero bits for DC and end of block, then six ones of
        // padding. The file is therefore 141 bytes at any claimed size, as the expected message
        // says.
        b.AddRange(new byte[] { 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x3F, 0xFF, 0xD9 });
        return b.ToArray();
    }

    /// <summary>A PNG signature and header claiming the size, then nothing but a few bytes.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // Signature, chunk length and chunk type take 16 bytes, so width sits at 16 and height at
        // 20, big-endian. The chunk's CRC is not recomputed, and the expected refusals are still
        // about the size.
        byte[] png = AssetsFixture.GradientPng(2, 2);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private static void AssertImage(int width, int height, byte[] rgba, (int Width, int Height, byte[] Rgba) actual)
    {
        Assert.Equal((width, height), (actual.Width, actual.Height));
        Assert.Equal(rgba, actual.Rgba);
    }

    [Fact]
    public void SmallFilesOfEveryDecodableFormatDecode()
    {
        // Rows of two BGR pixels, 6 bytes padded to 8. The decoded picture keeps the bottom row
        // first, swaps the channels and adds alpha: 1, 2, 3 becomes 3, 2, 1, 255.
        byte[] rows = [1, 2, 3, 4, 5, 6, 0, 0, 7, 8, 9, 10, 11, 12, 0, 0];
        byte[] expected = [3, 2, 1, 255, 6, 5, 4, 255, 9, 8, 7, 255, 12, 11, 10, 255];
        AssertImage(2, 2, expected, ImageDecoder.Decode(".bmp", Bmp(2, 2, rows)));
        // A well-formed TGA passes the header check (a run-length packet of four pixels here); the back end's loader
        // has no TGA reader, so decoding it is the decoder's ordinary failure.
        var tga = Assert.Throws<FormatException>(() => ImageDecoder.Decode(".tga", Tga(2, 2, 10, [0x83, 1, 2, 3])));
        Assert.Equal("image could not be decoded as .tga", tga.Message);
        // With every coefficient 0, only JPEG's level shift of 128 remains, hence grey 128.
        AssertImage(8, 8, [.. Enumerable.Repeat(new byte[] { 128, 128, 128, 255 }, 64).SelectMany(p => p)], ImageDecoder.Decode(".jpg", Jpeg(8, 8)));
        AssertImage(5, 3, AssetsFixture.GradientPixels(5, 3), ImageDecoder.Decode(".png", AssetsFixture.GradientPng(5, 3)));
    }

    /// <summary>
    /// Sizes are picked so that the intended rule answers. 4096x4096 is exactly 16777216 pixels, so
    /// it passes the pixel budget and falls to the check against file length. The 20000x1 BMP
    /// carries its full 60000 bytes, which leaves the side limit. A run-length TGA packet of 4
    /// bytes covers up to 128 pixels, so 4000x4000 needs at least 500,000 bytes. The PNG named .bmp
    /// is judged by its content, the .qoi by its extension.
    /// </summary>
    public static TheoryData<string, string, byte[], string> ImageBombs => new()
    {
        { "BMP beyond the pixel budget", ".bmp", Bmp(16384, 16384, new byte[64]), "BMP size 16384x16384 is more than 16777216 pixels" },
        { "BMP whose rows are missing", ".bmp", Bmp(4096, 4096, new byte[64]), "BMP file of 118 bytes cannot hold the 4096x4096 pixels" },
        { "BMP wider than a side may be", ".bmp", Bmp(20000, 1, new byte[60000]), "BMP size 20000x1 is outside 1..16384 a side" },
        { "JPEG beyond the pixel budget", ".jpg", Jpeg(16384, 16384), "JPEG size 16384x16384 is more than 16777216 pixels" },
        { "JPEG whose blocks are missing", ".jpg", Jpeg(4096, 4096), "JPEG file of 141 bytes cannot hold the 4096x4096 pixels" },
        { "JPEG without a frame", ".jpg", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0xFF, 0xD9], "JPEG file has no frame header" },
        { "TGA whose pixels are missing", ".tga", Tga(4000, 4000, 2, new byte[30]), "TGA file of 48 bytes cannot hold the 4000x4000 pixels" },
        { "run-length TGA too short for its runs", ".tga", Tga(4000, 4000, 10, new byte[30]), "TGA file of 48 bytes cannot hold the 4000x4000 pixels" },
        { "PNG whose data is missing", ".png", PngHeader(4096, 4096), "cannot hold the 4096x4096 pixels" },
        { "PNG content under another name", ".bmp", PngHeader(20000, 20000), "PNG size 20000x20000 is outside 1..16384 a side" },
        { "GIF content", ".png", "GIF89a\x10\x00\x10\x00"u8.ToArray(), "image content is not PNG, JPEG, BMP or TGA" },
        { "a format not accepted", ".qoi", "qoif\0\0@\0\0\0@\0\x04\x00"u8.ToArray(), "image type '.qoi' is not one of PNG, JPEG, BMP, TGA" },
    };

    [Theory]
    [MemberData(nameof(ImageBombs))]
    public void ImageHeadersClaimingTooMuchAreRefusedBeforeDecoding(string what, string extension, byte[] file, string message)
    {
        // Counts managed allocations of this thread, the exception included, so the bound is not
        // zero. Decoding 4096x4096 to RGBA would take 67,108,864 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => ImageDecoder.Decode(extension, file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), what + ": " + e.Message);
        Assert.True(allocated < 100_000, what + ": allocated " + allocated + " bytes");
    }

    /// <summary>
    /// Packing and opening the bundle succeed; the refusal shows at LoadAsset, as null and a log
    /// line holding both the asset's path and the decoder's reason.
    /// </summary>
    [Fact]
    public void ABundleTextureWithAHostileHeaderLoadsAsNothing_WithTheErrorLogged()
    {
        var writer = new BundleWriter("assets/bomb.ab");
        writer.Add(AssetKind.Texture, "assets/bomb.bmp", AssetPayload.EncodeTexture(".bmp", Bmp(16384, 16384, new byte[64]), false));
        AssetBundle bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        Assert.Null(bundle.LoadAsset<Texture2D>("assets/bomb.bmp"));
        Assert.Contains(mFx.Errors, m => m.Contains("assets/bomb.bmp", StringComparison.Ordinal) && m.Contains("more than 16777216 pixels", StringComparison.Ordinal));
        bundle.Unload(true);
    }

    // ---- templates -------------------------------------------------------------------------------

    private void Resource(string relative, string text)
    {
        // Writes under the fixture's folder and points the static root there, so nested template
        // names resolve too. WriteAllText creates no folders, hence the step before it.
        string path = Path.Combine(mFx.Folder, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Resources.RootPath = Path.Combine(mFx.Folder, "Resources");
    }

    private static int ObjectsInScene() => EngineObject.FindObjectsOfType<SceneObject>(true).Length;

    [Fact]
    public void ASelfNestingTemplateIsRefusedBeforeItsFirstObject()
    {
        // 122 bytes that would build 349,525 objects: four copies of itself in each, until nesting stops them.
        const string Bomb = """{"objects":[{"name":"bomb","children":[{"template":"bomb"},{"template":"bomb"},{"template":"bomb"},{"template":"bomb"}]}]}""";
        // Eight levels of nesting make 1 + 4 + ... + 16,384 = 21,845 objects; the ninth brings
        // 87,381 and passes the limit of 50000.
        Resource("bomb.template", Bomb);
        ObjectTemplate template = Resources.Load<ObjectTemplate>("bomb")!;
        int objects = ObjectsInScene();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => template.Instantiate());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("template 'bomb' would build more than 50000 objects (nested templates included); refused", e.Message);
        Assert.True(allocated < 2_000_000, $"allocated {allocated} bytes");
        // An unchanged count shows that the refusal left no partly built tree in the scene.
        Assert.Equal(objects, ObjectsInScene());
    }

    /// <summary>
    /// "five" holds 5 objects and "pair" 1 + 5 + 5 = 11, because a nested template's root takes the
    /// place of the entry naming it. The limit is inclusive: 11 builds, 10 refuses.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(10, false)]
    public void TheObjectLimitCountsNestedTemplates(int limit, bool builds)
    {
        Resource("five.template", """{"objects":[{"name":"five","children":[{"name":"a"},{"name":"b","children":[{"name":"c"},{"name":"d"}]}]}]}""");
        Resource("pair.template", """{"objects":[{"name":"pair","children":[{"template":"five"},{"template":"five","name":"second"}]}]}""");
        TemplateInstantiator.MaxObjects = limit;
        ObjectTemplate pair = Resources.Load<ObjectTemplate>("pair")!;
        if (builds)
        {
            SceneObject root = pair.Instantiate();
            Assert.Equal(11, root.GetComponentsInChildren<Transform>(true).Length);
        }
        else
        {
            var e = Assert.Throws<FormatException>(() => pair.Instantiate());
            Assert.StartsWith("template 'pair' would build more than 10 objects", e.Message);
        }
    }

    [Fact]
    public void InvalidUtf8InATemplateFailsItsLoad_WithTheDocumentedNothingAndALog()
    {
        var writer = new BundleWriter("assets/bad.ab");
        // A name, and a field name read only when the tree is built, with a byte sequence that is no UTF-8.
        writer.Add(AssetKind.Template, "assets/bad.template", Encoding.UTF8.GetBytes("""{"objects":[{"name":"N"}]}""").Select(c => c == (byte)'N' ? (byte)0xC3 : c).ToArray());
        // 0xFF and 0xFE occur nowhere in UTF-8. They are spliced between byte literals because
        // encoding a string would yield valid UTF-8.
        writer.Add(AssetKind.Template, "assets/field.template", [.. "{\"objects\":[{\"name\":\"x\",\"components\":[{\"type\":\"Kiln.Tests.AssetsTestHolder\",\"fields\":{\""u8, 0xFF, 0xFE, .. "\":1}}]}]}"u8]);
        AssetBundle bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("assets/bad.template"));
        Assert.Null(bundle.LoadAsset<ObjectTemplate>("assets/field.template"));
        // One error per template: the bad field name is also caught at load, not left for
        // Instantiate.
        Assert.Equal(2, mFx.Errors.Count(m => m.Contains("is not valid UTF-8", StringComparison.Ordinal)));
        bundle.Unload(true);
    }

    [Fact]
    public void ANulInANestedTemplatePathLeavesAnEmptyObject_WithTheErrorLogged()
    {
        Resources.RootPath = Path.Combine(mFx.Folder, "Resources");
        var template = new ObjectTemplate("outer", Encoding.UTF8.GetBytes("""{"objects":[{"name":"outer","children":[{"name":"slot","template":"ui/a\u0000b"}]}]}"""));
        SceneObject root = template.Instantiate();
        Assert.Equal("slot", root.Transform.GetChild(0).Name);
        Assert.Contains(mFx.Errors, m => m.StartsWith("Resources: 'ui/a\\0b' could not be loaded", StringComparison.Ordinal));
        Assert.Contains(mFx.Errors, m => m.Contains("template 'ui/a", StringComparison.Ordinal) && m.Contains("not found", StringComparison.Ordinal));
    }
}
