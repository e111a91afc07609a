namespace Frame;

/// <summary>A named value with one typed slot per kind; <see cref="Type"/> names the slot in use.</summary>
[Serializable]
public sealed class BaseDataDisplayObject
{
    public string Name = string.Empty;
    public int IntObject;
    public long LongObject;
    public float FloatObject;
    public double DoubleObject;
    public string StringObject = string.Empty;
    public string Type = string.Empty;
}
