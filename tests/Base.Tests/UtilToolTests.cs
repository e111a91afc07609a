/*
 * Covers the parts of UtilTool that work without a running engine: paths, angles, hashes, end
 * points, file writes, packed text, and zip creation and extraction. Each test case gets its own
 * folder in mDir, created by the constructor and removed by Dispose, so the file tests cannot meet
 * each other's files. MakeArchive builds archives in memory, with entry names of the test's
 * choosing, and EntryNames reads names back from disk. RunAsync turns the callback of an
 * extraction into a return value, and WaitFor polls for deletions that may come after that
 * callback.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Base;
using ICSharpCode.SharpZipLib.Zip;
using Kiln;

namespace Base.Tests;

public sealed partial class UtilToolTests : IDisposable
{
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "utiltool-" + Guid.NewGuid().ToString("N"));

    public UtilToolTests() => Directory.CreateDirectory(mDir);

    public void Dispose()
    {
        // A file still held open can make the deletion fail; a leftover temporary folder should
        // not fail the test.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both kinds of slash are turned into the wanted separator, empty pieces add nothing, and a
    /// separator at the end of the result is dropped. A leading one on the first piece stays, and
    /// the doubled slash in "/root//" is not collapsed.
    /// </summary>
    [Theory]
    [InlineData('/', new[] { "a/", "b", "/c/" }, "a/b/c")]
    [InlineData('/', new[] { "a", "", "b\\c" }, "a/b/c")]
    [InlineData('/', new[] { "a\\b\\", "\\c" }, "a/b/c")]
    [InlineData('\\', new[] { "a/b", "c/d/" }, "a\\b\\c\\d")]
    [InlineData('/', new[] { "/root//", "x" }, "/root//x")]
    [InlineData('/', new string[0], "")]
    public void PathCombineJoinsWithOneSeparator(char separator, string[] pieces, string expected)
    {
        Assert.Equal(expected, UtilTool.PathCombine(separator, pieces));
        // The overload without a separator joins with a forward slash.
        if (separator == '/') Assert.Equal(expected, UtilTool.PathCombine(pieces));
    }

    [Fact]
    public void PathCombineWithoutFirstPieceRaises()
    {
        Assert.Throws<ArgumentNullException>(() => UtilTool.PathCombine(null, "b"));
    }

    /// <summary>
    /// Whole turns are removed until the angle lies from -180 to 180, and both ends stay as they
    /// are. For -1e9 the remainder after whole turns is -280, and one more turn gives 80; floats of
    /// that size are 64 apart, so adding 360 step by step would drift.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(725.5f, 5.5f)]
    [InlineData(-1e9f, 80f)]
    public void WrapAngleBringsIntoHalfTurns(float angle, float expected)
    {
        Assert.Equal(expected, UtilTool.WrapAngle(angle), 3);
    }

    [Fact]
    public void SqrMagnitudeIgnoresHeight()
    {
        // Only x and z count: 3 * 3 + 4 * 4 = 25.
        Assert.Equal(25f, UtilTool.SqrMagnitude(new Vector3(3, 100, 4)));
    }

    [Theory]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    public void Md5TextIsUppercaseHexOfUtf8(string text, string expected)
    {
        Assert.Equal(expected, UtilTool.GetMD5String(text));
        Assert.Equal(expected, UtilTool.GetMD5String(text, Encoding.UTF8));
        Assert.Equal(expected, UtilTool.HashAlgorithmByString(text, "MD5", Encoding.UTF8));
    }

    [Fact]
    public void Md5TextDependsOnTheEncoding()
    {
        // Text outside ASCII has different bytes in UTF-8 and UTF-16, so a helper that ignored its
        // encoding argument would be caught.
        string text = "资源";
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text))), UtilTool.GetMD5String(text));
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.Unicode.GetBytes(text))), UtilTool.GetMD5String(text, Encoding.Unicode));
        Assert.Equal(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text))), UtilTool.HashAlgorithmByString(text, "SHA256", Encoding.UTF8));
        // An unknown algorithm name raises instead of giving an empty hash.
        Assert.Throws<ArgumentException>(() => UtilTool.HashAlgorithmByString(text, "NOPE", Encoding.UTF8));
    }

    // Sizes around the 4096-byte block: the buffer must carry over between files and flush only full blocks.
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 4095, 1 })]
    [InlineData(new[] { 4096, 4096 })]
    [InlineData(new[] { 1, 4095, 4097 })]
    [InlineData(new[] { 5000, 7000, 3 })]
    [InlineData(new[] { 12288 })]
    public void Md5OfSeveralFilesIsMd5OfTheSortedConcatenation(int[] sizes)
    {
        // The seed comes from the sizes, so a failing case repeats with the same bytes.
        var random = new Random(sizes.Length * 31 + sizes[0]);
        var files = new List<string>();
        var contents = new Dictionary<string, byte[]>();
        for (int i = 0; i < sizes.Length; i++)
        {
            // Listed in reverse name order, with one missing file, so sorting and skipping both matter.
            string path = Path.Combine(mDir, "f" + (sizes.Length - i) + ".bin");
            var data = new byte[sizes[i]];
            random.NextBytes(data);
            File.WriteAllBytes(path, data);
            files.Add(path);
            contents[path] = data;
        }
        files.Insert(1, Path.Combine(mDir, "missing.bin"));

        // The expected digest covers the files in ordinal path order. For sizes 1, 4095, 4097 that
        // order is 4097, 4095, 1: the first file fills a block and leaves 1 byte over, the second
        // completes the next block exactly, and the last leaves a single byte for the end.
        var sorted = new List<string>(contents.Keys);
        sorted.Sort(StringComparer.Ordinal);
        var all = new MemoryStream();
        foreach (string path in sorted) all.Write(contents[path]);

        byte[] digest = UtilTool.GetMD5(files);

        Assert.Equal(MD5.HashData(all.ToArray()), digest);
        var expectedOrder = new List<string>(files);
        expectedOrder.Sort(StringComparer.Ordinal);
        // GetMD5 sorts the caller's own list in place, and the missing file stays in it. A caller
        // that needs its original order must pass a copy.
        Assert.Equal(expectedOrder, files);
    }

    [Fact]
    public void Md5OfOneFileAndOfAMissingFile()
    {
        string path = Path.Combine(mDir, "one.bin");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(MD5.HashData(new byte[] { 1, 2, 3 }), UtilTool.GetMD5(path));
        // A missing file does not raise; it hashes like empty input, so the digest alone cannot
        // tell it from an empty file.
        Assert.Equal(MD5.HashData(Array.Empty<byte>()), UtilTool.GetMD5(Path.Combine(mDir, "none.bin")));
        Assert.Equal("010203", new byte[] { 1, 2, 3 }.ToHEXString());
    }

    /// <summary>
    /// Splitting at the last colon keeps the colons of an IPv6 address: "::1:7000" becomes "::1"
    /// and 7000. Leading zeros in the port are accepted.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:08080", "127.0.0.1", 8080)]
    [InlineData("10.1.2.3:0", "10.1.2.3", 0)]
    [InlineData("::1:7000", "::1", 7000)]
    public void EndPointSplitsAtTheLastColon(string text, string address, int port)
    {
        var point = UtilTool.ToIPEndPoint(text);
        Assert.Equal(address, point.Address.ToString());
        Assert.Equal(port, point.Port);
    }

    /// <summary>
    /// A missing port, a port that is not a number, a negative port and a host name all raise;
    /// names are not looked up. The kind of exception is left open.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:x1")]
    [InlineData("127.0.0.1:-5")]
    [InlineData("localhost:80")]
    public void BadEndPointTextRaises(string text)
    {
        Assert.ThrowsAny<Exception>(() => UtilTool.ToIPEndPoint(text));
    }

    [Fact]
    public void WritesCreateTheFolderAndReplaceTheFile()
    {
        string path = Path.Combine(mDir, "deep", "er", "file.txt");
        UtilTool.WriteAllText(path, "a much longer first content");
        // The second text is shorter, so remains of the first would show if the file were
        // overwritten without being cut. The byte comparison also shows that no byte order mark is
        // written by default.
        UtilTool.WriteAllText(path, "版本");
        Assert.Equal(Encoding.UTF8.GetBytes("版本"), File.ReadAllBytes(path));

        string bytesPath = Path.Combine(mDir, "other", "b.bin");
        UtilTool.WriteAllBytes(bytesPath, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(bytesPath));

        UtilTool.WriteAllText(Path.Combine(mDir, "u16", "t.txt"), "x", Encoding.Unicode);
        // With an explicit encoding the preamble is written: 2 bytes for it and 2 for "x".
        Assert.Equal(Encoding.Unicode.GetPreamble().Length + 2, new FileInfo(Path.Combine(mDir, "u16", "t.txt")).Length);

        // Paths are compared after ".." is resolved, and letter case counts.
        Assert.True(UtilTool.PathIsSame(Path.Combine(mDir, "a", "..", "b"), Path.Combine(mDir, "b")));
        Assert.False(UtilTool.PathIsSame(Path.Combine(mDir, "B"), Path.Combine(mDir, "b")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"N\":\"ui/main.ab\",\"V\":\"1.0.3\"} 资源清单")]
    public void PackedTextRoundTripsAndHoldsOneTmpZipEntry(string text)
    {
        string packed = UtilTool.StringCompass(text, "");

        Assert.Equal(text, UtilTool.StringDeCompass(packed, ""));
        // A password given for an archive that is not encrypted is ignored.
        Assert.Equal(text, UtilTool.StringDeCompass(packed, "any password"));

        using var zip = new ZipInputStream(new MemoryStream(Convert.FromBase64String(packed)));
        var entry = zip.GetNextEntry();
        Assert.NotNull(entry);
        Assert.Equal("tmp.zip", entry!.Name);
        // An empty password means no encryption, not encryption with an empty key.
        Assert.False(entry.IsCrypted);
        // The method is checked only when there is something to compress.
        if (text.Length > 0) Assert.Equal(CompressionMethod.Deflated, entry.CompressionMethod);
        Assert.Null(zip.GetNextEntry());
    }

    [Fact]
    public void PackedTextWithPasswordIsEncrypted()
    {
        string packed = UtilTool.StringCompass("secret manifest", "pw");
        using (var zip = new ZipInputStream(new MemoryStream(Convert.FromBase64String(packed))))
            Assert.True(zip.GetNextEntry()!.IsCrypted);

        Assert.Equal("secret manifest", UtilTool.StringDeCompass(packed, "pw"));
        Assert.ThrowsAny<Exception>(() => UtilTool.StringDeCompass(packed, "wrong"));
        // Leaving the password out raises just as a wrong one does, so a caller never gets
        // scrambled text back.
        Assert.ThrowsAny<Exception>(() => UtilTool.StringDeCompass(packed, ""));
    }

    [Fact]
    public void UnpackingReadsTheFirstEntryWhateverItsNameAndRaisesOnBadInput()
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            zip.PutNextEntry(new ZipEntry("other.json"));
            zip.Write(Encoding.UTF8.GetBytes("first"));
            zip.PutNextEntry(new ZipEntry("second.json"));
            zip.Write(Encoding.UTF8.GetBytes("second"));
        }
        // The entry name plays no part, and later entries are ignored.
        Assert.Equal("first", UtilTool.StringDeCompass(Convert.ToBase64String(memory.ToArray()), null));

        var empty = new MemoryStream();
        using (var zip = new ZipOutputStream(empty) { IsStreamOwner = false }) zip.Finish();
        Assert.Null(UtilTool.BytesDeCompass(empty.ToArray(), null));
        // An archive without entries gives null as bytes, but the text version raises, so its
        // callers need no null check for this case.
        Assert.Throws<InvalidDataException>(() => UtilTool.StringDeCompass(Convert.ToBase64String(empty.ToArray()), null));
        Assert.Throws<FormatException>(() => UtilTool.StringDeCompass("not base64!", null));
    }

    private static byte[] MakeArchive(params (string Name, string Content)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                if (content.Length > 0) zip.Write(Encoding.UTF8.GetBytes(content));
                zip.CloseEntry();
            }
        }
        // The zip stream writes its closing directory when it is disposed, so the bytes can be
        // taken only after the using block; IsStreamOwner = false keeps the memory stream open
        // past that.
        return memory.ToArray();
    }

    [Fact]
    public void EntriesThatClimbOutOfTheTargetFolderAreNotWritten()
    {
        string target = Path.Combine(mDir, "out", "target");
        // Names that leave the target are skipped while the rest is still extracted.
        // "../target-sibling" begins with the target's own path as text, so a plain prefix
        // comparison would let it through. "sub/../b.txt" ends up inside and is kept, and
        // backslashes count as separators, both for folders and for climbing out.
        byte[] archive = MakeArchive(
            ("ok/a.txt", "kept"),
            ("../evil1.txt", "x"),
            ("sub/../../evil2.txt", "x"),
            ("../target-sibling/evil3.txt", "x"),
            (Path.Combine(mDir, "evil4.txt"), "x"),
            ("folder/", ""),
            ("braces{0}/", ""),
            ("sub/../b.txt", "inside"),
            ("win\\sub\\c.txt", "windows"),
            ("..\\evil5.txt", "x"));

        using var log = new LogCapture();
        using var zip = new ZipInputStream(new MemoryStream(archive));
        // Skipped entries do not make the extraction fail.
        Assert.True(UtilTool.DecompressFile(zip, null, target));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "ok", "a.txt")));
        Assert.Equal("inside", File.ReadAllText(Path.Combine(target, "b.txt")));
        Assert.Equal("windows", File.ReadAllText(Path.Combine(target, "win", "sub", "c.txt")));
        // The climbing names evil1, evil2 and evil5 would all land in this folder, one level above
        // the target.
        Assert.Empty(Directory.GetFiles(Path.Combine(mDir, "out")));
        Assert.False(Directory.Exists(Path.Combine(mDir, "out", "target-sibling")));
        Assert.False(File.Exists(Path.Combine(mDir, "evil4.txt")));
        Assert.True(log.Any(l => l.Type == LogType.Warning && l.Text == "decompressPath fileName is empty:folder/"));
        // The braces must reach the log unchanged, so the entry name may not be treated as a
        // format string.
        Assert.True(log.Any(l => l.Type == LogType.Warning && l.Text == "decompressPath fileName is empty:braces{0}/"));
    }

    [Fact]
    public void ExtractionWithTheWrongPasswordFailsAndLeavesNoPartialFile()
    {
        string zipPath = Path.Combine(mDir, "pw.zip");
        string source = Path.Combine(mDir, "src");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "data.txt"), new string('x', 10000));
        UtilTool.CreateZip(zipPath, "right", source, new List<string> { "data.txt" }, 5);

        string target = Path.Combine(mDir, "pw-out");
        using var log = new LogCapture();
        // The password belongs to the stream the caller opens; DecompressFile takes none.
        using (var zip = new ZipInputStream(File.OpenRead(zipPath)) { Password = "wrong" })
            Assert.False(UtilTool.DecompressFile(zip, zipPath, target));
        Assert.False(File.Exists(Path.Combine(target, "data.txt")));
        Assert.True(log.Any(l => l.Type == LogType.Error && l.Text.StartsWith("DecompressFile", StringComparison.Ordinal)));

        // The same target is used again, so the failed run must not have left anything that blocks
        // a good one.
        using (var zip = new ZipInputStream(File.OpenRead(zipPath)) { Password = "right" })
            Assert.True(UtilTool.DecompressFile(zip, zipPath, target));
        Assert.Equal(new string('x', 10000), File.ReadAllText(Path.Combine(target, "data.txt")));
    }

    private static bool RunAsync(string zipPath, string target, bool deleteZip, bool deleteDir, string? password, Action? inCallback = null)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The extra action runs before the result is set, so what it stored can be read once
        // RunAsync returns. If it throws, the result is never set and the wait below times out.
        UtilTool.DecompressFileAsync(zipPath, target, ok => { inCallback?.Invoke(); done.SetResult(ok); }, deleteZip, deleteDir, password);
        // This thread blocks here, so the callback has to come without its help.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(20)), "extraction callback never came");
        return done.Task.Result;
    }

    private static void WaitFor(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void AsyncExtractionOfADamagedArchiveKeepsTheArchive()
    {
        string zipPath = Path.Combine(mDir, "damaged.zip");
        var noise = new byte[5000];
        new Random(7).NextBytes(noise);
        byte[] archive = MakeArchive(("a.txt", Convert.ToBase64String(noise)));
        // Random bytes as base64 barely shrink below their 5000 bytes, so cutting the archive in
        // half ends it inside the entry's data and not merely in the closing directory.
        Array.Resize(ref archive, archive.Length / 2);
        File.WriteAllBytes(zipPath, archive);
        string garbagePath = Path.Combine(mDir, "garbage.zip");
        File.WriteAllBytes(garbagePath, noise);

        using var log = new LogCapture();
        // Both deletion flags are on, so only the failure itself can keep the archive on disk.
        Assert.False(RunAsync(zipPath, Path.Combine(mDir, "damaged-out"), true, true, null));
        Assert.False(RunAsync(garbagePath, Path.Combine(mDir, "garbage-out"), true, true, null));
        // real wait: a deletion that must not come has nothing to signal; give a late one a moment to show.
        Assert.False(SpinWait.SpinUntil(() => !File.Exists(zipPath) || !File.Exists(garbagePath), 100));
        Assert.True(File.Exists(zipPath));
        Assert.True(File.Exists(garbagePath));
        Assert.True(log.Any(l => l.Type == LogType.Error));

        // A missing archive and an empty target folder are reported as false through the callback,
        // not raised to the caller.
        Assert.False(RunAsync(Path.Combine(mDir, "absent.zip"), Path.Combine(mDir, "x"), true, false, null));
        Assert.False(RunAsync(zipPath, "", true, false, null));
    }

    [Fact]
    public void AsyncExtractionDeletesOnlyAfterTheCallbackHasUsedTheFiles()
    {
        string zipPath = Path.Combine(mDir, "good.zip");
        string source = Path.Combine(mDir, "good-src");
        Directory.CreateDirectory(Path.Combine(source, "inner"));
        File.WriteAllText(Path.Combine(source, "top.txt"), "top");
        File.WriteAllText(Path.Combine(source, "inner", "配置.txt"), "inner");
        // "absent.txt" is listed but does not exist; it must neither stop the archive from being
        // made nor spoil its extraction.
        UtilTool.CreateZip(zipPath, "pw", source, new List<string> { "top.txt", "inner/配置.txt", "absent.txt" }, 9);

        string target = Path.Combine(mDir, "good-out");
        string? seen = null;
        // The file is read inside the callback, which works only if the target folder is not
        // deleted before the callback has returned.
        Assert.True(RunAsync(zipPath, target, true, true, "pw", () => seen = File.ReadAllText(Path.Combine(target, "inner", "配置.txt"))));
        Assert.Equal("inner", seen);
        // The deletions may still be under way when RunAsync returns, so they are polled for.
        WaitFor(() => !File.Exists(zipPath) && !Directory.Exists(target));
    }

    private static List<string> EntryNames(string zipPath, int? codePage = null)
    {
        var names = new List<string>();
        using var zip = codePage is int cp
            ? new ZipInputStream(File.OpenRead(zipPath), StringCodec.FromCodePage(cp))
            : new ZipInputStream(File.OpenRead(zipPath));
        ZipEntry? entry;
        while ((entry = zip.GetNextEntry()) != null) names.Add(entry.Name);
        // Sorting keeps the order in which a folder was walked out of the comparison.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FolderArchiveNamesAreRelativeWithOrWithoutATrailingSeparator(bool trailing)
    {
        string source = Path.Combine(mDir, "folder");
        Directory.CreateDirectory(Path.Combine(source, "sub", "deeper"));
        File.WriteAllText(Path.Combine(source, "root.txt"), "r");
        File.WriteAllText(Path.Combine(source, "sub", "s.txt"), "s");
        File.WriteAllText(Path.Combine(source, "sub", "deeper", "d.txt"), "d");
        string zipPath = Path.Combine(mDir, "folder.zip");

        UtilTool.CreateZip(zipPath, null, trailing ? source + Path.DirectorySeparatorChar : source, 5);

        // Names start below the source folder and use forward slashes. A prefix cut that
        // miscounted the trailing separator would lose a first letter or leave a leading slash.
        Assert.Equal(new List<string> { "root.txt", "sub/deeper/d.txt", "sub/s.txt" }, EntryNames(zipPath));
    }

    [Fact]
    public void EntryNameCodePageIsUsedForLegacyNames()
    {
        // The code page is a static setting shared by other tests, so it is put back in the
        // finally block even when a check fails.
        int saved = UtilTool.ZipDefaultCodePage;
        try
        {
            string source = Path.Combine(mDir, "cp");
            Directory.CreateDirectory(source);
            File.WriteAllText(Path.Combine(source, "资源.txt"), "gbk");
            string zipPath = Path.Combine(mDir, "cp.zip");

            UtilTool.SetZipDefaultCodePage(936);
            Assert.Equal(936, UtilTool.ZipDefaultCodePage);
            UtilTool.CreateZip(zipPath, null, source, 5);

            // Folder archives carry no UTF-8 flag: the names are stored in the code page set above.
            Assert.Equal(new List<string> { "资源.txt" }, EntryNames(zipPath, 936));
            // Reading with another code page must garble the name; otherwise the check above would
            // prove nothing about how it was stored.
            Assert.NotEqual(new List<string> { "资源.txt" }, EntryNames(zipPath, 437));

            string target = Path.Combine(mDir, "cp-out");
            // The reader has to be opened with the code page the names were written in, or the
            // file would be extracted under a garbled name.
            using (var zip = new ZipInputStream(File.OpenRead(zipPath), StringCodec.FromCodePage(UtilTool.ZipDefaultCodePage)))
                Assert.True(UtilTool.DecompressFile(zip, zipPath, target));
            Assert.Equal("gbk", File.ReadAllText(Path.Combine(target, "资源.txt")));
        }
        finally
        {
            UtilTool.SetZipDefaultCodePage(saved);
        }
    }

    [Fact]
    public void OptionalCallbacksRunOnlyWhenSet()
    {
        int calls = 0;
        UtilTool.SafeExecute((Action?)null);
        UtilTool.SafeExecute(() => calls++);
        UtilTool.SafeExecute<int, int, int, int>((a, b, c, d) => calls += a + b + c + d, 1, 2, 3, 4);
        // The null action adds nothing, the second call adds 1 and the third 1 + 2 + 3 + 4 = 10.
        Assert.Equal(11, calls);
        Assert.Null(UtilTool.SafeExecute((Func<string>?)null));
        // A missing function gives the default of its result type: null for a string, 0 for an
        // int. The argument 5 is not passed through.
        Assert.Equal(0, UtilTool.SafeExecute<int, int>(null, 5));
        Assert.Equal(10, UtilTool.SafeExecute<int, int>(x => x * 2, 5));
    }
}
