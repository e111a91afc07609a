namespace Frame;

/// <summary>The slot of a <see cref="BaseDataDisplayObject"/> that holds its value.</summary>
public enum BaseDataType
{
    Int = 0,
    Long = 1,
    Float = 2,
    Double = 3,
    String = 4,
}
