/*
 * Pins the binary format of the serializers down to single bytes, then checks that values read
 * back and that damaged input fails with a bounded allocation. Most tests go through two helpers:
 * Hex captures what a write action emits as hex text, and Reader turns hex text back into a
 * BinaryReader, so that expected and hostile streams can be spelled out by hand. The record
 * classes supply bodies for the record, map and dynamic cases. The dynamic cases share the static
 * registry in SerializerBinaryTypes, so a test that changes it affects what later tests find
 * there.
 */
using System.Text;
using Base;
using Xunit;

namespace Base.Tests;

// Records used by the tests; the dynamic ones are registered (or deliberately not) by the tests.
public class SerializerEmptyRecord : SerializerBinary
{
}

/// <summary>
/// The field order here is the format: X as four bytes, then Name as a presence flag, a length and
/// UTF-8 bytes. Serialize and Deserialize must keep the same order, because nothing in the stream
/// names the fields.
/// </summary>
public class SerializerPointRecord : SerializerBinary
{
    public int X;
    public string Name = string.Empty;

    public override void Serialize(BinaryWriter rWriter)
    {
        ValueTypeSerialize.Serialize(rWriter, X);
        ValueTypeSerialize.Serialize(rWriter, Name);
    }

    public override void Deserialize(BinaryReader rReader)
    {
        // The second argument picks the overload by its type; the value returned comes from the
        // stream, so the field is overwritten.
        X = ValueTypeDeserialize.Deserialize(rReader, X);
        Name = ValueTypeDeserialize.Deserialize(rReader, Name);
    }
}

/// <summary>
/// The derived record for the dynamic tests: it can be read back through a request for its base
/// type, which must still restore Z.
/// </summary>
public class SerializerPoint3Record : SerializerPointRecord
{
    public long Z;

    public override void Serialize(BinaryWriter rWriter)
    {
        // The base fields go first, and Deserialize calls its base first to match; swapping only
        // one side would read the bytes of Z as X and Name.
        base.Serialize(rWriter);
        ValueTypeSerialize.Serialize(rWriter, Z);
    }

    public override void Deserialize(BinaryReader rReader)
    {
        base.Deserialize(rReader);
        Z = ValueTypeDeserialize.Deserialize(rReader, Z);
    }
}

/// <summary>
/// Counts its own constructions, so a test can tell whether a reader created an instance before
/// refusing a type name.
/// </summary>
public class SerializerUnlistedRecord : SerializerPointRecord
{
    public static int Created;

    public SerializerUnlistedRecord() => Created++;
}

public class SerializerBinaryTests
{
    private static string Hex(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        // The inner using disposes the writer, flushing it before the bytes are taken, and
        // leaveOpen keeps that from closing the stream.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
            write(writer);
        return Convert.ToHexString(stream.ToArray());
    }

    private static BinaryReader Reader(string hex)
        => new BinaryReader(new MemoryStream(Convert.FromHexString(hex)), Encoding.UTF8);

