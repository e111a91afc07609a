using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws the 3D scene, once per frame before the UI: every enabled camera in depth order renders its
/// renderers into its own colour and depth target (or its <see cref="Camera.TargetTexture"/>), runs the
/// passes its features queue at their stages (opaque geometry, then passes from
/// <see cref="RenderPassEvent.AfterRenderingOpaques"/>, then transparent geometry, then the later passes),
/// and is laid onto the window at its viewport rectangle; a window camera with no geometry, passes or lines
/// in a frame clears its rectangle of the window instead, which gives the same picture. During a camera's frame the globals
/// "_CameraDepthTexture" (after opaque geometry), "_WorldSpaceCameraPos", "_ProjectionParams" (1, near,
/// far, 1/far), "_ZBufferParams" (1 − far/near, far/near, x/far, y/far), "_ScreenParams", "_Time",
/// "_ViewProjection" and "_InverseViewProjection" (clip space back to world space) are set.
/// Headless runs go through the same steps with every device call left out.
/// </summary>
public static class ScenePipeline
{
    public const int DrawDepth = 0;

    private static readonly List<ScriptableRendererFeature> sFeatures = new();
    private static readonly List<Camera> sCameras = new();
    private static readonly RenderQueueBuilder sQueue = new();
    private static readonly ScriptableRenderer sRenderer = new();
    private static readonly List<ScriptableRenderPass> sPasses = new();
    private static readonly Dictionary<int, RenderTexture> sTemporaries = new();
    private static readonly List<int> sTemporaryIds = new();
    private static readonly Dictionary<Camera, RenderTexture> sCameraTargets = new();
    private static readonly List<Camera> sStaleTargets = new();
    private static bool sRegistered;

    private static readonly int sCameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly int sCameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int sProjectionParams = Shader.PropertyToID("_ProjectionParams");
    private static readonly int sZBufferParams = Shader.PropertyToID("_ZBufferParams");
    private static readonly int sScreenParams = Shader.PropertyToID("_ScreenParams");
    private static readonly int sTime = Shader.PropertyToID("_Time");
    private static readonly int sViewProjection = Shader.PropertyToID("_ViewProjection");
    private static readonly int sInverseViewProjection = Shader.PropertyToID("_InverseViewProjection");
    private static readonly int sMainTex = Shader.PropertyToID("_MainTex");

    private static Camera? sCamera;
    private static RenderTexture? sColor;
    private static Rect sColorRect;
    private static Matrix4x4 sView, sProjection;
    private static Material? sBlitMaterial;

    /// <summary>Draw calls of the last frame (0 headless, where nothing reaches a device).</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public static int Triangles { get; private set; }

    /// <summary>Geometry draws the cameras queued in the last frame (counted headless too).</summary>
    public static int QueuedDraws { get; private set; }

    /// <summary>Material copies run in the last frame (counted headless too).</summary>
    public static int Blits { get; private set; }

    /// <summary>Feature passes run in the last frame.</summary>
    public static int PassesRun { get; private set; }

    public static int CamerasRendered { get; private set; }

    public static int FeatureCount => sFeatures.Count;

    /// <summary>Adds a feature to the pipeline (its Create runs now); it then draws for every camera.</summary>
    public static void AddFeature(ScriptableRendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (sFeatures.Contains(feature)) return;
        feature.Create();
        sFeatures.Add(feature);
        EnsureRegistered();
    }

    public static bool RemoveFeature(ScriptableRendererFeature feature) => sFeatures.Remove(feature);

    public static void ClearFeatures() => sFeatures.Clear();

    /// <summary>Hooks the scene into the window's drawing (once per process; the UI draws after it).</summary>
    internal static void EnsureRegistered()
    {
        if (sRegistered) return;
        sRegistered = true;
        WindowPasses.Register(DrawDepth, "Scene", Render);
    }

