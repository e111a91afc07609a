using System.Numerics;
using Frame;
using Kiln;

namespace Hotfix.Battle;

/// <summary>
/// One unit on the field: a body in its side's colour (taller for a stronger type), a health bar over it turned
/// to the camera, a ring under it while selected. The player's units reveal the fog around them with their
/// type's vision; the others hide (body, bar and all) while they stand where the player's units do not see.
/// </summary>
public sealed class BattleUnitView
{
    public const float BAR_HEIGHT = 1.9f;
    public const float BAR_WIDTH = 1.4f;
    private const float BAR_PIXELS = 100f;

    private int mShownHealth = -1;
    private Quaternion mCameraFacing;

    public BattleUnitView(BattleActor rActor, BattleAssets rAssets, Transform rParent, Quaternion qFacingCamera)
    {
        Actor = rActor;
        Root = new SceneObject("Unit" + rActor.Id);
        Root.Transform.SetParent(rParent, false);
        mCameraFacing = qFacingCamera;
        Place();
        // Everything drawn hangs under one child: the fog's stalker shows and hides the direct children, and
        // the ring's own state (selected or not) must survive that.
        Look = new SceneObject("Look");
        Look.Transform.SetParent(Root.Transform, false);
        float fHeight = 0.8f + 0.2f * Math.Min((int)rActor.Type.Index, 3);
        Body = BattleField.Draw("Body", rAssets.Cube, rAssets.Body(BattlePalette.Body(rActor.Mine, rActor.Side)),
            new Vector3(0f, fHeight / 2, 0f), new Vector3(0.9f, fHeight, 0.9f), Look.Transform);
        Ring = BattleField.Draw("Ring", rAssets.Cube, rAssets.Ring, new Vector3(0f, 0.03f, 0f), new Vector3(1.3f, 0.04f, 1.3f), Look.Transform);
        Ring.SetActive(false);

        Hud = new SceneObject("Hud");
        Hud.Transform.SetParent(Look.Transform, false);
        Hud.Transform.LocalPosition = new Vector3(0f, BAR_HEIGHT, 0f);
        Hud.Transform.Rotation = mCameraFacing;
        Back = Bar("Back", rAssets, BattlePalette.BarBack, 0f);
        Fill = Bar("Fill", rAssets, BattlePalette.BarFill, -0.01f);
        Fill.ImageLayout.ImageType = ImageLayout.Type.Filled;
        Fill.ImageLayout.ImageFillMethod = ImageLayout.FillMethod.Horizontal;
        ShowHealth();

        Mine = rActor.Mine;
        if (Mine)
        {
            Explorer = Root.AddComponent<FogOfWarExplorer>();
            Explorer.radius = rActor.Type.Vision;
        }
        else
        {
            Stalker = Root.AddComponent<FogOfWarStalker>();
            // The stalker asks the fog a few times a second; a unit that comes into the picture is put right at once.
            Stalker.SetVisible(BattleField.Seen(rActor.Position));
        }
    }

    public BattleActor Actor { get; }
    /// <summary>Whether the view was made as one of the player's units (an explorer) or another's (a stalker).</summary>
    public bool Mine { get; }
    public SceneObject Root { get; }
    /// <summary>The drawn parts (body, ring, bar): what the fog hides.</summary>
    public SceneObject Look { get; }
    public SceneObject Body { get; }
    public SceneObject Ring { get; }
    public SceneObject Hud { get; }
    public Image3DRenderer Back { get; }
    public Image3DRenderer Fill { get; }
    public FogOfWarExplorer? Explorer { get; }
    public FogOfWarStalker? Stalker { get; }

    /// <summary>Whether the player sees the unit: always an own one, another only out of the fog.</summary>
    public bool Visible => Stalker == null || Stalker.visible;

    public bool Selected
    {
        get => Ring.ActiveSelf;
        set => Ring.SetActive(value);
    }

    /// <summary>The point over the unit where numbers and effects start.</summary>
    public Vector3 Head => Root.Transform.Position + new Vector3(0f, BAR_HEIGHT, 0f);

    /// <summary>Follows the actor's blended position, facing and health.</summary>
    public void Sync()
    {
        Place();
        // The bar keeps facing the camera whatever way the unit turns.
        Hud.Transform.Rotation = mCameraFacing;
        if (mShownHealth != Actor.Health) ShowHealth();
    }

    private void Place()
    {
        Transform t = Root.Transform;
        t.Position = BattleField.World(Actor.Position);
        Vector2 f = Actor.Facing;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Y));
    }

    /// <summary>Turns the bar to a camera that looks the way <paramref name="qRotation"/> does.</summary>
    public void FaceCamera(Quaternion qRotation)
    {
        mCameraFacing = qRotation;
        Hud.Transform.Rotation = qRotation;
    }

    private void ShowHealth()
    {
        mShownHealth = Actor.Health;
        Fill.ImageLayout.Width = BAR_PIXELS;
        Fill.ImageLayout.FillAmount = Actor.MaxHealth <= 0 ? 0f : Math.Clamp((float)Actor.Health / Actor.MaxHealth, 0f, 1f);
        Fill.RebuildGemotry();
    }

    private Image3DRenderer Bar(string sName, BattleAssets rAssets, Color rColor, float fZ)
    {
        var so = new SceneObject(sName);
        so.Transform.SetParent(Hud.Transform, false);
        so.Transform.LocalPosition = new Vector3(-BAR_WIDTH / 2, 0f, fZ);
        so.Transform.LocalScale = new Vector3(BAR_WIDTH / BAR_PIXELS);
        Image3DRenderer bar = so.AddComponent<Image3DRenderer>();
        bar.Sprite = rAssets.White;
        bar.Mat = rAssets.Hud;
        bar.ImageLayout.Width = BAR_PIXELS;
        bar.ImageLayout.Height = 14;
        bar.ImageLayout.Color = rColor;
        bar.RebuildSprite();
        return bar;
    }

    public void Destroy()
    {
        if (EngineObject.IsAlive(Root)) EngineObject.Destroy(Root);
    }
}
