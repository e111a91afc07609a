namespace Frame;

/// <summary>A cell of the fog grid: <see cref="x"/> counts columns along world x, <see cref="y"/> rows along world z.</summary>
public struct FOWMapPos : IEquatable<FOWMapPos>
{
    public int x;
    public int y;

    public FOWMapPos(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(FOWMapPos other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is FOWMapPos p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(FOWMapPos a, FOWMapPos b) => a.Equals(b);
    public static bool operator !=(FOWMapPos a, FOWMapPos b) => !a.Equals(b);
    public override readonly string ToString() => "(" + x + ", " + y + ")";
}
