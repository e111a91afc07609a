using System.Numerics;

namespace Kiln;

/// <summary>
/// A view into the scene: perspective or orthographic projection, clip planes, the part of the screen
/// (or of a target texture) it draws into, and the conversions between world, viewport and screen space.
/// Screen points are in pixels from the lower-left corner of the screen, with z the distance in world
/// units in front of the camera; viewport points run from 0 to 1 across the camera's rectangle. The camera
/// looks along its transform's forward (+z). Cameras draw in ascending <see cref="Depth"/> (equal depths in
/// the order they were enabled), the UI after all of them.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> sCameras = new();
    private static long sEnableSequence;

    private float mFieldOfView = 60f;
    private float mNear = 0.3f;
    private float mFar = 1000f;
    private float mOrthographicSize = 5f;
    private float mAspect = -1f;
    private Rect mRect = new(0f, 0f, 1f, 1f);
    private float mDepth;
    private long mSequence;

    public float FieldOfView { get => mFieldOfView; set => mFieldOfView = Math.Clamp(value, 1e-4f, 179f); }

    public float NearClipPlane { get => mNear; set => mNear = value; }

    public float FarClipPlane { get => mFar; set => mFar = value; }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, for the orthographic projection.</summary>
    public float OrthographicSize { get => mOrthographicSize; set => mOrthographicSize = value; }

    /// <summary>Width over height; follows the pixel rectangle until set, again after <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get => mAspect > 0f ? mAspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => mAspect = value;
    }

    public void ResetAspect() => mAspect = -1f;

    /// <summary>Viewport rectangle as fractions of the screen or target (0..1, from the lower left); kept inside 0..1.</summary>
    public Rect Rect
    {
        get => mRect;
        set
        {
            float x0 = Mathf.Clamp01(value.XMin), y0 = Mathf.Clamp01(value.YMin);
            float x1 = Mathf.Clamp01(value.XMax), y1 = Mathf.Clamp01(value.YMax);
            mRect = Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Drawing order among cameras: lower first, so a higher depth draws on top.</summary>
    public float Depth
    {
        get => mDepth;
        set
        {
            mDepth = value;
            if (sCameras.Contains(this)) Sort();
        }
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layers this camera draws (bit per layer of <see cref="SceneObject.Layer"/>).</summary>
    public int CullingMask { get; set; } = -1;

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The camera's rectangle in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            TargetSize(out int w, out int h);
            return new Rect(mRect.X * w, mRect.Y * h, mRect.Width * w, mRect.Height * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));
    public int ScaledPixelWidth => PixelWidth;
    public int ScaledPixelHeight => PixelHeight;

    /// <summary>World to camera space: camera space is right-handed and looks down -z (so +z in front is negated).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Transform t = Transform;
            Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(cameraToWorld, out Matrix4x4 worldToCamera);
            return worldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out Matrix4x4 m);
            return m;
        }
    }

    /// <summary>Camera space to clip space, depth to -1..1 (row vectors: clip = camera * projection).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = mNear, f = mFar;
            if (Orthographic)
            {
                float top = mOrthographicSize, right = top * Aspect;
                return new Matrix4x4(
                    1f / right, 0f, 0f, 0f,
                    0f, 1f / top, 0f, 0f,
                    0f, 0f, -2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }
            float cot = 1f / MathF.Tan(mFieldOfView * 0.5f * Mathf.Deg2Rad);
            return new Matrix4x4(
                cot / Aspect, 0f, 0f, 0f,
                0f, cot, 0f, 0f,
                0f, 0f, (f + n) / (n - f), -1f,
                0f, 0f, 2f * f * n / (n - f), 0f);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < sCameras.Count; i++)
                if (sCameras[i].IsActiveAndEnabled && sCameras[i].SceneObject.Tag == "MainCamera") return sCameras[i];
            return null;
        }
    }

    /// <summary>The camera being drawn right now (inside rendering and its passes), otherwise null.</summary>
    public static Camera? Current { get; internal set; }

    public static int AllCamerasCount => sCameras.Count;

    /// <summary>The enabled cameras in drawing order.</summary>
    public static Camera[] AllCameras => sCameras.ToArray();

    /// <summary>Copies the enabled cameras in drawing order into <paramref name="results"/> (cleared first); no allocation.</summary>
    public static int GetAllCameras(List<Camera> results)
    {
        results.Clear();
        results.AddRange(sCameras);
        return results.Count;
    }

    public override void OnEnable()
    {
        ScenePipeline.EnsureRegistered();
        mSequence = ++sEnableSequence;
        if (!sCameras.Contains(this)) sCameras.Add(this);
        Sort();
    }

    public override void OnDisable() => sCameras.Remove(this);

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 cam = Vector3.Transform(position, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 cam = ViewportToCamera(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(cam, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through the viewport point (along forward for orthographic cameras).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, mNear));
        if (Orthographic) return new Ray(near, Transform.Forward);
        Vector3 far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, mFar));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether a world point lies inside the view volume.</summary>
    public bool IsInView(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        return v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f && v.Z >= mNear && v.Z <= mFar;
    }

    private Vector3 ViewportToCamera(float vx, float vy, float distance)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic)
            return new Vector3(nx * mOrthographicSize * Aspect, ny * mOrthographicSize, -distance);
        float tan = MathF.Tan(mFieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector3(nx * distance * tan * Aspect, ny * distance * tan, -distance);
    }

    private void TargetSize(out int width, out int height)
    {
        RenderTexture? target = TargetTexture;
        if (target != null && IsAlive(target))
        {
            width = target.Width;
            height = target.Height;
            return;
        }
        width = Screen.Width;
        height = Screen.Height;
    }

    private static void Sort()
    {
        // Insertion sort: stable and allocation-free; the list is short.
        for (int i = 1; i < sCameras.Count; i++)
        {
            Camera c = sCameras[i];
            int j = i - 1;
            while (j >= 0 && Compare(sCameras[j], c) > 0)
            {
                sCameras[j + 1] = sCameras[j];
                j--;
            }
            sCameras[j + 1] = c;
        }
    }

    private static int Compare(Camera a, Camera b)
        => a.mDepth != b.mDepth ? a.mDepth.CompareTo(b.mDepth) : a.mSequence.CompareTo(b.mSequence);
}
