/*
 * Times four jobs, writing and reading a keyed map and writing and reading a run of primitives,
 * each once through the serializer and once by hand. Each job is its own category with the hand
 * version as baseline, so ratios compare only like with like. Setup builds the data, proves that
 * the two map writers produce equal bytes, and leaves both memory streams filled. The read
 * benchmarks depend on that content and only rewind, while the write benchmarks put the same bytes
 * back. Reader and writer share one stream per data set, so every method sets the position before
 * it starts.
 */
using System.Text;
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// The binary serializer writing and reading a manifest-like map of 1,000 entries, against a hand-written
/// BinaryWriter/BinaryReader sequence of the same fields and bytes; and a run of primitive values, which
/// must not allocate.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BinarySerializerBenchmark
{
    /// <summary>
    /// One map value, laid out as two texts, then 8, 4, 1 and 1 bytes. WriteHand and ReadHand spell
    /// out the same layout, so a field added, removed or reordered here must change there too.
    /// </summary>
    public sealed class ManifestEntry : SerializerBinary
    {
        public string N = string.Empty;
        public string M = string.Empty;
        public long S;
        public int V;
        public byte F;
        public bool C;

        public override void Serialize(BinaryWriter rWriter)
        {
            // The field's static type picks the overload, and with it the number of bytes written.
            ValueTypeSerialize.Serialize(rWriter, N);
            ValueTypeSerialize.Serialize(rWriter, M);
            ValueTypeSerialize.Serialize(rWriter, S);
            ValueTypeSerialize.Serialize(rWriter, V);
            ValueTypeSerialize.Serialize(rWriter, F);
            ValueTypeSerialize.Serialize(rWriter, C);
        }

        public override void Deserialize(BinaryReader rReader)
        {
            // The current value is passed so that its type selects the overload. The order must
            // mirror Serialize, since the stream carries no field names.
            N = ValueTypeDeserialize.Deserialize(rReader, N);
            M = ValueTypeDeserialize.Deserialize(rReader, M);
            S = ValueTypeDeserialize.Deserialize(rReader, S);
            V = ValueTypeDeserialize.Deserialize(rReader, V);
            F = ValueTypeDeserialize.Deserialize(rReader, F);
            C = ValueTypeDeserialize.Deserialize(rReader, C);
        }
    }

    /// <summary>
    /// Also the record count of the primitive stream, which stores no length: its readers simply
    /// loop this many times.
    /// </summary>
    private const int COUNT = 1000;

    private Dict<string, ManifestEntry> mManifest = null!;
    // The hand-written peer walks its own copy of the entries (a Dict's enumeration makes a pair per entry).
    private KeyValuePair<string, ManifestEntry>[] mEntries = null!;
    private MemoryStream mStream = null!;
    private BinaryWriter mWriter = null!;
    private BinaryReader mReader = null!;
    private MemoryStream mPrimitiveStream = null!;
    private BinaryWriter mPrimitiveWriter = null!;
    private BinaryReader mPrimitiveReader = null!;

    [GlobalSetup]
    public void Setup()
    {
        mManifest = new Dict<string, ManifestEntry>();
        var random = new Random(1234);
        for (int i = 0; i < COUNT; i++)
        {
            // The index keeps every key unique, so Add never meets a duplicate. Each name has 35
            // characters and each M has 32 hex digits, from two 8-byte numbers.
            string name = $"assets/bundles/ui/panel_{i:D4}_{random.Next(1000):D3}.ab";
            mManifest.Add(name, new ManifestEntry
            {
                N = name,
                M = Convert.ToHexString(BitConverter.GetBytes(random.NextInt64())) + Convert.ToHexString(BitConverter.GetBytes(random.NextInt64())),
                S = random.NextInt64(1, 50_000_000),
                V = random.Next(1, 500),
                F = (byte)random.Next(4),
                C = random.Next(2) == 0,
            });
        }
        mEntries = new KeyValuePair<string, ManifestEntry>[COUNT];
        int n = 0;
        // Copied in the map's enumeration order, because the byte comparison below also depends on
        // the order of the entries.
        foreach (CKeyValuePair<string, ManifestEntry> pair in mManifest)
            mEntries[n++] = new KeyValuePair<string, ManifestEntry>(pair.Key, pair.Value);
        // Room for the whole map without growing: an entry takes 37 (key) + 1 (flag) + 37 + 34 + 8
        // + 4 + 1 + 1 = 123 bytes, so 1,000 entries and the 5-byte head make 123,005 of the
        // 160,000.
        mStream = new MemoryStream(COUNT * 160);
        mWriter = new BinaryWriter(mStream, Encoding.UTF8, leaveOpen: true);
        mReader = new BinaryReader(mStream, Encoding.UTF8, leaveOpen: true);

        // Both sequences must give the same bytes, or the comparison means nothing.
        byte[] ours = Bytes(WriteSerializer);
        byte[] hand = Bytes(WriteHand);
        if (!ours.AsSpan().SequenceEqual(hand)) throw new InvalidOperationException("the two writers disagree");
        // Compares entry counts only, not field values. Both readers run on the bytes WriteHand
        // left in the stream.
        if (ReadSerializer() != COUNT || ReadHand() != COUNT) throw new InvalidOperationException("read-back failed");

        mPrimitiveStream = new MemoryStream(COUNT * 32);
        mPrimitiveWriter = new BinaryWriter(mPrimitiveStream, Encoding.UTF8, leaveOpen: true);
        mPrimitiveReader = new BinaryReader(mPrimitiveStream, Encoding.UTF8, leaveOpen: true);
        // Fills the stream for both primitive readers, and brings it to full length before
        // anything is measured.
        WritePrimitivesSerializer();
    }

    /// <summary>
    /// Returns a copy, so the first result survives when the second writer reuses the stream.
    /// </summary>
    private byte[] Bytes(Func<long> write)
    {
        write();
        return mStream.ToArray();
    }

    [BenchmarkCategory("WriteManifest"), Benchmark]
    public long WriteSerializer()
    {
        mStream.Position = 0;
        mStream.SetLength(0);
        CommonSerializer.Serialize(mWriter, mManifest);
        return mStream.Position;
    }

    [BenchmarkCategory("WriteManifest"), Benchmark(Baseline = true)]
    public long WriteHand()
    {
        mStream.Position = 0;
        mStream.SetLength(0);
        BinaryWriter w = mWriter;
        // Presence flag of the map, followed by the entry count; each value below gets a flag of
        // its own.
        w.Write(true);
        KeyValuePair<string, ManifestEntry>[] entries = mEntries;
        w.Write(entries.Length);
        for (int i = 0; i < entries.Length; i++)
        {
            KeyValuePair<string, ManifestEntry> pair = entries[i];
            WriteText(w, pair.Key);
            ManifestEntry e = pair.Value;
            w.Write(true);
            WriteText(w, e.N);
            WriteText(w, e.M);
            w.Write(e.S);
            w.Write(e.V);
            w.Write(e.F);
            w.Write(e.C);
        }
        return mStream.Position;
    }

    /// <summary>
    /// An empty text is one false byte. Otherwise a true byte precedes BinaryWriter's
    /// length-prefixed string: 35 ASCII characters take 1 + 1 + 35 = 37 bytes.
    /// </summary>
    private static void WriteText(BinaryWriter w, string text)
    {
        if (text.Length == 0)
        {
            w.Write(false);
            return;
        }
        w.Write(true);
        w.Write(text);
    }

    [BenchmarkCategory("ReadManifest"), Benchmark]
    public int ReadSerializer()
    {
        mStream.Position = 0;
        // The typed null selects the map overload and gives the serializer no existing map to
        // start from.
        return CommonSerializer.Deserialize(mReader, (Dict<string, ManifestEntry>?)null)!.Count;
    }

    [BenchmarkCategory("ReadManifest"), Benchmark(Baseline = true)]
    public int ReadHand()
    {
        mStream.Position = 0;
        BinaryReader r = mReader;
        // A missing map counts as 0, which the setup check would reject.
        if (!r.ReadBoolean()) return 0;
        int count = r.ReadInt32();
        var result = new Dict<string, ManifestEntry>(count);
        for (int i = 0; i < count; i++)
        {
            string key = ReadText(r);
            // Stays null when the flag is false, so the key is still added, with a null value.
            ManifestEntry? e = null;
            if (r.ReadBoolean())
            {
                e = new ManifestEntry
                {
                    N = ReadText(r),
                    M = ReadText(r),
                    S = r.ReadInt64(),
                    V = r.ReadInt32(),
                    F = r.ReadByte(),
                    C = r.ReadBoolean(),
                };
            }
            result.Add(key, e!);
        }
        return result.Count;
    }

    private static string ReadText(BinaryReader r) => r.ReadBoolean() ? r.ReadString() : string.Empty;

    [BenchmarkCategory("WritePrimitives"), Benchmark]
    public long WritePrimitivesSerializer()
    {
        // No truncation is needed: each pass writes the same number of bytes over the previous
        // ones.
        mPrimitiveStream.Position = 0;
        BinaryWriter w = mPrimitiveWriter;
        for (int i = 0; i < COUNT; i++)
        {
            ValueTypeSerialize.Serialize(w, i);
            ValueTypeSerialize.Serialize(w, (long)i * 31);
            ValueTypeSerialize.Serialize(w, i * 0.5);
            ValueTypeSerialize.Serialize(w, (float)i);
            ValueTypeSerialize.Serialize(w, (i & 1) == 0);
            ValueTypeSerialize.Serialize(w, (decimal)i);
        }
        return mPrimitiveStream.Position;
    }

    [BenchmarkCategory("WritePrimitives"), Benchmark(Baseline = true)]
    public long WritePrimitivesHand()
    {
        mPrimitiveStream.Position = 0;
        BinaryWriter w = mPrimitiveWriter;
        for (int i = 0; i < COUNT; i++)
        {
            // One round is 4 + 8 + 8 + 4 + 1 + 16 = 41 bytes, so a call writes 41,000.
            w.Write(i);
            w.Write((long)i * 31);
            w.Write(i * 0.5);
            w.Write((float)i);
            w.Write((i & 1) == 0);
            w.Write((decimal)i);
        }
        return mPrimitiveStream.Position;
    }

    [BenchmarkCategory("ReadPrimitives"), Benchmark]
    public double ReadPrimitivesSerializer()
    {
        mPrimitiveStream.Position = 0;
        BinaryReader r = mPrimitiveReader;
        double sum = 0;
        for (int i = 0; i < COUNT; i++)
        {
            // The literals matter for their types, which choose the overloads; they must follow
            // the order of the writes.
            sum += ValueTypeDeserialize.Deserialize(r, 0);
            sum += ValueTypeDeserialize.Deserialize(r, 0L);
            sum += ValueTypeDeserialize.Deserialize(r, 0.0);
            sum += ValueTypeDeserialize.Deserialize(r, 0f);
            sum += ValueTypeDeserialize.Deserialize(r, false) ? 1 : 0;
            sum += (double)ValueTypeDeserialize.Deserialize(r, 0m);
        }
        return sum;
    }

    /// <summary>
    /// Reads what the serializer wrote during setup, so it relies on the plain BinaryWriter layout
    /// for each type. Returning the sum keeps the reads from being optimized away; round i adds
    /// 34.5 × i, plus 1 when i is even, giving 17,233,250 in all.
    /// </summary>
    [BenchmarkCategory("ReadPrimitives"), Benchmark(Baseline = true)]
    public double ReadPrimitivesHand()
    {
        mPrimitiveStream.Position = 0;
        BinaryReader r = mPrimitiveReader;
        double sum = 0;
        for (int i = 0; i < COUNT; i++)
        {
            sum += r.ReadInt32();
            sum += r.ReadInt64();
            sum += r.ReadDouble();
            sum += r.ReadSingle();
            sum += r.ReadBoolean() ? 1 : 0;
            sum += (double)r.ReadDecimal();
        }
        return sum;
    }
}
