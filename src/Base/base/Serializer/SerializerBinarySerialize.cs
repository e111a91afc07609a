namespace Base;

/// <summary>Writes records inside records: a presence flag, optionally the type name, then the record's fields.</summary>
public static class SerializerBinarySerialize
{
    public static void Serialize<T>(BinaryWriter rWriter, T? rValue) where T : SerializerBinary
    {
        if (rValue is null)
        {
            rWriter.Write(false);
            return;
        }
        rWriter.Write(true);
        rValue.Serialize(rWriter);
    }

    /// <summary>Inserts the runtime type's full name, so that a reader expecting a base type can build the derived one.</summary>
    public static void SerializeDynamic<T>(BinaryWriter rWriter, T? rValue) where T : SerializerBinary
    {
        if (rValue is null)
        {
            rWriter.Write(false);
            return;
        }
        rWriter.Write(true);
        ValueTypeSerialize.Serialize(rWriter, SerializerBinaryTypes.NameOf(rValue.GetType()));
        rValue.Serialize(rWriter);
    }
}
