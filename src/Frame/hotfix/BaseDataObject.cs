namespace Frame;

/// <summary>A named value of any kind offered to module code.</summary>
public sealed class BaseDataObject
{
    public string Name = string.Empty;
    public object? Object;
    public string Type = string.Empty;
}
