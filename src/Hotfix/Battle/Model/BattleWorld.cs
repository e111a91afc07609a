using System.Numerics;

namespace Hotfix.Battle;

/// <summary>
/// The client's picture of one battle room, built only from the server's states: the units blended between
/// the last two states (one state behind the server, so motion is smooth at any frame rate), and what
/// changed from one state to the next (damage, deaths, players coming and going) as events for the view.
/// </summary>
public sealed class BattleWorld
{
    private readonly Dictionary<ushort, BattleActor> mActors = new();
    private readonly List<BattleActor> mList = new();
    private readonly HashSet<long> mConnected = new();
    // The ids of one state, kept between states: a state arrives every tick.
    private readonly HashSet<ushort> mSeen = new();
    private BattleStateView? mLast;
    private double mLastAt;

    public BattleWorld(BattleRules rRules, long nMyPlayer)
    {
        Rules = rRules;
        MyPlayer = nMyPlayer;
    }

    public BattleRules Rules { get; }
    public long MyPlayer { get; }
    /// <summary>The player's side as the server seated it; <see cref="BattleProtocol.NO_SIDE"/> until known.</summary>
    public byte MySide { get; set; } = BattleProtocol.NO_SIDE;
    /// <summary>The digest of the rules the server plays, from its join answer; none before one.</summary>
    public ulong? ServerRulesDigest { get; set; }
    /// <summary>Whether the server plays other rules than <see cref="Rules"/> (another pack than the server's).</summary>
    public bool RulesDiffer => ServerRulesDigest.HasValue && ServerRulesDigest.Value != Rules.Digest;
    public uint Tick => mLast?.Tick ?? 0;
    public BattlePhase Phase => mLast?.Phase ?? BattlePhase.Waiting;
    public byte Winner => mLast?.Winner ?? BattleProtocol.NO_SIDE;
    public BattleStateView? LastState => mLast;
    public int StatesApplied { get; private set; }
    public IReadOnlyList<BattleActor> Actors => mList;

    /// <summary>A unit lost health: the unit (after the state) and the amount.</summary>
    public event Action<BattleActor, int>? Damaged;
    /// <summary>A unit left the state (it died); it is no longer in <see cref="Actors"/>.</summary>
    public event Action<BattleActor>? Died;
    public event Action<long>? PlayerJoined;
    public event Action<long>? PlayerLeft;
    /// <summary>The phase became <see cref="BattlePhase.Over"/>.</summary>
    public event Action<byte>? Over;

    public BattleActor? Actor(ushort nId) => mActors.GetValueOrDefault(nId);

    /// <summary>Seconds between two states from the server.</summary>
    public float StateInterval => Rules.TickSeconds * Rules.SnapshotEvery;

    /// <summary>Takes a state that arrived at <paramref name="dNow"/> (seconds); an older or repeated tick is ignored.</summary>
    public void Apply(BattleStateView rState, double dNow)
    {
        if (mLast != null && rState.Tick <= mLast.Tick) return;
        BattlePhase ePhase = Phase;
        bool bFirst = mLast == null;
        foreach (BattleStateView.PlayerView p in rState.Players)
        {
            if (p.PlayerId == MyPlayer) MySide = p.Side;
            if (p.Connected && mConnected.Add(p.PlayerId) && !bFirst) PlayerJoined?.Invoke(p.PlayerId);
            else if (!p.Connected && mConnected.Remove(p.PlayerId)) PlayerLeft?.Invoke(p.PlayerId);
        }
        HashSet<ushort> seen = mSeen;
        seen.Clear();
        foreach (BattleStateView.UnitView u in rState.Units)
        {
            seen.Add(u.Id);
            var at = new Vector2(u.X, u.Z);
            if (!mActors.TryGetValue(u.Id, out BattleActor? a))
            {
                a = new BattleActor { Id = u.Id, From = at, To = at, Position = at, Health = u.Health };
                mActors.Add(u.Id, a);
                mList.Add(a);
            }
            else
            {
                a.From = a.Position;
                a.To = at;
            }
            a.Side = u.Side;
            a.Type = u.Type < Rules.UnitTypes.Count ? Rules.UnitTypes[u.Type] : Rules.UnitTypes[0];
            a.Target = u.Target;
            a.Mine = u.Side == MySide;
            int nLost = a.Health - u.Health;
            a.Health = u.Health;
            if (nLost > 0) Damaged?.Invoke(a, nLost);
        }
        for (int i = mList.Count - 1; i >= 0; i--)
        {
            BattleActor a = mList[i];
            if (seen.Contains(a.Id)) continue;
            mList.RemoveAt(i);
            mActors.Remove(a.Id);
            Died?.Invoke(a);
        }
        mLast = rState;
        mLastAt = dNow;
        StatesApplied++;
        if (ePhase != BattlePhase.Over && rState.Phase == BattlePhase.Over) Over?.Invoke(rState.Winner);
    }

    /// <summary>Blends every unit for the frame at <paramref name="dNow"/> (seconds, the clock of <see cref="Apply"/>).</summary>
    public void Advance(double dNow)
    {
        float fT = StateInterval <= 0 ? 1f : Math.Clamp((float)((dNow - mLastAt) / StateInterval), 0f, 1f);
        foreach (BattleActor a in mList)
        {
            Vector2 p = Vector2.Lerp(a.From, a.To, fT);
            Vector2 step = p - a.Position;
            if (step.LengthSquared() > 1e-6f) a.Facing = Vector2.Normalize(step);
            else if (a.Target != 0 && mActors.TryGetValue(a.Target, out BattleActor? t) && t.Position != a.Position)
                a.Facing = Vector2.Normalize(t.Position - a.Position);
            a.Position = p;
        }
    }
}
