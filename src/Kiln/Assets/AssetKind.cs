namespace Kiln;

/// <summary>Kind of an asset as stored in a bundle's table. The numbers are part of the file format.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Bytes = 2,
    Texture = 3,
    Sprite = 4,
    Font = 5,
    Template = 6,
    Scene = 7,
    Shader = 8,
    Material = 9,
}
