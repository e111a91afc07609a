namespace Base;

/// <summary>
/// The two container encodings of the framework: arrays of strings and maps from string to a record
/// (the version manifest's entries). Counts read from a stream are checked before anything is allocated.
/// </summary>
public static class CommonSerializer
{
    public static void Serialize(BinaryWriter rWriter, string[]? value)
    {
        if (value is null)
        {
            rWriter.Write(false);
            return;
        }
        rWriter.Write(true);
        rWriter.Write(value.Length);
        for (int i = 0; i < value.Length; i++)
            ValueTypeSerialize.Serialize(rWriter, value[i]);
    }

    public static string[]? Deserialize(BinaryReader rReader, string[]? value)
    {
        if (rReader.ReadByte() == 0) return null;
        int count = rReader.ReadInt32();
        // Every string takes at least its one-byte presence flag.
        if (SerializerLimits.CheckCount(rReader, count, 1, "string array"))
        {
            var result = new string[count];
            for (int i = 0; i < count; i++)
                result[i] = ValueTypeDeserialize.Deserialize(rReader, string.Empty);
            return result;
        }
        var grown = new List<string>();
        for (int i = 0; i < count; i++)
            grown.Add(ValueTypeDeserialize.Deserialize(rReader, string.Empty));
        return grown.ToArray();
    }

    /// <summary>Entries in the map's order: key as a string, value as a record.</summary>
    public static void Serialize<TEntry>(BinaryWriter rWriter, Dict<string, TEntry>? value) where TEntry : SerializerBinary
    {
        if (value is null)
        {
            rWriter.Write(false);
            return;
        }
        rWriter.Write(true);
        rWriter.Write(value.Count);
        foreach (KeyValuePair<string, TEntry> pair in value.mCollection)
        {
            ValueTypeSerialize.Serialize(rWriter, pair.Key);
            SerializerBinarySerialize.Serialize(rWriter, pair.Value);
        }
    }

    /// <summary>A key that comes twice fails with the map's duplicate-key error.</summary>
    public static Dict<string, TEntry>? Deserialize<TEntry>(BinaryReader rReader, Dict<string, TEntry>? value) where TEntry : SerializerBinary, new()
    {
        if (rReader.ReadByte() == 0) return null;
        int count = rReader.ReadInt32();
        // Every entry takes at least a key flag and a record flag.
        bool bChecked = SerializerLimits.CheckCount(rReader, count, 2, "map");
        Dict<string, TEntry> result = bChecked ? new Dict<string, TEntry>(count) : new Dict<string, TEntry>();
        for (int i = 0; i < count; i++)
        {
            string key = ValueTypeDeserialize.Deserialize(rReader, string.Empty);
            TEntry? entry = SerializerBinaryDeserialize.Deserialize<TEntry>(rReader, null);
            result.Add(key, entry!);
        }
        return result;
    }
}
