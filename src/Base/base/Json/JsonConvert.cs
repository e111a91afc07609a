using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Base.ZephyrJson;

/// <summary>
/// The run-time type description behind the conversions between trees and the program's values:
/// which types count as lists and maps, how records are constructed, and which members a record writes,
/// in the order of the four passes. Descriptions are built once per type and kept.
/// </summary>
internal static class JsonConvert
{
    private const BindingFlags PUBLIC_INSTANCE = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags NONPUBLIC_INSTANCE = BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags ALL_INSTANCE = PUBLIC_INSTANCE | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, ConstructorInfo?> sConstructors = new();
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> sWrittenMembers = new();
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> sReadMembers = new();

    public static bool IsGenericList(Type rType) => rType.IsGenericType && typeof(IList).IsAssignableFrom(rType);

    public static bool IsGenericHashMap(Type rType) => rType.IsGenericType && typeof(IDictionary).IsAssignableFrom(rType);

    public static bool IsDict(Type rType) => rType.IsGenericType && typeof(IDict).IsAssignableFrom(rType);

    /// <summary>A new instance through the parameterless constructor, public or not.</summary>
    public static object Create(Type rType)
    {
        ConstructorInfo? ctor = sConstructors.GetOrAdd(rType,
            static t => ReflectionAssist.GetConstructorInfo(ReflectionAssist.flags_all, t, ReflectionAssist.empty_types));
        if (ctor == null) throw new MissingMethodException(rType.FullName, ".ctor()");
        return ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    public static object? NodeToObject(JsonNode? rNode, Type rType) => rNode?.ToObject(rType);

    /// <summary>
    /// Fits a converted value to the slot it goes into: an enumeration read from its number arrives as a plain
    /// integer and is turned into the enumeration, and a missing value in a slot of a value type becomes its default,
    /// so that arrays, lists and maps of such types can be filled at all.
    /// </summary>
    public static object? Fit(Type rSlotType, object? rValue)
    {
        if (rValue == null)
            return rSlotType.IsValueType && Nullable.GetUnderlyingType(rSlotType) == null ? RuntimeHelpers.GetUninitializedObject(rSlotType) : null;
        Type enumType = Nullable.GetUnderlyingType(rSlotType) ?? rSlotType;
        if (enumType.IsEnum && rValue is int n) return Enum.ToObject(enumType, n);
        return rValue;
    }

    /// <summary>Sets the field of that name (public or not), else the property of that name; other names are ignored.</summary>
    public static void SetMember(object rTarget, Type rType, string rName, JsonNode? rNode)
    {
        MemberInfo? member = sReadMembers.GetOrAdd((rType, rName), static key =>
            (MemberInfo?)key.Item1.GetField(key.Item2, ALL_INSTANCE) ?? key.Item1.GetProperty(key.Item2, ALL_INSTANCE));
        switch (member)
        {
            case FieldInfo field:
                field.SetValue(rTarget, Fit(field.FieldType, NodeToObject(rNode, field.FieldType)));
                break;
            case PropertyInfo prop:
                if (!prop.CanWrite)
                    throw new InvalidOperationException("property " + rType.FullName + "." + rName + " cannot be set");
                prop.SetValue(rTarget, Fit(prop.PropertyType, NodeToObject(rNode, prop.PropertyType)),
                              BindingFlags.DoNotWrapExceptions, null, null, null);
                break;
        }
    }

    /// <summary>A value of the program as a tree; an absent value anywhere inside raises an error.</summary>
    public static JsonNode? ToJsonNode(object? rObject, string rPath)
    {
        if (rObject == null) throw new ArgumentNullException(nameof(rObject), "cannot convert an absent value to JSON (at " + rPath + ")");
        // A cycle of references would recurse without end; fail with an error before the stack runs out.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        Type type = rObject.GetType();
        if (rObject is string text) return new JsonData(text);
        if (IsGenericList(type) || type.IsArray)
        {
            var array = new JsonArray();
            int i = 0;
            foreach (object? element in (IEnumerable)rObject)
            {
                array.Add(ToJsonNode(element, rPath + "[" + i + "]"));
                i++;
            }
            return array;
        }
        if (IsGenericHashMap(type) || IsDict(type))
        {
            var obj = new JsonClass();
            var map = rObject as IDictionary ?? ((IDict)rObject).OriginCollection;
            foreach (DictionaryEntry entry in map)
            {
                string key = Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
                obj.Add(key, ToJsonNode(entry.Value, rPath + "." + key));
            }
            return obj;
        }
        if (type.IsClass)
        {
            var obj = new JsonClass();
            foreach (MemberInfo member in sWrittenMembers.GetOrAdd(type, DescribeWrittenMembers))
            {
                object? value = member is FieldInfo field
                    ? field.GetValue(rObject)
                    : ((PropertyInfo)member).GetValue(rObject, BindingFlags.DoNotWrapExceptions, null, null, null);
                obj.Add(member.Name, ToJsonNode(value, rPath + "." + member.Name));
            }
            return obj;
        }
        if (type.IsEnum) return new JsonData((int)Convert.ToInt64(rObject, System.Globalization.CultureInfo.InvariantCulture));
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Int32: return new JsonData((int)rObject);
            case TypeCode.UInt32: return new JsonData((uint)rObject);
            case TypeCode.Int64: return new JsonData((long)rObject);
            case TypeCode.UInt64: return new JsonData((ulong)rObject);
            case TypeCode.Single: return new JsonData((float)rObject);
            case TypeCode.Double: return new JsonData((double)rObject);
            case TypeCode.Boolean: return new JsonData((bool)rObject);
            case TypeCode.Byte: return new JsonData((byte)rObject);
            case TypeCode.Int16: return new JsonData((short)rObject);
            case TypeCode.UInt16: return new JsonData((ushort)rObject);
        }
        if (type.IsPrimitive) Base.Debuger.LogError("Type = {0}, 不支持序列化的变量类型!", type.Name);
        return null;
    }

    // Public properties, public fields, then the non-public properties and fields marked to be written;
    // indexers and properties without a getter have no single value and are left out.
    private static MemberInfo[] DescribeWrittenMembers(Type rType)
    {
        var members = new List<MemberInfo>();
        foreach (PropertyInfo p in rType.GetProperties(PUBLIC_INSTANCE))
            if (IsReadable(p) && !p.IsDefined(typeof(JsonIgnoreAttribute), true)) members.Add(p);
        foreach (FieldInfo f in rType.GetFields(PUBLIC_INSTANCE))
            if (!f.IsDefined(typeof(JsonIgnoreAttribute), true)) members.Add(f);
        foreach (PropertyInfo p in rType.GetProperties(NONPUBLIC_INSTANCE))
            if (IsReadable(p) && p.IsDefined(typeof(JsonEnableAttribute), true)) members.Add(p);
        foreach (FieldInfo f in rType.GetFields(NONPUBLIC_INSTANCE))
            if (f.IsDefined(typeof(JsonEnableAttribute), true)) members.Add(f);
        return members.ToArray();
    }

    private static bool IsReadable(PropertyInfo rProp) => rProp.GetMethod != null && rProp.GetIndexParameters().Length == 0;
}
