/*
 * Holds one scalar as text and converts it in both directions. The typed constructors go through
 * the base node's accessors, which format with the invariant culture, and ToObject parses the text
 * again for the type a caller asks for. Numbers and booleans that do not parse come out as 0 or
 * false, while an unknown enumeration name raises an error.
 */
using System.Globalization;

namespace Base.ZephyrJson;

/// <summary>A scalar: its text exactly as read or produced, converted only on access.</summary>
public class JsonData : JsonNode
{
    // The text lives in the base node's value slot: one field per scalar, not two.
    public JsonData(string? rValue) : base(rValue) { }
    public JsonData(byte rValue) { AsByte = rValue; }
    public JsonData(short rValue) { AsShort = rValue; }
    public JsonData(ushort rValue) { AsUShort = rValue; }
    public JsonData(int rValue) { AsInt = rValue; }
    public JsonData(uint rValue) { AsUint = rValue; }
    public JsonData(long rValue) { AsLong = rValue; }
    public JsonData(ulong rValue) { AsUlong = rValue; }
    public JsonData(float rValue) { AsFloat = rValue; }
    /// <summary>
    /// Keeps 15 significant digits, so 0.1 + 0.2 is stored as "0.3".
    /// </summary>
    public JsonData(double rValue) { AsDouble = rValue; }
    public JsonData(bool rValue) { AsBool = rValue; }

    /// <summary>One element, the node's <see cref="JsonNode.Key"/>: null while no key was set.</summary>
    public override List<string> Keys => new List<string> { Key! };

    public override bool ContainsKey(string rKey) => rKey == Key;

    /// <summary>The text in double quotes, unchanged: nothing is escaped.</summary>
    public override string ToString()
    {
        string? value = Value;
        if (value == null) throw new InvalidOperationException("JSON data node has no text; it cannot be written");
        // Numbers and booleans are quoted too: 5 is written as "5" and still reads back, since
        // conversion starts from text.
        return string.Concat("\"", value, "\"");
    }

    public override object? ToObject(Type rType)
    {
        rType = Base.ITypeRedirect.GetRedirectType(rType);
        string? value = Value;
        // Must precede the switch: an enumeration's type code is that of its underlying integer,
        // so a member name would be parsed as a number and give 0.
        if (rType.IsEnum) return CastEnum(rType, value);
        switch (Type.GetTypeCode(rType))
        {
            case TypeCode.Int32: return CastInt(value);
            case TypeCode.UInt32: return CastUInt(value);
            case TypeCode.Int64: return CastLong(value);
            case TypeCode.UInt64: return CastULong(value);
            case TypeCode.Single: return CastFloat(value);
            case TypeCode.Double: return CastDouble(value);
            case TypeCode.Boolean: return CastBool(value);
            case TypeCode.Byte: return CastByte(value);
            case TypeCode.Int16: return CastShort(value);
            case TypeCode.UInt16: return CastUShort(value);
            // Succeeds only for exactly one character: "7" gives '7', "65" gives '\0'.
            case TypeCode.Char: return char.TryParse(value, out char c) ? c : '\0';
            case TypeCode.SByte: return sbyte.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out sbyte sb) ? sb : (sbyte)0;
            case TypeCode.String: return value;
        }
        // Native integers have the type code Object, so the switch cannot pick them out.
        if (rType == typeof(nint)) return nint.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out nint ni) ? ni : (nint)0;
        if (rType == typeof(nuint)) return nuint.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out nuint nu) ? nu : (nuint)0;
        Base.Debuger.LogError("{0}不是基础类型，不能解析成为JsonData ! {1}", value, rType.Name);
        // The result is a string whatever type was asked for; the generic ToObject raises
        // InvalidCastException when that does not fit.
        return value?.Trim('"');
    }
}
