/*
 * Pins down the exact results of the hex, bit-string, XOR, checksum, IPv4, end-point and port
 * helpers, edge inputs included. The tests share no state and call static helpers directly, so
 * they can run in any order. Most are tables whose rows pair an input with its expected result.
 * The port test differs: it opens real loopback sockets and needs the operating system's view of
 * them.
 */
using System.Net;
using System.Net.Sockets;
using Frame;

namespace Frame.Tests;

public class NetUtilityTests
{
    /// <summary>
    /// The size is a limit, not a demand: 2 of the three bytes ABCDEF gives abcd, while 9 (too
    /// large) and -1 (negative) both give the whole array.
    /// </summary>
    [Theory]
    [InlineData("01020304", 0, "01020304")]
    [InlineData("ABCDEF", 2, "abcd")]
    [InlineData("ABCDEF", 9, "abcdef")]
    [InlineData("ABCDEF", -1, "abcdef")]
    public void BytesToHex_IsLowerCaseForTheFirstSizeBytes(string sHex, int nSize, string sExpected)
    {
        Assert.Equal(sExpected, GameEncoding.BytesToHex(Convert.FromHexString(sHex), nSize));
    }

    [Fact]
    public void HexRoundTrip_AndOddDigits()
    {
        Assert.Null(GameEncoding.BytesToHex(null, 0));
        Assert.Null(GameEncoding.BytesToHex(Array.Empty<byte>(), 0));
        // Digits are read in either case, and a character that is no hex digit counts as 0, so the
        // pair "zz" becomes the byte 0x00 instead of failing.
        Assert.Equal(new byte[] { 0xAB, 0x0F, 0x00 }, GameEncoding.HexToBytes("aB0fzz"));
        Assert.Equal(0, GameEncoding.CharToValue('g'));
        Assert.Equal(15, GameEncoding.CharToValue('F'));
    }

    /// <summary>
    /// Bit 40 of 42 lands at position 42 - 1 - 40 = 1, hence "01" and forty zeros. That row would
    /// fail if the shift were done in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(5L, 4, "0101")]
    [InlineData(-1L, 3, "111")]
    [InlineData(1L << 40, 42, "010000000000000000000000000000000000000000")]
    public void Number2BinString_PutsBitIAtPositionCountMinusOneMinusI(long nValue, int nBits, string sExpected)
    {
        Assert.Equal(sExpected, GameEncoding.Number2BinString(nValue, nBits));
        if (nValue >= 0) Assert.Equal(sExpected, GameEncoding.Number2BinString((ulong)nValue, nBits));
    }

    /// <summary>
    /// The key starts at its first byte at nBegin, not at index 0: 11^10=01, 22^22=00, 33^10=23.
    /// Success returns nBegin + nLen (1 + 3 = 4, and 2 for a zero length). A range past the end (1
    /// + 4 &gt; 4) or a negative start returns -1 and leaves the bytes untouched.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 4, "00010023")]
    [InlineData(1, 4, -1, "00112233")]
    [InlineData(2, 0, 2, "00112233")]
    [InlineData(-1, 2, -1, "00112233")]
    public void XORCodec_InPlace(int nBegin, int nLen, int nResult, string sAfter)
    {
        byte[] b = Convert.FromHexString("00112233");
        byte[] rKey = { 0x10, 0x22 };
        Assert.Equal(nResult, GameEncoding.XORCodec(b, nBegin, nLen, rKey));
        Assert.Equal(sAfter, Convert.ToHexString(b));
    }

    [Fact]
    public void XORCodec_IntoAnotherArray_AndAbsentInputs()
    {
        var rOut = new byte[3];
        Assert.Equal(3, GameEncoding.XORCodec(new byte[] { 1, 2, 3 }, rOut, new byte[] { 0xFF }));
        Assert.Equal(new byte[] { 0xFE, 0xFD, 0xFC }, rOut);
        // An output shorter than the input is refused, as are an empty key and a null buffer,
        // while an empty input is a success of 0 bytes.
        Assert.Equal(-1, GameEncoding.XORCodec(new byte[] { 1, 2, 3 }, new byte[2], new byte[] { 1 }));
        Assert.Equal(-1, GameEncoding.XORCodec(new byte[1], new byte[1], Array.Empty<byte>()));
        Assert.Equal(0, GameEncoding.XORCodec(Array.Empty<byte>(), new byte[1], new byte[] { 1 }));
        Assert.Equal(-1, GameEncoding.XORCodec(null, 0, 1, new byte[] { 1 }));
    }