    /// <summary>
    /// Each row pairs the expected hex with the write that must produce it. Numbers are
    /// little-endian, so -2 as an int is FEFFFFFF. Strings, records and arrays begin with a
    /// presence byte: 00 ends the value, 01 is followed by its content. A null string and an empty
    /// one both give 00, whereas a null array gives 00 and an empty one gives 01 with a zero count.
    /// For the point record, 0107000000010102 reads as present, X = 7, Name present, length 1, byte
    /// 02.
    /// </summary>
    public static TheoryData<string, Action<BinaryWriter>> Layouts => new()
    {
        { "01", w => ValueTypeSerialize.Serialize(w, true) },
        { "00", w => ValueTypeSerialize.Serialize(w, false) },
        { "01000000", w => ValueTypeSerialize.Serialize(w, 1) },
        { "FEFFFFFF", w => ValueTypeSerialize.Serialize(w, -2) },
        { "FFFFFFFF", w => ValueTypeSerialize.Serialize(w, uint.MaxValue) },
        { "3412", w => ValueTypeSerialize.Serialize(w, (short)0x1234) },
        { "FFFF", w => ValueTypeSerialize.Serialize(w, ushort.MaxValue) },
        { "0807060504030201", w => ValueTypeSerialize.Serialize(w, 0x0102030405060708L) },
        { "FFFFFFFFFFFFFFFF", w => ValueTypeSerialize.Serialize(w, ulong.MaxValue) },
        { "7F", w => ValueTypeSerialize.Serialize(w, (byte)0x7F) },
        { "FF", w => ValueTypeSerialize.Serialize(w, (sbyte)-1) },
        { "0000803F", w => ValueTypeSerialize.Serialize(w, 1.0f) },
        { "000000000000F0BF", w => ValueTypeSerialize.Serialize(w, -1.0) },
        // 1.5m is 15 with scale 1: low 15, middle 0, high 0, flags scale 1 in bits 16-23.
        { "0F000000000000000000000000000100", w => ValueTypeSerialize.Serialize(w, 1.5m) },
        { "01000000000000000000000000000080", w => ValueTypeSerialize.Serialize(w, -1m) },
        { "41", w => ValueTypeSerialize.Serialize(w, 'A') },
        { "C3A9", w => ValueTypeSerialize.Serialize(w, 'é') },
        { "E4B8AD", w => ValueTypeSerialize.Serialize(w, '中') },
        { "0103616263", w => ValueTypeSerialize.Serialize(w, "abc") },
        { "00", w => ValueTypeSerialize.Serialize(w, "") },
        { "00", w => ValueTypeSerialize.Serialize(w, (string?)null) },
        { "0106E4B8ADE69687", w => ValueTypeSerialize.Serialize(w, "中文") },
        { "00", w => SerializerBinarySerialize.Serialize<SerializerEmptyRecord>(w, null) },
        { "01", w => SerializerBinarySerialize.Serialize(w, new SerializerEmptyRecord()) },
        { "0107000000010102", w => SerializerBinarySerialize.Serialize(w, new SerializerPointRecord { X = 7, Name = "\u0002" }) },
        { "0102000000010161" + "00", w => CommonSerializer.Serialize(w, new[] { "a", "" }) },
        { "00", w => CommonSerializer.Serialize(w, (string[]?)null) },
        { "0100000000", w => CommonSerializer.Serialize(w, Array.Empty<string>()) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ValuesHaveTheirExactByteLayout(string hex, Action<BinaryWriter> write)
    {
        Assert.Equal(hex, Hex(write));
    }

    [Theory]
    [InlineData(200, "01C801")]
    [InlineData(127, "017F")]
    [InlineData(128, "018001")]
    [InlineData(16384, "01808001")]
    public void StringLengthIsSevenBitsPerByteLowestFirst(int byteCount, string prefix)
    {
        // One 'x' is one UTF-8 byte, so the character count equals the byte count. For 200 the low
        // seven bits are 48 hex, with the continuation bit C8, and the remaining 1 follows as 01;
        // the leading 01 of the prefix is the presence flag.
        string text = new string('x', byteCount);
        string hex = Hex(w => ValueTypeSerialize.Serialize(w, text));
        Assert.StartsWith(prefix, hex);
        // The prefix is already hex text and each body byte adds two digits: for 200 bytes, 6 +
        // 400 = 406.
        Assert.Equal(prefix.Length + byteCount * 2, hex.Length);
        Assert.Equal(text, ValueTypeDeserialize.Deserialize(Reader(hex), ""));
    }

    [Fact]
    public void LongMultiByteTextRoundTripsThroughThePooledPath()
    {
        // Each repeat is 4 characters but 3 + 3 + 2 + 1 = 9 bytes, so the text has 1200 characters
        // and 2700 bytes. The length must be written as 8C15, which is 2700; a character count
        // would give B009.
        string text = string.Concat(Enumerable.Repeat("中文é-", 300));
        string hex = Hex(w => ValueTypeSerialize.Serialize(w, text));
        Assert.Equal(text, ValueTypeDeserialize.Deserialize(Reader(hex), ""));
        // Count is bytes, not characters.
        Assert.StartsWith("01" + Hex(w => w.Write7BitEncodedInt(Encoding.UTF8.GetByteCount(text))), hex);
    }

    [Fact]
    public void EveryValueReadsBackWhatWasWritten()
    {
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        ValueTypeSerialize.Serialize(w, 'z');
        // U+FFFD is also what a decoder substitutes for bad bytes, so a genuine one must come back
        // as a value and not be taken for a decoding failure.
        ValueTypeSerialize.Serialize(w, '\uFFFD');
        ValueTypeSerialize.Serialize(w, (byte)200);
        ValueTypeSerialize.Serialize(w, (sbyte)-100);
        ValueTypeSerialize.Serialize(w, true);
        ValueTypeSerialize.Serialize(w, short.MinValue);
        ValueTypeSerialize.Serialize(w, ushort.MaxValue);
        ValueTypeSerialize.Serialize(w, int.MinValue);
        ValueTypeSerialize.Serialize(w, uint.MaxValue);
        ValueTypeSerialize.Serialize(w, long.MinValue);
        ValueTypeSerialize.Serialize(w, ulong.MaxValue);
        ValueTypeSerialize.Serialize(w, float.NaN);
        ValueTypeSerialize.Serialize(w, double.Epsilon);
        ValueTypeSerialize.Serialize(w, decimal.MinValue);
        ValueTypeSerialize.Serialize(w, 0.0001m);
        ValueTypeSerialize.Serialize(w, "αβγ");
        // Writer and reader share this stream, so it has to be rewound; the reads below must
        // follow the order of the writes exactly.
        stream.Position = 0;
        var r = new BinaryReader(stream);
        // The fallback 'a' differs from what was written, so a reader that merely returned its
        // argument would fail here.
        Assert.Equal('z', ValueTypeDeserialize.Deserialize(r, 'a'));
        Assert.Equal('\uFFFD', ValueTypeDeserialize.Deserialize(r, 'a'));
        Assert.Equal((byte)200, ValueTypeDeserialize.Deserialize(r, (byte)0));
        Assert.Equal((sbyte)-100, ValueTypeDeserialize.Deserialize(r, (sbyte)0));
        Assert.True(ValueTypeDeserialize.Deserialize(r, false));
        Assert.Equal(short.MinValue, ValueTypeDeserialize.Deserialize(r, (short)0));
        Assert.Equal(ushort.MaxValue, ValueTypeDeserialize.Deserialize(r, (ushort)0));
        Assert.Equal(int.MinValue, ValueTypeDeserialize.Deserialize(r, 0));
        Assert.Equal(uint.MaxValue, ValueTypeDeserialize.Deserialize(r, 0u));
        Assert.Equal(long.MinValue, ValueTypeDeserialize.Deserialize(r, 0L));
        Assert.Equal(ulong.MaxValue, ValueTypeDeserialize.Deserialize(r, 0ul));
        Assert.True(float.IsNaN(ValueTypeDeserialize.Deserialize(r, 0f)));
        Assert.Equal(double.Epsilon, ValueTypeDeserialize.Deserialize(r, 0.0));
        Assert.Equal(decimal.MinValue, ValueTypeDeserialize.Deserialize(r, 0m));
        // Decimal equality ignores scale, so the text is compared to check the digits after the
        // point; the invariant culture fixes the dot.
        Assert.Equal("0.0001", ValueTypeDeserialize.Deserialize(r, 0m).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("αβγ", ValueTypeDeserialize.Deserialize(r, ""));
        // Ending exactly at the end shows that the reads consumed as many bytes as the writes
        // produced.
        Assert.Equal(stream.Length, stream.Position);
    }

    [Theory]
    [InlineData("02", true)]
    [InlineData("FF", true)]
    [InlineData("00", false)]
    public void AnyNonZeroByteReadsTrue(string hex, bool expected)
    {
        Assert.Equal(expected, ValueTypeDeserialize.Deserialize(Reader(hex), false));
    }

    [Theory]
    [InlineData("00", "")]
    [InlineData("0100", "")]
    [InlineData("0103616263", "abc")]
    // A presence flag of any non-zero value counts as present.
    [InlineData("050161", "a")]
    public void StringsReadBackAndAbsentOnesComeBackEmpty(string hex, string expected)
    {
        // Null is passed as the current value to show that an absent string still comes back as an
        // empty one, never null.
        string read = ValueTypeDeserialize.Deserialize(Reader(hex), null);
        Assert.NotNull(read);
        Assert.Equal(expected, read);
    }

    [Theory]
    [InlineData("80")]       // continuation byte cannot start a character
    [InlineData("F09F")]     // four-byte form is beyond a single character
    [InlineData("C341")]     // second byte is not a continuation
    [InlineData("EDA080")]   // a surrogate half
    [InlineData("E080")]     // stream ends inside the character
    public void MalformedCharacterFails(string hex)
    {
        // C341 fails because 41 lacks the leading bits 10 of a continuation byte, and EDA080 would
        // decode to D800, a lone surrogate. Truncated input may surface as the end of the stream
        // instead of invalid data, so either type is accepted.
        Exception e = Assert.ThrowsAny<Exception>(() => ValueTypeDeserialize.Deserialize(Reader(hex), 'a'));
        Assert.True(e is InvalidDataException or EndOfStreamException, e.GetType().Name);
    }

    [Fact]
    public void LoneSurrogateCannotBeWrittenAsACharacter()
    {
        // The writing side of the surrogate rule: half a pair has no UTF-8 form, so the write
        // throws instead of emitting a substitute.
        Assert.Throws<ArgumentException>(() => Hex(w => ValueTypeSerialize.Serialize(w, '\uD800')));
    }

    [Theory]
    // Stream ends early inside a number, a string body, a record.
    [InlineData("010000")]
    [InlineData("01")]
    public void StreamEndingEarlyFails(string hex)
    {
        // An int needs four bytes and these inputs hold three and one.
        Assert.ThrowsAny<EndOfStreamException>(() => ValueTypeDeserialize.Deserialize(Reader(hex), 0));
        // For the record the first byte is the presence flag, which leaves two bytes or none for
        // X.
        Assert.ThrowsAny<Exception>(() => SerializerBinaryDeserialize.Deserialize<SerializerPointRecord>(Reader(hex), null));
    }

    [Theory]
    // string length 0x7FFFFFFF with 3 bytes behind it
    [InlineData("01FFFFFFFF07616263", "string length 2147483647 exceeds the 3 bytes left")]
    // string length of 6 with 3 bytes behind it
    [InlineData("0106616263", "string length 6 exceeds the 3 bytes left")]
    // the length's 7-bit form is too long to be a 32-bit value
    [InlineData("01FFFFFFFFFF01", "string length is not a valid 7-bit encoded 32-bit number")]
    public void StringLengthBeyondTheDataFailsBeforeAllocating(string hex, string message)
    {
        // The counter covers only the current thread, and the read runs on it synchronously. The
        // bound leaves room for the reader, the exception and the assert machinery, yet lies far
        // below the 2147483647 bytes that the first row claims.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception e = Assert.ThrowsAny<Exception>(() => ValueTypeDeserialize.Deserialize(Reader(hex), ""));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The exact type matters: the end of the stream would mean that the length had been
        // accepted and the body read begun.
        Assert.IsType<InvalidDataException>(e);
        Assert.Contains(message, e.Message);
        Assert.True(allocated < 1_000_000, $"allocated {allocated} bytes");
    }

    [Theory]
    [InlineData("01FFFFFF7F", "string array count 2147483647 exceeds the 0 bytes left")]
    [InlineData("01FFFFFFFF", "string array count -1 is negative")]
    [InlineData("0103000000" + "0000", "string array count 3 exceeds the 2 bytes left")]
    public void HugeOrNegativeArrayCountFailsWithoutAllocating(string hex, string message)
    {
        // The reader is built before the counter is sampled, so its buffers don't count towards
        // the tighter bound.
        BinaryReader reader = Reader(hex);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // An array count is a fixed four-byte int, not the 7-bit form used for string lengths.
        // Each element takes at least its one-byte presence flag, so a count of 3 with 2 bytes
        // left can be refused before the array is made.
        var e = Assert.Throws<InvalidDataException>(() => CommonSerializer.Deserialize(reader, (string[]?)null));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(message, e.Message);
        Assert.True(allocated < 100_000, $"allocated {allocated} bytes");
    }

    [Theory]
    [InlineData("01FFFFFF7F", "map count 2147483647 exceeds the 0 bytes left")]
    [InlineData("0100000080", "map count -2147483648 is negative")]
    [InlineData("0102000000" + "000000", "map count 2 exceeds the 3 bytes left")]
    public void HugeOrNegativeMapCountFailsWithoutAllocating(string hex, string message)
    {
        BinaryReader reader = Reader(hex);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A map entry takes at least two bytes, the key's flag and the value's flag. That is why a
        // count of 2 is refused with 3 bytes left: it needs 4, although 2 is less than 3.
        var e = Assert.Throws<InvalidDataException>(() => CommonSerializer.Deserialize(reader, (Dict<string, SerializerPointRecord>?)null));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(message, e.Message);
        Assert.True(allocated < 100_000, $"allocated {allocated} bytes");
    }

    // A stream that cannot tell its length: counts cannot be checked up front, so the reader grows its
    // result with the data and fails at the end of the stream rather than allocating the count.
    private sealed class ForwardOnlyStream : Stream
    {
        /// <summary>
        /// Holds the data; only Read is passed on to it, while Length, Position and Seek throw, so
        /// a reader that relies on them fails at once.
        /// </summary>
        private readonly MemoryStream mInner;
        public ForwardOnlyStream(byte[] data) => mInner = new MemoryStream(data);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => mInner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData("01FFFFFF7F0161")]
    [InlineData("01FFFFFF7F" + "01FFFFFF7F")]
    public void ForwardOnlyStreamWithHugeCountsEndsWithoutAllocatingThem(string hex)
    {
        var reader = new BinaryReader(new ForwardOnlyStream(Convert.FromHexString(hex)));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both rows claim 2147483647 elements. In the first, the only element claims 97 bytes (61
        // hex) and has none; in the second, its 7-bit length is 268435455, again with nothing
        // behind it.
        Exception e = Assert.ThrowsAny<Exception>(() => CommonSerializer.Deserialize(reader, (string[]?)null));
        Assert.True(e is EndOfStreamException or InvalidDataException, e.GetType().Name);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);

        var strings = new BinaryReader(new ForwardOnlyStream(Convert.FromHexString("01FFFFFFFF07616263")));
        before = GC.GetAllocatedBytesForCurrentThread();
        // The length can't be checked against the stream up front here, yet the message must still
        // give the 3 bytes that were there, as it does for a seekable stream.
        e = Assert.Throws<InvalidDataException>(() => ValueTypeDeserialize.Deserialize(strings, ""));
        Assert.Contains("string length 2147483647 exceeds the 3 bytes left", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);

        // A valid array on the same kind of stream must still read: count 2, then "a", then an
        // absent string that comes back empty.
        var fine = new BinaryReader(new ForwardOnlyStream(Convert.FromHexString("0102000000010161" + "00")));
        Assert.Equal(new[] { "a", "" }, CommonSerializer.Deserialize(fine, (string[]?)null));
    }

    [Fact]
    public void ArraysAndMapsRoundTripInOrder()
    {
        // The keys are added out of alphabetical order, so the key check below tells insertion
        // order from sorted order.
        var map = new Dict<string, SerializerPointRecord>();
        map.Add("b", new SerializerPointRecord { X = 2, Name = "two" });
        map.Add("a", new SerializerPointRecord { X = 1, Name = "" });
        map.Add("n", null!);
        using var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        CommonSerializer.Serialize(w, map);
        CommonSerializer.Serialize(w, new[] { "x", null!, "" });
        CommonSerializer.Serialize(w, (Dict<string, SerializerPointRecord>?)null);
        stream.Position = 0;
        var r = new BinaryReader(stream);

        Dict<string, SerializerPointRecord> back = CommonSerializer.Deserialize(r, (Dict<string, SerializerPointRecord>?)null)!;
        var keys = new List<string>();
        foreach (CKeyValuePair<string, SerializerPointRecord> pair in back) keys.Add(pair.Key);
        Assert.Equal(new[] { "b", "a", "n" }, keys);
        Assert.Equal(2, back["b"].X);
        Assert.Equal("two", back["b"].Name);
        Assert.Equal("", back["a"].Name);
        Assert.Null(back["n"]);
        // The null string in the middle comes back empty, because strings store null and empty
        // alike; a null record or a null map keeps its null.
        Assert.Equal(new[] { "x", "", "" }, CommonSerializer.Deserialize(r, (string[]?)null));
        Assert.Null(CommonSerializer.Deserialize(r, (Dict<string, SerializerPointRecord>?)null));
    }

    [Fact]
    public void MapWithARepeatedKeyFailsOnTheDuplicate()
    {
        // two entries, both keyed "k", each an absent record
        string hex = "01" + "02000000" + "01016B" + "00" + "01016B" + "00";
        // Each entry takes 4 bytes, so 8 bytes follow the count of 2 and the size check passes;
        // only the second "k" can cause the failure.
        Assert.Throws<ArgumentException>(() => CommonSerializer.Deserialize(Reader(hex), (Dict<string, SerializerPointRecord>?)null));
    }

    [Fact]
    public void DynamicFormCarriesTheTypeNameAndBuildsTheDerivedRecord()
    {
        // The read below asks for the base type, so the derived name in the stream is accepted
        // only if it is registered first.
        SerializerBinaryTypes.Register<SerializerPoint3Record>();
        SerializerPointRecord rec = new SerializerPoint3Record { X = 3, Name = "p", Z = 9 };
        string hex = Hex(w => SerializerBinarySerialize.SerializeDynamic(w, rec));
        string name = typeof(SerializerPoint3Record).FullName!;
        // The type name sits between the presence flag and the body, and no second flag follows
        // it: X = 3, then "p" as flag, length and byte, then Z = 9 in eight bytes.
        string expected = "01" + Hex(w => ValueTypeSerialize.Serialize(w, name)) + "03000000" + "010170" + "0900000000000000";
        Assert.Equal(expected, hex);

        SerializerPointRecord? back = SerializerBinaryDeserialize.DeserializeDynamic<SerializerPointRecord>(Reader(hex), null);
        var derived = Assert.IsType<SerializerPoint3Record>(back);
        Assert.Equal((3, "p", 9L), (derived.X, derived.Name, derived.Z));

        // A null record is the flag alone, with no type name, so reading it back needs no registry
        // lookup.
        Assert.Equal("00", Hex(w => SerializerBinarySerialize.SerializeDynamic<SerializerPointRecord>(w, null)));
        Assert.Null(SerializerBinaryDeserialize.DeserializeDynamic<SerializerPointRecord>(Reader("00"), null));
    }

    [Fact]
    public void DynamicRecordWithAnUnregisteredNameIsNeverCreated()
    {
        SerializerUnlistedRecord.Created = 0;
        string unlisted = Hex(w => SerializerBinarySerialize.SerializeDynamic(w, new SerializerUnlistedRecord { X = 1 }));
        // Writing the sample constructed an instance and raised the counter, so it is cleared
        // again; from here on only the reader could raise it.
        SerializerUnlistedRecord.Created = 0;
        var e = Assert.Throws<InvalidDataException>(() => SerializerBinaryDeserialize.DeserializeDynamic<SerializerPointRecord>(Reader(unlisted), null));
        Assert.Contains("is not registered", e.Message);
        // Zero shows that the name was refused before any constructor ran.
        Assert.Equal(0, SerializerUnlistedRecord.Created);

        // A type that is no record at all, named in the stream, is refused the same way.
        foreach (string name in new[] { "System.IO.FileStream", "System.Diagnostics.Process", "", "Base.SerializerBinary" })
        {
            // Nothing follows the name, so a reader that accepted it and went on to a body would
            // not fail in this way for a type that has fields to read.
            string hex = "01" + Hex(w => ValueTypeSerialize.Serialize(w, name));
            Assert.Throws<InvalidDataException>(() => SerializerBinaryDeserialize.DeserializeDynamic<SerializerPointRecord>(Reader(hex), null));
        }

        // Registration applies the rule too: a type that doesn't derive from SerializerBinary
        // can't be listed.
        Assert.Throws<ArgumentException>(() => SerializerBinaryTypes.Register(typeof(FileStream)));
        Assert.Throws<ArgumentException>(() => SerializerBinaryTypes.Register(typeof(string)));
    }

    [Fact]
    public void DynamicRecordOfAnotherFamilyIsRefusedAndTheNamedTypeNeedsNoListing()
    {
        // Registering the type gets its name past the lookup, so the refusal must come from the
        // second check, that the named type fits the requested one. The two records share only the
        // SerializerBinary base.
        SerializerBinaryTypes.Register<SerializerEmptyRecord>();
        string empty = Hex(w => SerializerBinarySerialize.SerializeDynamic(w, new SerializerEmptyRecord()));
        var e = Assert.Throws<InvalidDataException>(() => SerializerBinaryDeserialize.DeserializeDynamic<SerializerPointRecord>(Reader(empty), null));
        Assert.Contains("is not a", e.Message);

        // The type the caller asks for is trusted as much as the caller.
        SerializerBinaryTypes.Unregister(typeof(SerializerPointRecord).FullName!);
        // The requested type's own name is accepted although it was just removed from the
        // registry; only other types named in the stream need a listing.
        string own = Hex(w => SerializerBinarySerialize.SerializeDynamic(w, new SerializerPointRecord { X = 4 }));
        Assert.Equal(4, SerializerBinaryDeserialize.DeserializeDynamic<SerializerPointRecord>(Reader(own), null)!.X);
    }

    [Fact]
    public void AssemblyRegistrationListsOnlyConstructibleRecords()
    {
        int count = SerializerBinaryTypes.RegisterAssembly(typeof(SerializerBinaryTests).Assembly);
        // The record classes above with a usable parameterless constructor number four; the lower
        // bound leaves room for further records in the assembly.
        Assert.True(count >= 4);
        Assert.True(SerializerBinaryTypes.IsRegistered(typeof(SerializerUnlistedRecord).FullName!));
        Assert.False(SerializerBinaryTypes.IsRegistered(typeof(SerializerBinaryTests).FullName!));
        // The unregistered-name test needs this type unlisted, and the static registry outlives
        // this test, so the entry is removed whichever test runs first.
        SerializerBinaryTypes.Unregister(typeof(SerializerUnlistedRecord).FullName!);
    }

    [Fact]
    public void InvalidDecimalFlagsFail()
    {
        // The last four bytes are the flags, little-endian, so 1F lands in bits 16-23 as a scale
        // of 31, above the decimal maximum of 28.
        Assert.Throws<InvalidDataException>(() => ValueTypeDeserialize.Deserialize(Reader("01000000000000000000000000001F00"), 0m));
    }
}
