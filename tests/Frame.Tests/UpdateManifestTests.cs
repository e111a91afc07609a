/*
 * Pins down the stored forms of ABVersion: its exact JSON text, the Base64 zip file around that
 * JSON, and the much smaller binary form. Sample and SampleJson describe the same manifest as
 * object and as text, and the writing and round-trip tests compare one with the other. Further
 * tests cover tolerant reading, the errors raised for damaged files, and the two sets of names on
 * an entry.
 */
using System.Text;
using System.Text.Json;
using Base;
using ICSharpCode.SharpZipLib.Zip;

namespace Frame.Tests;

public sealed class UpdateManifestTests
{
    /// <summary>
    /// The first entry is filled through the long property names and the second through the
    /// one-letter fields, so both routes reach the JSON. The values include a non-ASCII name, a
    /// negative Param and the largest 32-bit unsigned CRC.
    /// </summary>
    private static ABVersion Sample()
    {
        var version = new ABVersion { Entries = new Dict<string, ABVersionEntry>(), ResVersion = 3 };
        version.Entries.Add("ui/登录.ab", new ABVersionEntry
        {
            Name = "ui/登录.ab", Version = 7, CRC32 = 4294967295, Size = 12, Dependencies = new[] { "b.ab" },
            AdditionIndex = 1, LoadType = 1, Param = -5, Encrypt = "x.ab",
        });
        version.Entries.Add("b.ab", new ABVersionEntry { N = "b.ab", M = "9f", B = "sha256:00", E = "b.ab" });
        return version;
    }

    /// <summary>
    /// Must be changed together with Sample; member order and the written-out nulls and zeros are
    /// part of the comparison.
    /// </summary>
    private const string SampleJson =
        "{\"Entries\":{\"ui/登录.ab\":{\"N\":\"ui/登录.ab\",\"V\":7,\"M\":null,\"C\":4294967295,\"S\":12,\"D\":[\"b.ab\"],\"A\":1,\"L\":1,\"P\":-5,\"B\":null,\"E\":\"x.ab\"}," +
        "\"b.ab\":{\"N\":\"b.ab\",\"V\":0,\"M\":\"9f\",\"C\":0,\"S\":0,\"D\":null,\"A\":0,\"L\":0,\"P\":0,\"B\":\"sha256:00\",\"E\":\"b.ab\"}}," +
        "\"ResVersion\":3,\"GameVersion\":\"\"}";

    [Fact]
    public void JsonIsCompact_MembersInOrder_NullForAbsentTextsAndArrays()
    {
        Assert.Equal(SampleJson, Sample().ToJson());
        // An empty manifest writes null for its entries but an empty text for GameVersion.
        Assert.Equal("{\"Entries\":null,\"ResVersion\":0,\"GameVersion\":\"\"}", new ABVersion().ToJson());
    }

    [Fact]
    public void FileIsBase64OfZipHoldingOneDeflatedTmpZipEntry_AndReadsBack()
    {
        // The "sub" folder does not exist yet, so Save has to create it.
        string path = Path.Combine(Directory.CreateTempSubdirectory("manifest").FullName, "sub", "ABVersionConver_1.Bin");
        Sample().Save(path);
        string text = File.ReadAllText(path);

        byte[] zip = Convert.FromBase64String(text);
        // Decoding skips white space, so encoding again and comparing shows that the file has no
        // line breaks or padding around the Base64 text.
        Assert.Equal(text, Convert.ToBase64String(zip));
        using var archive = new ZipFile(new MemoryStream(zip));
        Assert.Equal(1, archive.Count);
        ZipEntry entry = archive[0];
        Assert.Equal("tmp.zip", entry.Name);
        Assert.Equal(CompressionMethod.Deflated, entry.CompressionMethod);
        Assert.False(entry.IsCrypted);
        using var content = new StreamReader(archive.GetInputStream(entry), Encoding.UTF8);
        Assert.Equal(SampleJson, content.ReadToEnd());

        ABVersion back = ABVersion.FromFileText(text);
        Assert.Equal(SampleJson, back.ToJson());
        Assert.Equal("b.ab", back.GetEntry("ui/登录.ab")!.Dependencies![0]);
        Assert.Null(back.GetEntry("none"));
        // A manifest without a dictionary answers null, just as for an unknown name.
        Assert.Null(new ABVersion().GetEntry("b.ab"));
    }

