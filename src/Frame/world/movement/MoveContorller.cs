using Kiln;

namespace Frame;

/// <summary>Holds the list of moving units of a scene; adding through <see cref="AddMove"/> does nothing.</summary>
public sealed class MoveContorller : Behaviour
{
    public List<EntityMove> entityMoves = new();

    public void AddMove() { }
}
