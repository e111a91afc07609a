namespace Base;

/// <summary>Reads records written by <see cref="SerializerBinarySerialize"/>; an absent record reads as null.</summary>
public static class SerializerBinaryDeserialize
{
    public static T? Deserialize<T>(BinaryReader rReader, T? value) where T : SerializerBinary, new()
    {
        if (rReader.ReadByte() == 0) return null;
        var record = new T();
        record.Deserialize(rReader);
        return record;
    }

    /// <summary>
    /// Reads the type name and builds that type, which must be listed in <see cref="SerializerBinaryTypes"/>
    /// (or be <typeparamref name="T"/> itself) and be a <typeparamref name="T"/>; anything else fails
    /// before a single field is read.
    /// </summary>
    public static T? DeserializeDynamic<T>(BinaryReader rReader, T? rValue) where T : SerializerBinary
    {
        if (rReader.ReadByte() == 0) return null;
        string name = ValueTypeDeserialize.Deserialize(rReader, string.Empty);
        if (!SerializerBinaryTypes.TryCreate(name, out SerializerBinary? created))
        {
            if (!IsSelf<T>(name))
                throw new InvalidDataException($"binary stream: record type \"{name}\" is not registered");
            created = Activator.CreateInstance<T>();
        }
        if (created is not T record)
            throw new InvalidDataException($"binary stream: record type \"{name}\" is not a {typeof(T).FullName}");
        record.Deserialize(rReader);
        return record;
    }

    // The type the caller names is trusted as much as the caller: it may be built without registration.
    private static bool IsSelf<T>(string name)
    {
        Type type = typeof(T);
        return !type.IsAbstract
            && string.Equals(SerializerBinaryTypes.NameOf(type), name, StringComparison.Ordinal)
            && type.GetConstructor(Type.EmptyTypes) is not null;
    }
}
