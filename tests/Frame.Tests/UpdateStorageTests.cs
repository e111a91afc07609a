/*
 * Checks the stored forms of a bundle: Encode followed by Decode with the same load type and
 * parameter must give back the same bytes. The parameter's meaning depends on the type: an XOR
 * code for type 1, the number of extra bytes for type 2. Input that does not fit the form is
 * refused.
 */
namespace Frame.Tests;

public sealed class UpdateStorageTests
{
    private static byte[] Bundle(int length)
    {
        // The length is also the seed, so each run gets the same bytes.
        var random = new Random(length);
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(0, 0, 500)]
    [InlineData(1, 0x1234ABCD, 220)]
    [InlineData(1, -7, 5000)]
    [InlineData(2, 0, 300)]
    [InlineData(2, 37, 300)]
    public void EveryStorageFormRoundTrips(int loadType, int param, int length)
    {
        byte[] bundle = Bundle(length);
        byte[] stored = ABStorage.Encode(bundle, loadType, param);
        Assert.Equal(bundle, ABStorage.Decode(stored, loadType, param));
        if (loadType == 2) Assert.Equal(length + param, stored.Length);
        if (loadType == 1) Assert.NotEqual(bundle, stored);
    }

    [Fact]
    public void QuickFormXorsTheFirst220BytesWithTheLittleEndianCode()
    {
        byte[] bytes = new byte[230];
        // XOR on zeros leaves the code itself, lowest byte first: 1, 2, 3, 4, 1 and so on up to
        // index 219.
        Assert.True(ABStorage.QuickDecrypt(bytes, 0x04030201));
        for (int i = 0; i < 220; i++) Assert.Equal((byte)(i % 4 + 1), bytes[i]);
        for (int i = 220; i < 230; i++) Assert.Equal(0, bytes[i]);

        // XOR with the same code a second time undoes the first.
        Assert.True(ABStorage.QuickDecrypt(bytes, 0x04030201));
        Assert.All(bytes, b => Assert.Equal(0, b));
    }

    [Fact]
    public void QuickFormRefusesFilesShorterThan220Bytes()
    {
        using var log = new LogCapture();
        byte[] bytes = Bundle(219);
        // The copy shows that a refused file is left untouched.
        byte[] before = (byte[])bytes.Clone();
        Assert.False(ABStorage.QuickDecrypt(bytes, 99));
        Assert.Equal(before, bytes);
        Assert.Contains(log.Lines, l => l.Type == Kiln.LogType.Error && l.Text.Contains("shorter than 220"));
        Assert.Throws<InvalidDataException>(() => ABStorage.Encode(bytes, 1, 99));
    }

    [Fact]
    public void OffsetOutsideTheFileIsRefused()
    {
        // In ten bytes an offset of 11 lies past the end.
        Assert.Throws<InvalidDataException>(() => ABStorage.Decode(new byte[10], 2, 11));
        Assert.Throws<InvalidDataException>(() => ABStorage.Decode(new byte[10], 2, -1));
    }
}
