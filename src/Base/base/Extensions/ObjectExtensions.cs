namespace Base;

public static class ObjectExtensions
{
    /// <summary>Raises a null-reference error carrying <paramref name="message"/> (the argument's name) when <paramref name="o"/> is null.</summary>
    public static void ThrowIfNull(this object? o, string message)
    {
        if (o is null) throw new NullReferenceException(message);
    }
}
