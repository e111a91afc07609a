using System.Numerics;
using Kiln;

namespace Hotfix.Battle;

/// <summary>
/// The player's selected units, picked on the screen: a click takes the own unit nearest the pointer (within
/// <see cref="PICK_PIXELS"/>), a box takes every own unit whose feet are inside it. Units that die leave it.
/// </summary>
public sealed class BattleSelection
{
    /// <summary>How near (in pixels) the pointer must be to a unit's screen point to pick it.</summary>
    public const float PICK_PIXELS = 22f;

    private readonly List<BattleUnitView> mSelected = new();

    public IReadOnlyList<BattleUnitView> Units => mSelected;
    public int Count => mSelected.Count;

    public IReadOnlyList<ushort> Ids()
    {
        var ids = new ushort[mSelected.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = mSelected[i].Actor.Id;
        return ids;
    }

    /// <summary>The visible unit nearest <paramref name="vScreen"/> among <paramref name="rViews"/> that <paramref name="rWhich"/> accepts, or null.</summary>
    public static BattleUnitView? Pick(Camera rCamera, IEnumerable<BattleUnitView> rViews, Vector2 vScreen, Func<BattleUnitView, bool> rWhich)
    {
        BattleUnitView? best = null;
        float fBest = PICK_PIXELS * PICK_PIXELS;
        foreach (BattleUnitView v in rViews)
        {
            if (!v.Visible || !rWhich(v)) continue;
            // The middle of the body, not the feet: that is what the player points at.
            Vector3 s = rCamera.WorldToScreenPoint(v.Root.Transform.Position + new Vector3(0f, 0.5f, 0f));
            if (s.Z <= 0f) continue;
            float d = Vector2.DistanceSquared(new Vector2(s.X, s.Y), vScreen);
            if (d > fBest) continue;
            fBest = d;
            best = v;
        }
        return best;
    }

    /// <summary>Selects the own unit at <paramref name="vScreen"/>, or nothing when there is none; <paramref name="bAdd"/> keeps the others.</summary>
    public void Click(Camera rCamera, IEnumerable<BattleUnitView> rViews, Vector2 vScreen, bool bAdd)
    {
        BattleUnitView? hit = Pick(rCamera, rViews, vScreen, v => v.Actor.Mine);
        if (!bAdd) Clear();
        if (hit != null) Add(hit);
    }

    /// <summary>Selects the own units inside the screen box with corners <paramref name="vFrom"/> and <paramref name="vTo"/>.</summary>
    public void Box(Camera rCamera, IEnumerable<BattleUnitView> rViews, Vector2 vFrom, Vector2 vTo, bool bAdd)
    {
        Vector2 min = Vector2.Min(vFrom, vTo), max = Vector2.Max(vFrom, vTo);
        if (!bAdd) Clear();
        foreach (BattleUnitView v in rViews)
        {
            if (!v.Actor.Mine) continue;
            Vector3 s = rCamera.WorldToScreenPoint(v.Root.Transform.Position);
            if (s.Z > 0f && s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y) Add(v);
        }
    }

    public void All(IEnumerable<BattleUnitView> rViews)
    {
        Clear();
        foreach (BattleUnitView v in rViews) if (v.Actor.Mine) Add(v);
    }

    public void Add(BattleUnitView rView)
    {
        if (mSelected.Contains(rView)) return;
        rView.Selected = true;
        mSelected.Add(rView);
    }

    public void Remove(BattleUnitView rView)
    {
        if (mSelected.Remove(rView)) rView.Selected = false;
    }

    public void Clear()
    {
        foreach (BattleUnitView v in mSelected) v.Selected = false;
        mSelected.Clear();
    }

    /// <summary>The middle of the selected units on the map, or null with none selected.</summary>
    public Vector2? Middle()
    {
        if (mSelected.Count == 0) return null;
        Vector2 sum = Vector2.Zero;
        foreach (BattleUnitView v in mSelected) sum += v.Actor.Position;
        return sum / mSelected.Count;
    }
}
