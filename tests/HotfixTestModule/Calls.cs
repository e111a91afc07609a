/*
 * Gives the tests methods, constructors and marked types to find and call by name, with results
 * that tell which member ran.
 */
using Frame;
using ProtoBuf;

namespace Hotfix.Test;

public class CalcBase
{
    /// <summary>
    /// Reflection on Calc does not list a base class's private methods, so a lookup has to go up to
    /// CalcBase to find this one.
    /// </summary>
    private string Hidden() => "base-private";

    protected virtual string Kind() => "base";
}

/// <summary>Overloads, private and inherited methods, statics and constructors for the call tests.</summary>
public class Calc : CalcBase
{
    public readonly string Made;

    public Calc() => Made = "none";

    public Calc(int n) => Made = "int:" + n;

    public Calc(string s, int n) => Made = s + ":" + n;

    /// <summary>
    /// The prefix names the overload that ran: 1 and 2 give "int:3", while "1" and "2" give
    /// "string:12".
    /// </summary>
    public string Add(int a, int b) => "int:" + (a + b);

    public string Add(string a, string b) => "string:" + a + b;

    public string Add(object a, object b) => "object:" + a + b;

    public string Echo(string? s) => "echo:" + (s ?? "null");

    protected override string Kind() => "derived";

    private string Secret() => "secret";

    public void Fail() => throw new InvalidOperationException("module method failed");

    private static int Twice(int n) => n * 2;

    /// <summary>
    /// Keeps a null array (-1) apart from an empty one (0), so two nulls give "null:-1".
    /// </summary>
    public static string Pair(object? first, object?[]? rest) => (first == null ? "null" : "set") + ":" + (rest?.Length ?? -1);

    public static string TakeProbe() => Probe.Take();
}

/// <summary>Generic base whose method is found through the derived type.</summary>
public class GenericBase<T>
{
    /// <summary>
    /// Called on FromGeneric this gives "generic:FromGeneric".
    /// </summary>
    public string FromBase() => "generic:" + typeof(T).Name;
}

public sealed class FromGeneric : GenericBase<FromGeneric>
{
}

[CompObj("Pool/ItemA", true, true)]
public sealed class ItemA
{
}

/// <summary>
/// Repeats ItemA's path, so whoever collects the marks by path meets it twice.
/// </summary>
[CompObj("Pool/ItemA", true, false)]
public sealed class ItemADuplicate
{
}

[CompObj("Pool/NotPreloaded", false, true)]
public sealed class ItemLazy
{
}

[CompObj("Pool/ItemB", true, true)]
public class ItemB
{
}

/// <summary>Inherits a mark but carries none of its own, so it adds nothing.</summary>
public sealed class ItemBChild : ItemB
{
}

[ProtoContract]
public sealed class LoginProbe
{
    [ProtoMember(1)] public string Account { get; set; } = string.Empty;
    [ProtoMember(2)] public int Level { get; set; }
}
