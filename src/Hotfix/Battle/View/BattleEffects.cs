/*
 * Plays the visual feedback of a battle from three object pools and one reusable marker. Each Show
 * method checks its cap, takes an object from its pool, resets what the last use left behind and
 * adds it to a live list. The way back differs by kind: a number returns when its fade tween
 * completes, a burst when its animation ends, and a spray when Update has counted its time down.
 * Update therefore has to run every frame, also to keep bursts over their world points. Dispose
 * stops the tweens before it destroys the objects.
 */
using System.Numerics;
using Base;
using Frame;
using Kiln;
using Kiln.UI;
using ThridLib.Tweening;

namespace Hotfix.Battle;

/// <summary>
/// The battle's short-lived effects, every one taken from a pool and given back when it ends: damage numbers
/// that rise and fade over the struck unit (world-space text, tweened), a flip-book burst on the screen at the
/// hit, a spray of particles (a bigger one where a unit dies), and the marker where a move order points.
/// Each kind has a cap on how many play at once; a hit beyond it shows fewer effects, never more objects.
/// </summary>
public sealed class BattleEffects : IDisposable
{
    /// <summary>
    /// The three caps count live effects of each kind; once a cap is reached, new requests are
    /// dropped, not queued.
    /// </summary>
    public const int MAX_NUMBERS = 48;
    public const int MAX_BURSTS = 24;
    public const int MAX_SPRAYS = 32;
    /// <summary>
    /// Length of both the rise and the fade, so a number reaches full height as it becomes
    /// invisible.
    /// </summary>
    public const float NUMBER_SECONDS = 0.9f;
    public const float NUMBER_RISE = 1.6f;
    /// <summary>
    /// Time until a spray goes back to its pool; particles live 0.9 of it, 0.72 s, so they are gone
    /// by then.
    /// </summary>
    public const float SPRAY_SECONDS = 0.8f;
    /// <summary>
    /// Used for both the shrink tween and the countdown that hides the marker, so the two end
    /// together.
    /// </summary>
    public const float MARKER_SECONDS = 0.6f;

    /// <summary>A damage number: its object, text and own material (its alpha fades).</summary>
    public sealed class Number
    {
        public SceneObject Root = null!;
        public Text3DRenderer Text = null!;
        public Material Material = null!;
    }

    /// <summary>A flip-book burst on the screen, kept over the world point it marks.</summary>
    public sealed class Burst
    {
        public RectTransform Rect = null!;
        public FramesAnimation Animation = null!;
        /// <summary>
        /// World position, turned into a screen position every frame because the camera may move
        /// while the burst plays.
        /// </summary>
        public Vector3 At;
    }

    /// <summary>
    /// Particles with a countdown; Left is the number of seconds until Update takes the spray back.
    /// </summary>
    public sealed class Spray
    {
        public ParticleSystem Particles = null!;
        public float Left;
    }

    private readonly BattleAssets mAssets;
    private readonly SceneObject mRoot;
    private readonly RectTransform mScreen;
    private readonly Camera mCamera;
    private readonly TObjectPool<Number> mNumbers;
    private readonly TObjectPool<Burst> mBursts;
    private readonly TObjectPool<Spray> mSprays;
    private readonly List<Number> mLiveNumbers = new();
    private readonly List<Burst> mLiveBursts = new();
    private readonly List<Spray> mLiveSprays = new();
    private readonly SceneObject mMarker;
    private float mMarkerLeft;

    /// <summary>
    /// Numbers, sprays and the marker hang under a root object in the world, while bursts hang
    /// under the given screen rectangle. Dispose has to treat the two groups differently for that
    /// reason.
    /// </summary>
    public BattleEffects(BattleAssets rAssets, Camera rCamera, Transform rWorldParent, RectTransform rScreen)
    {
        mAssets = rAssets;
        mCamera = rCamera;
        mScreen = rScreen;
        mRoot = new SceneObject("Effects");
        mRoot.Transform.SetParent(rWorldParent, false);
        // Each pool gets three delegates: one builds an object, one switches it off and one
        // destroys it. Switching it on again is left to the Show methods.
        mNumbers = new TObjectPool<Number>(MakeNumber, n => n.Root.SetActive(false), n => EngineObject.DestroyImmediate(n.Root));
        mBursts = new TObjectPool<Burst>(MakeBurst, b => b.Rect.SceneObject.SetActive(false), b => EngineObject.DestroyImmediate(b.Rect.SceneObject));
        mSprays = new TObjectPool<Spray>(MakeSpray, s => s.Particles.SceneObject.SetActive(false), s => EngineObject.DestroyImmediate(s.Particles.SceneObject));
        mMarker = BattleField.Draw("MoveMarker", rAssets.Cube, rAssets.Marker, Vector3.Zero, Vector3.One, mRoot.Transform);
        mMarker.SetActive(false);
    }

