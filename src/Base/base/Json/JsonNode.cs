using System.Globalization;

namespace Base.ZephyrJson;

/// <summary>
/// Base of the document tree. Scalars keep their text and are converted only when a typed accessor asks;
/// the accessors never fail (text that does not parse reads as 0 or false). Number text is always written
/// and read with the invariant culture, so a file written under any culture reads back the same.
/// </summary>
public class JsonNode
{
    private string? mValue;
    private string? mKey;
    private JsonNode? mNode;

    public JsonNode() { }

    // Scalars set their text without a virtual call while being constructed.
    internal JsonNode(string? rValue) { mValue = rValue; }

    /// <summary>The scalar text. Objects and arrays keep a value of their own that the model never sets.</summary>
    public virtual string? Value { get => mValue; set => mValue = value; }

    /// <summary>A name attached to the node, none until set; an object answers with its first member's key.</summary>
    public virtual string? Key { get => mKey; set => mKey = value; }

    /// <summary>Number of children.</summary>
    public virtual int Count => 0;

    /// <summary>A free reference for callers; the model itself never reads or sets it.</summary>
    public virtual JsonNode? Node { get => mNode; set => mNode = value; }

    public virtual JsonNode? this[int nIndex] { get => null; set { } }

    public virtual JsonNode? this[string rKey] { get => null; set { } }

    public virtual void Add(string? rKey, JsonNode? rItem) { }
    public virtual void Add(JsonNode? rItem) { }
    public virtual void AddHead(string? rKey, JsonNode? rItem) { }
    public virtual void AddHead(JsonNode? rItem) { }
    public virtual JsonNode? Remove(string rKey) => null;
    public virtual JsonNode? Remove(int nIndex) => null;
    public virtual JsonNode? Remove(JsonNode? rNode) => rNode;

    public virtual List<string> Keys => new List<string>();

    public virtual bool ContainsKey(string rKey) => false;

    /// <summary>The member's node; a member added without a node is found with a null node.</summary>
    public virtual bool TryGetValue(string key, out JsonNode? value)
    {
        value = null;
        return false;
    }

    public virtual object? ToObject(Type rType) => null;
    public virtual object? ToList(Type rListType, Type rElemType) => null;
    public virtual object? ToDict(Type rDictType, Type rKeyType, Type rValueType) => null;

    public override string ToString() => GetType().FullName ?? GetType().Name;

    // ---- typed conveniences -------------------------------------------------------------------------

    public T? ToObject<T>() => Fit<T>(ToObject(typeof(T)));
    public List<T>? ToList<T>() => Fit<List<T>>(ToObject(typeof(List<T>)));
    public T[]? ToArray<T>() => Fit<T[]>(ToObject(typeof(T[])));
    public Dict<TKey, TValue>? ToDict<TKey, TValue>() where TKey : notnull
        => Fit<Dict<TKey, TValue>>(ToObject(typeof(Dict<TKey, TValue>)));
    public Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>() where TKey : notnull
        => Fit<Dictionary<TKey, TValue>>(ToObject(typeof(Dictionary<TKey, TValue>)));

    private static T? Fit<T>(object? result)
    {
        if (result == null) return default;
        if (result is T typed) return typed;
        throw new InvalidCastException("JSON conversion gave " + result.GetType().FullName + ", not " + typeof(T).FullName);
    }

    // ---- typed accessors ----------------------------------------------------------------------------

    public virtual byte AsByte { get => CastByte(Value); set => Value = value.ToString(CultureInfo.InvariantCulture); }
    public virtual short AsShort { get => CastShort(Value); set => Value = value.ToString(CultureInfo.InvariantCulture); }
    public virtual ushort AsUShort { get => CastUShort(Value); set => Value = value.ToString(CultureInfo.InvariantCulture); }
    public virtual int AsInt { get => CastInt(Value); set => Value = value.ToString(CultureInfo.InvariantCulture); }
    public virtual uint AsUint { get => CastUInt(Value); set => Value = value.ToString(CultureInfo.InvariantCulture); }
    public virtual long AsLong { get => CastLong(Value); set => Value = value.ToString(CultureInfo.InvariantCulture); }
    public virtual ulong AsUlong { get => CastULong(Value); set => Value = value.ToString(CultureInfo.InvariantCulture); }
    public virtual float AsFloat { get => CastFloat(Value); set => Value = FloatText(value); }
    public virtual double AsDouble { get => CastDouble(Value); set => Value = DoubleText(value); }
    public virtual bool AsBool { get => CastBool(Value); set => Value = value ? "True" : "False"; }
    public virtual string? AsString { get => Value; set => Value = value; }

    // General format: the shortest text up to 7 (single) or 15 (double) significant digits, exponent form for
    // very small or large magnitudes; the point is always the decimal separator.
    internal static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
    internal static string DoubleText(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    // ---- text conversions (0 or false when the text does not parse) -------------------------------

    private const NumberStyles INTEGER = NumberStyles.Integer;
    private const NumberStyles FLOAT = NumberStyles.Float | NumberStyles.AllowThousands;

    public static byte CastByte(string? value) => byte.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out var v) ? v : (byte)0;
    public static short CastShort(string? value) => short.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out var v) ? v : (short)0;
    public static ushort CastUShort(string? value) => ushort.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out var v) ? v : (ushort)0;
    public static int CastInt(string? value) => int.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public static uint CastUInt(string? value) => uint.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out var v) ? v : 0u;
    public static long CastLong(string? value) => long.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out var v) ? v : 0L;
    public static ulong CastULong(string? value) => ulong.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out var v) ? v : 0UL;
    public static float CastFloat(string? value) => float.TryParse(value, FLOAT, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    public static double CastDouble(string? value) => double.TryParse(value, FLOAT, CultureInfo.InvariantCulture, out var v) ? v : 0d;

    /// <summary>"true"/"True" and "false"/"False"; any other text is true when it is a non-zero 32-bit integer.</summary>
    public static bool CastBool(string? value)
    {
        switch (value)
        {
            case "true":
            case "True":
                return true;
            case "false":
            case "False":
                return false;
            default:
                return CastInt(value) != 0;
        }
    }

    /// <summary>
    /// Text that is a 32-bit integer gives that integer (a plain integer, not the enumeration type);
    /// otherwise the member of that name, case ignored. An unknown name raises <see cref="ArgumentException"/>,
    /// and so does a number that is no 32-bit integer (the platform's parse would overflow on it).
    /// </summary>
    public static object CastEnum(Type type, string? value)
    {
        if (int.TryParse(value, INTEGER, CultureInfo.InvariantCulture, out int n)) return n;
        try
        {
            return Enum.Parse(type, value ?? string.Empty, true);
        }
        catch (OverflowException e)
        {
            throw new ArgumentException("\"" + value + "\" is neither a 32-bit integer nor a member of " + type.FullName, nameof(value), e);
        }
    }
}
