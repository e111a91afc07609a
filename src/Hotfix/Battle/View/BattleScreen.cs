namespace Hotfix.Battle;

/// <summary>The battlefield on screen for one <see cref="BattleWorld"/>: opened by the battle entry, driven each frame.</summary>
public sealed class BattleScreen : IDisposable
{
    private BattleScreen(BattleWorld rWorld, IBattleOrders rOrders)
    {
        World = rWorld;
        Orders = rOrders;
    }

    public BattleWorld World { get; }
    public IBattleOrders Orders { get; }

    public static BattleScreen Open(BattleWorld rWorld, IBattleOrders rOrders) => new(rWorld, rOrders);

    /// <summary>One frame at <paramref name="dNow"/> seconds (the clock the world's states arrive on).</summary>
    public void Update(double dNow) => World.Advance(dNow);

    public void Dispose()
    {
    }
}