    /// <summary>Renders every camera (the window calls it inside its drawing bracket; tests call it headless).</summary>
    internal static void Render()
    {
        GpuDevice.BeginDirect();
        GpuDevice.ResetCounters();
        QueuedDraws = 0;
        Blits = 0;
        PassesRun = 0;
        CamerasRendered = 0;
        List<Renderer> renderers = Renderer.Active;
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].mWasVisible = renderers[i].IsVisible;
            renderers[i].IsVisible = false;
        }
        Camera.GetAllCameras(sCameras);
        try
        {
            for (int i = 0; i < sCameras.Count; i++)
            {
                Camera c = sCameras[i];
                if (!c.IsActiveAndEnabled) continue;
                try { RenderCamera(c); }
                catch (Exception e) { Debug.LogException(e); }
                finally { EndCamera(); }
            }
            DropStaleTargets();
            DebugDraw.EndFrame();
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i].mWasVisible && !renderers[i].IsVisible) renderers[i].NotifyVisibility(false);
        }
        finally
        {
            sCameras.Clear();
            Camera.Current = null;
            DrawCalls = GpuDevice.DrawCalls;
            Triangles = GpuDevice.Triangles;
            GpuDevice.EndDirect();
        }
    }

    private static void RenderCamera(Camera camera)
    {
        sCamera = camera;
        Camera.Current = camera;
        CamerasRendered++;
        Rect pixel = camera.PixelRect;
        int width = camera.PixelWidth, height = camera.PixelHeight;
        RenderTexture? target = camera.TargetTexture;
        bool offscreen = target != null && EngineObject.IsAlive(target);
        if (offscreen)
        {
            sColor = target!;
            sColorRect = pixel;
        }
        else
        {
            sColor = CameraTarget(camera, width, height);
            sColorRect = new Rect(0, 0, width, height);
        }
        sView = camera.WorldToCameraMatrix;
        sProjection = camera.ProjectionMatrix;
        SetFrustum(sView * sProjection);
        bool solid = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        SetCameraGlobals(camera, width, height);
        Shader.sGlobals.Textures.Remove(sCameraDepthTexture);

        // Geometry of the camera's layers.
        Vector3 eye = camera.Transform.Position;
        sQueue.Begin(eye);
        List<Renderer> renderers = Renderer.Active;
        int mask = camera.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            int layer = r.SceneObject.Layer;
            if ((uint)layer >= 32u || (mask & (1 << layer)) == 0) continue;
            if (!InFrustum(r.Bounds)) continue;
            int before = sQueue.Count;
            r.Collect(sQueue, camera);
            if (sQueue.Count > before && !r.IsVisible)
            {
                r.IsVisible = true;
                if (!r.mWasVisible) r.NotifyVisibility(true);
            }
        }
        sQueue.Sort();
        QueuedDraws += sQueue.Count;

        // Passes of the features.
        sRenderer.mQueue.Clear();
        var data = new RenderingData { CameraData = new CameraData { Camera = camera, TargetWidth = width, TargetHeight = height } };
        for (int i = 0; i < sFeatures.Count; i++)
        {
            ScriptableRendererFeature f = sFeatures[i];
            if (!f.IsActive) continue;
            try { f.AddRenderPasses(sRenderer, ref data); }
            catch (Exception e) { Debug.LogException(e); }
        }
        sPasses.Clear();
        sPasses.AddRange(sRenderer.mQueue);
        SortPasses();

        if (!offscreen && sQueue.Count == 0 && sPasses.Count == 0 && DebugDraw.sLines.Count == 0)
        {
            // Nothing would reach the camera's own target but its clear: the clear goes straight to its part of
            // the window (a transparent clear laid over the window changes nothing), which spares clearing the
            // target and laying a full-screen copy of it onto the window every frame.
            if (solid) GpuDevice.ClearWindowRect((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y), width, height, camera.BackgroundColor);
            return;
        }

        BindCameraTarget();
        // A camera's own target holds the last frame: without a solid clear it is cleared transparent and laid over what is below.
        if (solid) GpuDevice.Clear(true, true, camera.BackgroundColor);
        else if (!offscreen) GpuDevice.Clear(true, true, Color.Clear);
        else GpuDevice.Clear(false, camera.ClearFlags == CameraClearFlags.Depth, Color.Clear);

        int next = RunPasses(0, (int)RenderPassEvent.AfterRenderingOpaques, ref data);
        DrawList(sQueue.Opaque);
        if (sColor.Depth > 0) Shader.sGlobals.Textures[sCameraDepthTexture] = sColor.DepthTexture;
        next = RunPasses(next, (int)RenderPassEvent.AfterRenderingTransparents, ref data);
        BindCameraTarget();
        DrawList(sQueue.Transparent);
        if (DebugDraw.sLines.Count > 0) GpuDevice.DrawLines(DebugDraw.sLines, sView * sProjection);
        RunPasses(next, int.MaxValue, ref data);
        CleanupPasses();

        if (!offscreen) Composite(camera, pixel, solid);
    }

    private static readonly Vector4[] sFrustum = new Vector4[6];

    // The six clip planes of a row-vector view-projection matrix (inside: dot(plane, (p, 1)) >= 0).
    private static void SetFrustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        sFrustum[0] = c4 + c1;
        sFrustum[1] = c4 - c1;
        sFrustum[2] = c4 + c2;
        sFrustum[3] = c4 - c2;
        sFrustum[4] = c4 + c3;
        sFrustum[5] = c4 - c3;
    }

    /// <summary>False when the box lies wholly outside one of the camera's clip planes (it cannot be seen).</summary>
    internal static bool InFrustum(in Bounds b)
    {
        Vector3 min = b.Min, max = b.Max;
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = sFrustum[i];
            var corner = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * corner.X + p.Y * corner.Y + p.Z * corner.Z + p.W < 0f) return false;
        }
        return true;
    }

    private static void EndCamera()
    {
        // Temporary targets a pass forgot go back to the pool with the camera's frame.
        sTemporaryIds.Clear();
        foreach (int id in sTemporaries.Keys) sTemporaryIds.Add(id);
        for (int i = 0; i < sTemporaryIds.Count; i++) RenderTexture.ReleaseTemporary(sTemporaries[sTemporaryIds[i]]);
        sTemporaries.Clear();
        sCamera = null;
        sColor = null;
        Camera.Current = null;
    }

    private static void SortPasses()
    {
        // Stable insertion sort by stage: passes of one stage keep their queue order.
        for (int i = 1; i < sPasses.Count; i++)
        {
            ScriptableRenderPass p = sPasses[i];
            int j = i - 1;
            while (j >= 0 && sPasses[j].RenderPassEvent > p.RenderPassEvent)
            {
                sPasses[j + 1] = sPasses[j];
                j--;
            }
            sPasses[j + 1] = p;
        }
    }

    private static int RunPasses(int from, int beforeEvent, ref RenderingData data)
    {
        int i = from;
        for (; i < sPasses.Count && (int)sPasses[i].RenderPassEvent < beforeEvent; i++)
        {
            try
            {
                sPasses[i].Execute(default, ref data);
                PassesRun++;
            }
            catch (Exception e) { Debug.LogException(e); }
            BindCameraTarget();
        }
        return i;
    }

    private static void CleanupPasses()
    {
        if (sPasses.Count == 0) return;
        CommandBuffer cmd = CommandBufferPool.Get("Cleanup");
        for (int i = 0; i < sPasses.Count; i++)
        {
            try { sPasses[i].FrameCleanup(cmd); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Execute(cmd);
        CommandBufferPool.Release(cmd);
        sPasses.Clear();
    }

    private static void DrawList(List<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem d = items[i];
            DrawMesh(d.Mesh, d.SubMesh, d.Material, d.Model, -1);
        }
    }

    /// <summary>Draws a sub-mesh with a material's pass (-1: every pass) through the current camera into the current target.</summary>
    internal static void DrawMesh(Mesh mesh, int submesh, Material material, in Matrix4x4 model, int pass)
    {
        if (!GpuDevice.Prepare(mesh)) return;
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? material.PassCount - 1 : pass;
        for (int p = first; p <= last && p < material.PassCount; p++)
        {
            ShaderVariant v = material.GetVariant(p);
            if (!GpuDevice.Compile(v)) continue;
            GpuDevice.UseProgram(v);
            GpuDevice.ApplyState(material.Shader.GetPass(p), false);
            MaterialBinder.Bind(v, material, model, sView, sProjection);
            GpuDevice.DrawSubMesh(mesh, submesh);
        }
        GpuDevice.EndProgram();
    }

    private static void Composite(Camera camera, Rect pixel, bool opaque)
    {
        if (sColor == null) return;
        GpuDevice.BindTarget(null, (int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y), camera.PixelWidth, camera.PixelHeight);
        Material blit = BlitMaterial();
        blit.SetTexture(sMainTex, sColor);
        ShaderVariant v = blit.GetVariant(opaque ? 0 : Math.Min(1, blit.PassCount - 1));
        if (!GpuDevice.Compile(v)) return;
        GpuDevice.UseProgram(v);
        GpuDevice.ApplyState(v.Shader.GetPass(v.PassIndex), true);
        MaterialBinder.Bind(v, blit, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity);
        GpuDevice.DrawFullScreenQuad();
        GpuDevice.EndProgram();
    }

    private static Material BlitMaterial()
    {
        if (sBlitMaterial != null && EngineObject.IsAlive(sBlitMaterial)) return sBlitMaterial;
        Shader shader = Shader.Find("Hidden/Kiln/Blit") ?? throw new InvalidOperationException("the built-in shader Hidden/Kiln/Blit is missing");
        sBlitMaterial = new Material(shader) { Name = "Blit" };
        return sBlitMaterial;
    }

    private static RenderTexture CameraTarget(Camera camera, int width, int height)
    {
        if (sCameraTargets.TryGetValue(camera, out RenderTexture? rt) && EngineObject.IsAlive(rt) && rt.Width == width && rt.Height == height) return rt;
        if (rt != null) EngineObject.DestroyImmediate(rt);
        rt = new RenderTexture(width, height, 24) { Name = camera.Name + " target" };
        sCameraTargets[camera] = rt;
        return rt;
    }

    private static void DropStaleTargets()
    {
        if (sCameraTargets.Count == 0) return;
        sStaleTargets.Clear();
        foreach (Camera c in sCameraTargets.Keys)
            if (!EngineObject.IsAlive(c)) sStaleTargets.Add(c);
        for (int i = 0; i < sStaleTargets.Count; i++)
        {
            EngineObject.DestroyImmediate(sCameraTargets[sStaleTargets[i]]);
            sCameraTargets.Remove(sStaleTargets[i]);
        }
    }

    private static void SetCameraGlobals(Camera camera, int width, int height)
    {
        ShaderProperties g = Shader.sGlobals;
        float n = camera.NearClipPlane, f = camera.FarClipPlane;
        g.Vectors[sCameraPos] = new Vector4(camera.Transform.Position, 1f);
        g.Vectors[sProjectionParams] = new Vector4(1f, n, f, 1f / f);
        float x = 1f - f / n, y = f / n;
        g.Vectors[sZBufferParams] = new Vector4(x, y, x / f, y / f);
        g.Vectors[sScreenParams] = new Vector4(width, height, 1f + 1f / width, 1f + 1f / height);
        float t = Time.ScaledTime;
        g.Vectors[sTime] = new Vector4(t / 20f, t, t * 2f, t * 3f);
        Matrix4x4 vp = sView * sProjection;
        g.Matrices[sViewProjection] = vp;
        g.Matrices[sInverseViewProjection] = Matrix4x4.Invert(vp, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
    }

    private static void BindCameraTarget()
    {
        GpuDevice.BindTarget(sColor, (int)sColorRect.X, (int)sColorRect.Y, (int)MathF.Max(1, sColorRect.Width), (int)MathF.Max(1, sColorRect.Height));
    }

    // ---- command lists ----

    /// <summary>Runs a command list now, in the camera's frame when one is being drawn.</summary>
    internal static void Execute(CommandBuffer cmd)
    {
        List<CommandBuffer.Command> list = cmd.mCommands;
        for (int i = 0; i < list.Count; i++)
        {
            CommandBuffer.Command c = list[i];
            switch (c.Kind)
            {
                case CommandBuffer.Kind.GetTemporary:
                {
                    if (sTemporaries.Remove(c.Id, out RenderTexture? old)) RenderTexture.ReleaseTemporary(old);
                    int w = Math.Max(1, c.Width), h = Math.Max(1, c.Height);
                    RenderTexture rt = RenderTexture.GetTemporary(w, h, c.Depth > 0 ? 24 : 0, c.Filter);
                    rt.Name = Shader.PropertyName(c.Id);
                    sTemporaries[c.Id] = rt;
                    break;
                }
                case CommandBuffer.Kind.ReleaseTemporary:
                    if (sTemporaries.Remove(c.Id, out RenderTexture? released)) RenderTexture.ReleaseTemporary(released);
                    break;
                case CommandBuffer.Kind.Blit:
                    Blit(c.Source, c.Destination, c.Material, c.Pass);
                    break;
                case CommandBuffer.Kind.SetGlobalTexture:
                    Shader.sGlobals.Textures[c.Id] = ResolveTexture(c.Source);
                    break;
                case CommandBuffer.Kind.SetGlobalMatrix:
                    Shader.sGlobals.Matrices[c.Id] = c.Matrix;
                    break;
                case CommandBuffer.Kind.SetGlobalFloat:
                    Shader.sGlobals.Floats[c.Id] = c.Vector.X;
                    break;
                case CommandBuffer.Kind.SetGlobalVector:
                    Shader.sGlobals.Vectors[c.Id] = c.Vector;
                    break;
                case CommandBuffer.Kind.SetRenderTarget:
                    BindTarget(ResolveTarget(c.Destination));
                    break;
                case CommandBuffer.Kind.ClearRenderTarget:
                    GpuDevice.Clear(c.ClearColor, c.ClearDepth, c.Vector);
                    break;
                case CommandBuffer.Kind.DrawMesh:
                    if (sCamera != null && c.Mesh != null && c.Material != null && EngineObject.IsAlive(c.Mesh)) DrawMesh(c.Mesh, c.Id, c.Material, c.Matrix, c.Pass);
                    break;
            }
        }
    }

    /// <summary>The temporary target a name stands for in the running camera frame, or null.</summary>
    public static RenderTexture? GetTemporary(int nameId) => sTemporaries.TryGetValue(nameId, out RenderTexture? rt) ? rt : null;

    private static ITexture? ResolveTexture(in RenderTargetIdentifier id)
    {
        switch (id.Builtin)
        {
            case BuiltinRenderTextureType.CameraTarget: return sColor;
            case BuiltinRenderTextureType.Depth: return sColor?.DepthTexture;
        }
        if (id.Texture != null) return id.Texture;
        if (id.NameId >= 0)
        {
            if (sTemporaries.TryGetValue(id.NameId, out RenderTexture? rt)) return rt;
            if (Shader.sGlobals.Textures.TryGetValue(id.NameId, out ITexture? t)) return t;
        }
        return null;
    }

    private static RenderTexture? ResolveTarget(in RenderTargetIdentifier id)
        => ResolveTexture(id) switch
        {
            RenderTexture rt => rt,
            RenderTexture.DepthView d => d.Owner,
            _ => null,
        };

    private static void BindTarget(RenderTexture? target)
    {
        if (target == null) return;
        if (ReferenceEquals(target, sColor)) BindCameraTarget();
        else GpuDevice.BindTarget(target, 0, 0, target.Width, target.Height);
    }

    private static void Blit(in RenderTargetIdentifier source, in RenderTargetIdentifier destination, Material? material, int pass)
    {
        ITexture? src = ResolveTexture(source);
        RenderTexture? dst = ResolveTarget(destination);
        Blits++;
        if (src == null || dst == null)
        {
            Debug.LogWarning("copy skipped: " + (src == null ? "source " + source : "destination " + destination) + " is not a texture in this frame");
            return;
        }
        if (ReferenceEquals(src, dst))
        {
            // Reading and writing one texture in a draw is undefined on the device: go through a temporary copy.
            RenderTexture temp = RenderTexture.GetTemporary(dst.Width, dst.Height, 0, dst.FilterMode);
            DoBlit(src, temp, null, -1);
            DoBlit(temp, dst, material, pass);
            RenderTexture.ReleaseTemporary(temp);
            return;
        }
        DoBlit(src, dst, material, pass);
    }

    private static void DoBlit(ITexture src, RenderTexture dst, Material? material, int pass)
    {
        BindTarget(dst);
        Material m = material ?? BlitMaterial();
        m.SetTexture(sMainTex, src);
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? m.PassCount - 1 : pass;
        if (material == null) last = first;
        for (int p = first; p <= last && p < m.PassCount; p++)
        {
            ShaderVariant v = m.GetVariant(p);
            if (!GpuDevice.Compile(v)) continue;
            GpuDevice.UseProgram(v);
            GpuDevice.ApplyState(m.Shader.GetPass(p), true);
            MaterialBinder.Bind(v, m, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity);
            GpuDevice.DrawFullScreenQuad();
        }
        GpuDevice.EndProgram();
    }
}