    /// <summary>
    /// These are views of the live lists, not copies, so their contents change as effects start and
    /// end.
    /// </summary>
    public IReadOnlyList<Number> Numbers => mLiveNumbers;
    public IReadOnlyList<Burst> Bursts => mLiveBursts;
    public IReadOnlyList<Spray> Sprays => mLiveSprays;
    public SceneObject Marker => mMarker;
    /// <summary>Objects made for the pools so far (what pooling keeps low).</summary>
    public int Made { get; private set; }

    /// <summary>A hit of <paramref name="nAmount"/> on the unit shown by <paramref name="rView"/>.</summary>
    public void Hit(BattleUnitView rView, int nAmount)
    {
        // The number starts at the view's head, while the burst and the spray share a point 0.6
        // above its root position.
        ShowNumber(rView.Head, nAmount);
        Vector3 body = rView.Root.Transform.Position + new Vector3(0f, 0.6f, 0f);
        ShowBurst(body);
        ShowSpray(body, 10, BattlePalette.Damage);
    }

    /// <summary>
    /// Takes a position and a colour, not a view, so the spray does not depend on the dead unit's
    /// view. It emits 28 particles against 10 for a hit.
    /// </summary>
    public void Death(Vector3 vAt, Color rColor) => ShowSpray(vAt + new Vector3(0f, 0.5f, 0f), 28, rColor);

    /// <summary>
    /// There is a single marker, so a new order moves it and restarts its time even if the previous
    /// one is still showing.
    /// </summary>
    public void MoveMarker(Vector2 vAt)
    {
        mMarker.SetActive(true);
        mMarker.Transform.LocalPosition = BattleField.World(vAt, 0.06f);
        mMarker.Transform.LocalScale = new Vector3(1.6f, 0.05f, 1.6f);
        mMarkerLeft = MARKER_SECONDS;
        // Stops a shrink left from an earlier order, which would otherwise go on changing the
        // scale alongside the new one.
        Tweens.Kill(mMarker.Transform);
        mMarker.Transform.TweenScale(new Vector3(0.2f, 0.05f, 0.2f), MARKER_SECONDS);
    }

    /// <summary>One frame: bursts follow their point on the screen, sprays and the marker run out.</summary>
    public void Update(float fDelta)
    {
        foreach (Burst b in mLiveBursts)
        {
            Vector3 s = mCamera.WorldToScreenPoint(b.At);
            b.Rect.AnchoredPosition = new Vector2(s.X, s.Y);
        }
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (int i = mLiveSprays.Count - 1; i >= 0; i--)
        {
            Spray s = mLiveSprays[i];
            if ((s.Left -= fDelta) > 0f) continue;
            mLiveSprays.RemoveAt(i);
            // Leftover particles are cleared before the spray is given back, so they cannot
            // reappear at its next use.
            s.Particles.Clear();
            mSprays.Free(s);
        }
        // The time runs only while the marker is active, because the first test short-circuits the
        // subtraction.
        if (mMarker.ActiveSelf && (mMarkerLeft -= fDelta) <= 0f) mMarker.SetActive(false);
    }

    private void ShowNumber(Vector3 vAt, int nAmount)
    {
        // Without a font no numbers are shown, but bursts and sprays still are. The test comes
        // before Alloc, so a dropped number takes nothing from the pool.
        if (mAssets.Font == null || mLiveNumbers.Count >= MAX_NUMBERS) return;
        Number n = mNumbers.Alloc()!;
        n.Root.SetActive(true);
        Transform t = n.Root.Transform;
        t.Position = vAt + new Vector3(0f, 0.3f, 0f);
        // Turns the text parallel to the camera's view; this is set once at the start and not
        // updated during the rise.
        t.Rotation = mCamera.Transform.Rotation;
        n.Text.TextLayout!.Text = "-" + nAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        n.Text.RebuildText();
        // The previous fade left this material at alpha 0, so a reused number would be invisible
        // without the reset.
        n.Material.Color = Color.White;
        mLiveNumbers.Add(n);
        t.TweenPosition(t.Position + new Vector3(0f, NUMBER_RISE, 0f), NUMBER_SECONDS).SetEase(Ease.OutQuad);
        // The fade's completion is what ends a number: it leaves the live list, which makes room
        // under the cap, and goes back to the pool.
        n.Material.TweenColor(new Color(1f, 1f, 1f, 0f), NUMBER_SECONDS).SetEase(Ease.InQuad).OnComplete(() =>
        {
            mLiveNumbers.Remove(n);
            mNumbers.Free(n);
        });
    }

    private void ShowBurst(Vector3 vAt)
    {
        if (mLiveBursts.Count >= MAX_BURSTS) return;
        Burst b = mBursts.Alloc()!;
        b.At = vAt;
        b.Rect.SceneObject.SetActive(true);
        Vector3 s = mCamera.WorldToScreenPoint(vAt);
        // Placed at once, so the burst does not appear at its previous position before the next
        // Update.
        b.Rect.AnchoredPosition = new Vector2(s.X, s.Y);
        // Must be in the live list before it can end, because the end event gives back only bursts
        // it finds there. Six frames at 15 a second last about 0.4 s.
        mLiveBursts.Add(b);
        b.Animation.AnimPlay(mAssets.HitFrames, false, 0);
    }

