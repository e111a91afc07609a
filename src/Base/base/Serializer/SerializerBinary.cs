namespace Base;

/// <summary>
/// Base of records that write and read themselves in the compact binary encoding. A record overrides
/// both operations and keeps them in the same field order; the base writes and reads nothing.
/// Records read through the dynamic form must be listed in <see cref="SerializerBinaryTypes"/>.
/// </summary>
public class SerializerBinary
{
    public virtual void Serialize(BinaryWriter rWriter) { }

    public virtual void Deserialize(BinaryReader rReader) { }
}
