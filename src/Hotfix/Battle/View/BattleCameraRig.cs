using System.Numerics;
using Frame;
using Kiln;

namespace Hotfix.Battle;

/// <summary>
/// The battle camera: it looks down at a focus point on the ground from a fixed offset and follows that
/// point (the framework's follow component). The focus trails the player's units (the selected ones, else
/// all) until the player pans — arrow keys, the mouse at a window edge, or a drag with the middle button —
/// and goes back to following on <see cref="Centre"/>. The focus stays over the map.
/// </summary>
public sealed class BattleCameraRig : IDisposable
{
    public static readonly Vector3 Offset = new(0f, 18f, -12.5f);
    /// <summary>Map units a second of a key or edge pan.</summary>
    public const float PAN_SPEED = 30f;
    /// <summary>Pixels from a window edge where the mouse pans.</summary>
    public const float EDGE = 6f;
    /// <summary>How fast the followed point is caught up with (a fraction per second, roughly).</summary>
    public const float FOLLOW_RATE = 4f;

    private readonly BattleRules mRules;
    private Vector2 mLastMouse;
    private bool mMouseMoved;
    private Vector2? mDragGround;

    public BattleCameraRig(BattleRules rRules, Vector2 vStart)
    {
        mRules = rRules;
        Focus = new SceneObject("BattleCameraFocus");
        Focus.Transform.Position = BattleField.World(Clamp(vStart));
        var cam = new SceneObject("BattleCamera") { Tag = "MainCamera" };
        cam.Transform.Position = Focus.Transform.Position + Offset;
        cam.Transform.LookAt(Focus.Transform.Position);
        Camera = cam.AddComponent<Camera>();
        Camera.BackgroundColor = BattlePalette.Fog;
        Camera.FarClipPlane = 300f;
        cam.AddComponent<CamerFollow>().m_Transform = Focus.Transform;
        mLastMouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
    }

    public Camera Camera { get; }
    public SceneObject Focus { get; }
    /// <summary>Whether the focus trails the player's units (false after a pan, until <see cref="Centre"/>).</summary>
    public bool Following { get; private set; } = true;
    public Vector2 FocusPoint => BattleField.Map(Focus.Transform.Position);

    /// <summary>Follows the units again, jumping straight to them.</summary>
    public void Centre(Vector2? vOn)
    {
        Following = true;
        if (vOn is Vector2 p) Focus.Transform.Position = BattleField.World(Clamp(p));
    }

    /// <summary>Moves the focus by <paramref name="vBy"/> map units and stops following.</summary>
    public void Pan(Vector2 vBy)
    {
        if (vBy == Vector2.Zero) return;
        Following = false;
        Focus.Transform.Position = BattleField.World(Clamp(FocusPoint + vBy));
    }

    /// <summary>One frame: the player's pans, else a step towards <paramref name="vFollow"/> (the units' middle).</summary>
    public void Update(float fDelta, Vector2? vFollow, bool bInputFree)
    {
        if (bInputFree) ReadPans(fDelta);
        if (Following && vFollow is Vector2 p)
        {
            float k = Math.Clamp(fDelta * FOLLOW_RATE, 0f, 1f);
            Focus.Transform.Position = BattleField.World(Clamp(Vector2.Lerp(FocusPoint, p, k)));
        }
    }

    private void ReadPans(float fDelta)
    {
        var keys = new Vector2(
            (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0),
            (Input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKey(KeyCode.DownArrow) ? 1 : 0));
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        // The edges count only once the mouse has moved: a window that never had the pointer reports a corner.
        if (mouse != mLastMouse) mMouseMoved = true;
        mLastMouse = mouse;
        if (mMouseMoved && Application.IsFocused && !Input.GetMouseButton(2))
        {
            if (mouse.X <= EDGE) keys.X -= 1;
            else if (mouse.X >= Screen.Width - 1 - EDGE) keys.X += 1;
            if (mouse.Y <= EDGE) keys.Y -= 1;
            else if (mouse.Y >= Screen.Height - 1 - EDGE) keys.Y += 1;
        }
        if (keys != Vector2.Zero) Pan(Vector2.Normalize(keys) * PAN_SPEED * fDelta);

        // A middle-button drag keeps the ground point under the pointer where it was grabbed.
        if (!Input.GetMouseButton(2))
        {
            mDragGround = null;
            return;
        }
        Vector2? at = BattleField.GroundPoint(Camera, mouse);
        if (at == null) return;
        if (mDragGround is Vector2 grabbed) Pan(grabbed - at.Value);
        else mDragGround = at;
    }

    private Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0f, mRules.MapWidth), Math.Clamp(p.Y, 0f, mRules.MapDepth));

    public void Dispose()
    {
        if (EngineObject.IsAlive(Camera)) EngineObject.DestroyImmediate(Camera.SceneObject);
        if (EngineObject.IsAlive(Focus)) EngineObject.DestroyImmediate(Focus);
    }
}
