namespace Kiln;

/// <summary>Mouse buttons by the numbers input queries take.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