    /// <summary>
    /// The bytes 01 02 form the word 0x0201, whose complement is 0xFDFE. For four FF bytes, FFFF +
    /// FFFF = 1FFFE folds to FFFF and complements to 0. No bytes sum to 0, which gives 0xFFFF.
    /// </summary>
    [Theory]
    [InlineData("0102", 0xFDFE)]
    [InlineData("010203", 0xFDFB)]   // odd byte 03 added as a low byte: ~(0x0201 + 0x0003)
    [InlineData("FFFFFFFF", 0x0000)] // carries folded back
    [InlineData("", 0xFFFF)]
    public void CheckSum_IsTheOnesComplementOfLittleEndianWords(string sHex, int nExpected)
    {
        byte[] b = Convert.FromHexString(sHex);
        Assert.Equal((ushort)nExpected, GameEncoding.CheckSum(b, b.Length));
    }

    /// <summary>
    /// The first octet is the most significant: 10 * 2^24 + 1 = 167772161. Values above
    /// int.MaxValue must stay positive, so the number is a long.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1", 167772161L)]
    [InlineData("255.255.255.255", 4294967295L)]
    [InlineData("192.168.1.20", 3232235796L)]
    public void IPStr2Int_AndBack(string sIp, long nValue)
    {
        Assert.Equal(nValue, IPUtils.IPStr2Int(sIp));
        Assert.Equal(sIp, IPUtils.IPInt2Str(nValue));
    }

    [Fact]
    public void EndPoints_PreferIPv4_AndLiteralsNeedNoResolution()
    {
        // The IPv6 address comes first in the list, so the result shows a choice by family and not
        // by position.
        var rPicked = IPUtils.PickEndPoint(new[] { IPAddress.Parse("::1"), IPAddress.Parse("10.1.2.3") }, 80);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("10.1.2.3"), 80), rPicked);
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Loopback, 5), IPUtils.PickEndPoint(new[] { IPAddress.IPv6Loopback }, 5));
        Assert.Null(IPUtils.PickEndPoint(Array.Empty<IPAddress>(), 5));
        Assert.Equal(new IPEndPoint(IPAddress.Parse("::1"), 7), IPUtils.GetHostEndPoint("::1", 7));
        Assert.Equal(AddressFamily.InterNetwork, IPUtils.GetHostEndPoint("localhost", 7)!.AddressFamily);

        // Assert.Same requires the shared instance for IPv4 with port 0, not merely an equal end
        // point.
        Assert.Same(IPUtils.IPEP_Any, IPUtils.GetIPEndPointAny(AddressFamily.InterNetwork, 0));
        Assert.Equal(new IPEndPoint(IPAddress.IPv6Any, 9), IPUtils.GetIPEndPointAny(AddressFamily.InterNetworkV6, 9));
        Assert.Null(IPUtils.GetIPEndPointAny(AddressFamily.AppleTalk, 0));
        Assert.True(IPUtils.IsBroadcast(IPAddress.Broadcast));
        Assert.False(IPUtils.IsBroadcast(IPAddress.IPv6Any));
        Assert.True(IPUtils.IsFatalException(new InsufficientMemoryException()));
        Assert.False(IPUtils.IsFatalException(new IOException()));
        Assert.False(IPUtils.IsFatalException(null));
        Assert.Equal("127.0.0.1", IPUtils.SelfIP);
    }

    [Fact]
    public void PortInUse_SeesOurOwnListeners()
    {
        // Port 0 lets the system choose a free port, so parallel runs do not collide. The real
        // number is read back from the bound socket below.
        var rTcp = new TcpListener(IPAddress.Loopback, 0);
        rTcp.Start();
        using var rUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            Assert.True(PortHelper.portInUse(((IPEndPoint)rTcp.LocalEndpoint).Port, PortType.TCP));
            Assert.True(PortHelper.portInUse(((IPEndPoint)rUdp.Client.LocalEndPoint!).Port, PortType.UDP));
        }
        finally { rTcp.Stop(); }
    }
}
