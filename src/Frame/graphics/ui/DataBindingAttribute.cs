namespace Frame;

/// <summary>Marks members the module's data binding reads.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = false)]
public sealed class DataBindingAttribute : Attribute
{
}
