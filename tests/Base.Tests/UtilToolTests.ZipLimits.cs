using System.Text;
using Base;
using ICSharpCode.SharpZipLib.Zip;
using Kiln;

namespace Base.Tests;

// Hostile archives: small files that claim or unpack to far more than they hold, and damaged ones.
public sealed partial class UtilToolTests
{
    /// <summary>An archive of entries, each either a text or that many zero bytes, streamed so the test itself stays small.</summary>
    private static byte[] ArchiveOf(params (string Name, object Content)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            zip.SetLevel(9);
            var zeros = new byte[64 * 1024];
            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                if (content is string text) zip.Write(Encoding.UTF8.GetBytes(text));
                else
                    for (long left = (long)content; left > 0; left -= zeros.Length)
                        zip.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
                zip.CloseEntry();
            }
        }
        return memory.ToArray();
    }

    private const long BOMB_BYTES = 64L << 20;

    [Fact]
    public void APackedBombIsRefusedBeforeItGrowsLarge()
    {
        byte[] bomb = ArchiveOf(("tmp.zip", BOMB_BYTES));
        Assert.True(bomb.Length < 200_000, "the fixture is small: " + bomb.Length);
        string packed = Convert.ToBase64String(bomb);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ZipException>(() => UtilTool.StringDeCompass(packed, null));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("times its own " + bomb.Length + " bytes", e.Message);
        Assert.True(allocated < 48L << 20, $"allocated {allocated} bytes");

        // Repetitive text of a real size still unpacks: the ratio is not applied to the first megabyte.
        string text = string.Concat(Enumerable.Repeat("{\"N\":\"ui/a.ab\",\"V\":1},", 40_000));
        Assert.Equal(text, UtilTool.StringDeCompass(UtilTool.StringCompass(text, null), null));
    }

    [Fact]
    public void AnUnpackedSizeAboveTheSettingIsRefused()
    {
        var noise = new byte[3 << 20];
        new Random(11).NextBytes(noise);
        byte[] packed = UtilTool.BytesCompass(noise, null);
        long saved = ZipLimits.MaxUnpackedBytes;
        try
        {
            ZipLimits.MaxUnpackedBytes = 1 << 20;
            var e = Assert.Throws<ZipException>(() => UtilTool.BytesDeCompass(packed, null));
            Assert.Contains("more than 1048576 bytes", e.Message);
            ZipLimits.MaxUnpackedBytes = 4 << 20;
            Assert.Equal(noise, UtilTool.BytesDeCompass(packed, null));
        }
        finally
        {
            ZipLimits.MaxUnpackedBytes = saved;
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => ZipLimits.MaxUnpackedBytes = 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADiskBombIsRefusedAndNothingItWroteStays(bool fromFile)
    {
        // A real file first, then the bomb: the refusal takes the earlier file away too.
        byte[] bomb = ArchiveOf(("readme.txt", "first"), ("sub/zeros.bin", BOMB_BYTES));
        string zipPath = Path.Combine(mDir, "bomb.zip");
        File.WriteAllBytes(zipPath, bomb);
        string target = Path.Combine(mDir, "bomb-out");

        using var log = new LogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok;
        if (fromFile) ok = RunAsync(zipPath, target, true, false, null);
        else
        {
            // A stream without its file: the entries' declared sizes stand in for the archive's.
            using var zip = new ZipInputStream(new MemoryStream(bomb));
            ok = UtilTool.DecompressFile(zip, null, target);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok);
        Assert.Empty(Directory.Exists(target) ? Directory.GetFiles(target, "*", SearchOption.AllDirectories) : []);
        Assert.True(File.Exists(zipPath), "a refused archive is not deleted");
        Assert.True(log.Any(l => l.Type == LogType.Error && l.Text.StartsWith("DecompressFile refused the archive: it unpacks to more than 100 times", StringComparison.Ordinal)));
        // The worker's allocations are not this thread's; the stream case runs here.
        if (!fromFile) Assert.True(allocated < 8L << 20, $"allocated {allocated} bytes");
    }

    // A packed text whose header is damaged in ways the archive library answers with index and range errors.
    public static TheoryData<string, int, byte, Type> DamagedHeaders => new()
    {
        { "version needed to extract", 5, 0xDE, typeof(ArgumentOutOfRangeException) },
        { "extra field length", 28, 0x0E, typeof(IndexOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(DamagedHeaders))]
    public void ADamagedArchiveRaisesTheArchiveError_WithTheLibrarysOwnInside(string what, int offset, byte value, Type inner)
    {
        byte[] archive = UtilTool.BytesCompass(Encoding.UTF8.GetBytes("{\"a\":\"hello hello hello\"}"), null);
        archive[offset] = value;
        var e = Assert.Throws<ZipException>(() => UtilTool.StringDeCompass(Convert.ToBase64String(archive), null));
        Assert.True(e.InnerException?.GetType() == inner, what + ": " + e.InnerException);
    }
}
