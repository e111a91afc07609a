/*
 * Checks the byte helpers that write a little-endian uint at an offset and turn bytes into hex or
 * text.
 */
using Frame;

namespace Frame.Tests;

public class NetBytesExpandTests
{
    [Theory]
    [InlineData(1u, "01000000")]
    [InlineData(0x50DFu, "DF500000")]
    [InlineData(0xAABBCCDDu, "DDCCBBAA")]
    public void WriteTo_IsLittleEndian(uint nValue, string sHex)
    {
        // Six bytes leave one zero on each side, showing that only four are written.
        var b = new byte[6];
        b.WriteTo(1, nValue);
        Assert.Equal("00" + sHex + "00", b.ToHex());
    }

    [Fact]
    public void HexAndTextForms()
    {
        byte[] b = { 0x0A, 0xFF, 0x41, 0x42 };
        Assert.Equal("0A", b[0].ToHex());
        Assert.Equal("0AFF4142", b.ToHex());
        // Decimal 10 and 255 run together, unpadded.
        Assert.Equal("10255", b.ToHex("D")[..5]);
        Assert.Equal("FF41", b.ToHex(1, 2));
        Assert.Equal("AB", b.ToStr(2, 2));
        Assert.Equal("中", new byte[] { 0xE4, 0xB8, 0xAD }.Utf8ToStr());
    }
}
