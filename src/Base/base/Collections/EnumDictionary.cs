using System.Runtime.CompilerServices;

namespace Base;

/// <summary>
/// A hash map keyed by an enumeration, compared and hashed by the 32-bit integer value of the key,
/// so lookups never box the key.
/// </summary>
public class EnumDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : struct, Enum
{
    public EnumDictionary() : base(EnumIntComparer.Instance) { }

    public EnumDictionary(int capacity) : base(capacity, EnumIntComparer.Instance) { }

    /// <summary>True when the dictionary exists.</summary>
    public static implicit operator bool(EnumDictionary<TKey, TValue>? rDict) => rDict is not null;

    private sealed class EnumIntComparer : IEqualityComparer<TKey>
    {
        public static readonly EnumIntComparer Instance = new EnumIntComparer();

        public bool Equals(TKey x, TKey y) => ToInt(x) == ToInt(y);

        public int GetHashCode(TKey obj) => ToInt(obj);

        // Read once per key type; the switch below folds to one case after tiering.
        private static readonly TypeCode sUnderlying = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TKey)));

        /// <summary>The key's integer value: narrower kinds widened with their sign, wider ones cut to their low 32 bits.</summary>
        private static int ToInt(TKey value)
        {
            return sUnderlying switch
            {
                TypeCode.SByte => Unsafe.As<TKey, sbyte>(ref value),
                TypeCode.Byte => Unsafe.As<TKey, byte>(ref value),
                TypeCode.Int16 => Unsafe.As<TKey, short>(ref value),
                TypeCode.UInt16 => Unsafe.As<TKey, ushort>(ref value),
                TypeCode.Int32 or TypeCode.UInt32 => Unsafe.As<TKey, int>(ref value),
                _ => unchecked((int)Unsafe.As<TKey, long>(ref value)),
            };
        }
    }
}
