using System.Collections;

namespace Base;

/// <summary>
/// The untyped face of a <see cref="Dict{TKey,TValue}"/>: what code that only knows the map at run time
/// (the JSON mapping) uses to fill and read it.
/// </summary>
public interface IDict
{
    /// <summary>Adds an entry without typing; a duplicate key raises, a key or value of the wrong type raises an invalid-cast error.</summary>
    void AddObject(object key, object? value);

    int Count { get; }

    /// <summary>The underlying map itself (not a copy), seen untyped.</summary>
    IDictionary OriginCollection { get; }
}