    [Fact]
    public void ReaderTakesAnyOrder_IgnoresUnknownMembers_AndLeavesAbsentOnesAtDefault()
    {
        // The unknown members hold nested arrays and objects, which the reader must skip whole to
        // find the members after them.
        ABVersion version = ABVersion.FromJson(
            "{\"x\":[1,{\"y\":2}],\"GameVersion\":\"1.2\",\"Entries\":{\"k\":{\"E\":\"e\",\"zz\":{},\"C\":7,\"N\":\"k\"}}}");
        Assert.Equal("1.2", version.GameVersion);
        Assert.Equal(0, version.ResVersion);
        ABVersionEntry entry = version.GetEntry("k")!;
        Assert.Equal(("k", "e", 7u), (entry.N, entry.E, entry.C));
        Assert.Null(entry.D);
        Assert.Null(entry.M);

        ABVersion bare = ABVersion.FromJson("{\"ResVersion\":2}");
        // An absent Entries stays null, while an empty object gives an empty dictionary.
        Assert.Null(bare.Entries);
        Assert.Equal(string.Empty, bare.GameVersion);
        Assert.Equal(0, ABVersion.FromJson("{\"Entries\":{}}").Entries!.Count);
    }

    /// <summary>
    /// The cases fail at successive layers: Base64, then the archive, then the JSON. StringCompass
    /// packs the later texts properly so that they get as far as the JSON reader, where 4294967296,
    /// for example, is too large for V.
    /// </summary>
    public static TheoryData<string, Type> Malformed => new()
    {
        { "not base64 at all!", typeof(FormatException) },
        { Convert.ToBase64String(Encoding.UTF8.GetBytes("plain text, no archive")), typeof(ZipException) },
        { UtilTool.StringCompass("{\"Entries\":", null), typeof(JsonException) },
        { UtilTool.StringCompass("[1,2]", null), typeof(JsonException) },
        { UtilTool.StringCompass("{\"Entries\":{\"a\":{\"V\":\"seven\"}}}", null), typeof(JsonException) },
        { UtilTool.StringCompass("{\"Entries\":{\"a\":{\"V\":4294967296}}}", null), typeof(JsonException) },
        { UtilTool.StringCompass("{\"ResVersion\":1.5}", null), typeof(JsonException) },
        { UtilTool.StringCompass("{\"GameVersion\":7}", null), typeof(JsonException) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesRaise(string text, Type errorType)
    {
        Exception error = Record.Exception(() => ABVersion.FromFileText(text));
        Assert.NotNull(error);
        // Accepts subclasses too, as the JSON library may raise a more specific exception.
        Assert.IsAssignableFrom(errorType, error);
    }

    [Fact]
    public void BinaryFormCarriesResVersionAndGameVersionOnly()
    {
        var stream = new MemoryStream();
        // The writer leaves the stream open, and disposing it flushes the bytes before they are
        // compared.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, true))
            SerializerBinarySerialize.Serialize(writer, new ABVersion { ResVersion = 1, GameVersion = "abc", Entries = Sample().Entries });
        // After the leading 1 comes ResVersion as four little-endian bytes, then another 1, the
        // text length 3 and "abc". The entries passed in leave no trace.
        Assert.Equal(new byte[] { 1, 1, 0, 0, 0, 1, 3, 0x61, 0x62, 0x63 }, stream.ToArray());

        stream.Position = 0;
        using var reader = new BinaryReader(stream);
        ABVersion back = SerializerBinaryDeserialize.Deserialize<ABVersion>(reader, null)!;
        Assert.Equal((1, "abc"), (back.ResVersion, back.GameVersion));

        var entryStream = new MemoryStream();
        using (var writer = new BinaryWriter(entryStream, Encoding.UTF8, true))
            SerializerBinarySerialize.Serialize(writer, Sample().Entries!["b.ab"]);
        // An entry writes a single byte and none of its fields.
        Assert.Equal(new byte[] { 1 }, entryStream.ToArray());
    }

    /// <summary>
    /// Writes through the long names and reads through the letters; the values differ from one
    /// another, so two crossed properties would show.
    /// </summary>
    [Fact]
    public void LongPropertiesReadAndWriteTheOneLetterFields()
    {
        var entry = new ABVersionEntry
        {
            Name = "n", Version = 2, MD5 = "m", CRC32 = 3, Size = 4, Dependencies = new[] { "d" },
            AdditionIndex = 5, LoadType = 6, Param = 7, Block = "b", Encrypt = "e",
        };
        Assert.Equal(("n", 2, "m", 3u, 4L, "d", 5, 6, 7, "b", "e"),
            (entry.N, entry.V, entry.M, entry.C, entry.S, entry.D![0], entry.A, entry.L, entry.P, entry.B, entry.E));
    }
}