    private void ShowSpray(Vector3 vAt, int nCount, Color rColor)
    {
        if (mLiveSprays.Count >= MAX_SPRAYS) return;
        Spray s = mSprays.Alloc()!;
        s.Particles.SceneObject.SetActive(true);
        s.Particles.Transform.Position = vAt;
        s.Particles.StartColor = rColor;
        s.Particles.Emit(nCount);
        // Restarts the countdown for this use; a reused spray comes back with its time already
        // spent.
        s.Left = SPRAY_SECONDS;
        mLiveSprays.Add(s);
    }

    private Number MakeNumber()
    {
        Made++;
        // Each number has its own material because the fade changes the material's colour; a
        // shared one would fade all numbers together.
        var n = new Number { Root = new SceneObject("DamageNumber"), Material = BattlePalette.Transparent(Color.White) };
        n.Root.Transform.SetParent(mRoot.Transform, false);
        var label = new SceneObject("Text");
        label.Transform.SetParent(n.Root.Transform, false);
        // Scales the 200-wide layout to 200 × 0.016 = 3.2 map units; the shift of -1.6 below is
        // half of that and centres the text on its root.
        label.Transform.LocalScale = new Vector3(0.016f);
        label.Transform.LocalPosition = new Vector3(-1.6f, 0f, 0f);
        n.Text = label.AddComponent<Text3DRenderer>();
        n.Text.Mat = n.Material;
        TextLayout layout = n.Text.TextLayout!;
        layout.Extents = new Vector2(200, 50);
        layout.FontColor = BattlePalette.Damage;
        layout.FontData = new FontData { m_Font = mAssets.Font, m_FontSize = 44, m_Alignment = TextAnchor.LowerCenter };
        n.Text.RebuildText();
        return n;
    }

    private Burst MakeBurst()
    {
        Made++;
        var so = new SceneObject("HitBurst", typeof(RectTransform));
        var rect = (RectTransform)so.Transform;
        rect.SetParent(mScreen, false);
        // With both anchors at the parent's zero corner, AnchoredPosition can take the x and y of
        // WorldToScreenPoint directly.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f);
        Image image = so.AddComponent<Image>();
        // Keeps a burst from catching pointer events meant for what lies beneath it.
        image.RaycastTarget = false;
        var b = new Burst { Rect = rect, Animation = so.AddComponent<FramesAnimation>() };
        b.Animation.Framerate = 15f;
        // Set once and kept through every reuse. If the burst is no longer in the live list, the
        // event does nothing, so it cannot be freed twice.
        b.Animation.SetEndEvent(() =>
        {
            if (!mLiveBursts.Remove(b)) return;
            mBursts.Free(b);
        });
        return b;
    }

    private Spray MakeSpray()
    {
        Made++;
        var so = new SceneObject("Spray");
        so.Transform.SetParent(mRoot.Transform, false);
        ParticleSystem p = so.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        // With no emission rate, start on awake or loop, particles come only from the Emit call in
        // ShowSpray.
        p.EmissionRate = 0f;
        p.StartSpeed = 4f;
        p.StartSize = 0.25f;
        p.StartLifetime = SPRAY_SECONDS * 0.9f;
        p.GravityModifier = 0.8f;
        p.ShapeAngle = 60f;
        // World space leaves particles already emitted where they are, independent of later moves
        // of the spray object.
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Made grows with each new object, so every spray gets a different seed and their patterns
        // differ.
        p.RandomSeed = Made;
        // Sprays can share this material because each spray's colour is set through StartColor,
        // not on the material.
        p.SharedMaterial = mAssets.Hud;
        return new Spray { Particles = p };
    }

    public void Dispose()
    {
        // Both tweens of each live number are stopped first, so none keeps writing to a transform
        // or material after its object is destroyed.
        foreach (Number n in mLiveNumbers)
        {
            Tweens.Kill(n.Root.Transform);
            Tweens.Kill(n.Material);
        }
        Tweens.Kill(mMarker.Transform);
        mLiveNumbers.Clear();
        mNumbers.Destroy();
        // Live bursts hang under the screen rectangle, outside the effects root, so destroying the
        // root would leave them behind.
        foreach (Burst b in mLiveBursts) EngineObject.DestroyImmediate(b.Rect.SceneObject);
        mLiveBursts.Clear();
        mBursts.Destroy();
        mSprays.Destroy();
        mLiveSprays.Clear();
        // Takes the marker and the live numbers and sprays with it, as they are its children. The
        // check covers a root already destroyed along with its parent.
        if (EngineObject.IsAlive(mRoot)) EngineObject.DestroyImmediate(mRoot);
    }
}
