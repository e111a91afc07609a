namespace Frame;

/// <summary>
/// One bundle of a version manifest. The one-letter fields are the member names of the manifest file;
/// the longer properties read and write the same fields and never appear in the file.
/// </summary>
public sealed class ABVersionEntry : Base.SerializerBinary
{
    public string? N;
    public int V;
    public string? M;
    public uint C;
    public long S;
    public string[]? D;
    public int A;
    public int L;
    public int P;
    public string? B;
    public string? E;

    public string? Name { get => N; set => N = value; }
    public int Version { get => V; set => V = value; }
    public string? MD5 { get => M; set => M = value; }
    public uint CRC32 { get => C; set => C = value; }
    public long Size { get => S; set => S = value; }
    public string[]? Dependencies { get => D; set => D = value; }
    public int AdditionIndex { get => A; set => A = value; }
    public int LoadType { get => L; set => L = value; }
    public int Param { get => P; set => P = value; }
    public string? Block { get => B; set => B = value; }
    public string? Encrypt { get => E; set => E = value; }

    // The binary form of an entry is empty: no file of the system carries entries in it.
    public override void Serialize(BinaryWriter rWriter) { }

    public override void Deserialize(BinaryReader rReader) { }
}
