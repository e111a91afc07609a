namespace Frame;

/// <summary>A named reference to an engine object (scene object, component or asset) handed to module code.</summary>
[Serializable]
public sealed class KilnObject
{
    public string Name = string.Empty;
    public Kiln.EngineObject? Object;
    /// <summary>Name of the referenced object's type, kept for editing tools.</summary>
    public string Type = string.Empty;

    public KilnObject()
    {
    }

    public KilnObject(string rName, Kiln.EngineObject? rObject)
    {
        Name = rName;
        Object = rObject;
        Type = rObject?.GetType().Name ?? string.Empty;
    }
}
