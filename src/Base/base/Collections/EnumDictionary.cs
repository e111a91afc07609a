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

        private static int ToInt(TKey value)
        {
            // Enumerations narrower than 32 bits are widened, wider ones cut to their low 32 bits.
            return Unsafe.SizeOf<TKey>() switch
            {
                1 => Unsafe.As<TKey, byte>(ref value),
                2 => Unsafe.As<TKey, short>(ref value),
                4 => Unsafe.As<TKey, int>(ref value),
                _ => (int)Unsafe.As<TKey, long>(ref value),
            };
        }
    }
}
