/*
 * Turns meshes, textures, render targets and shader variants into device objects through Rlgl, and
 * sets state and issues draws with them. The handles live on the objects themselves, while static
 * lists remember which objects hold some, so that DeviceClosing can free them. Prepare, TextureId,
 * Create and Compile work on demand: they compare stored handles and revisions, and upload or
 * build when these are missing or stale. Direct drawing belongs between BeginDirect and EndDirect,
 * because the window library keeps its own batch and expects its own state afterwards.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// Every graphics-device call of the scene renderer: uploads of meshes and textures, render targets,
/// shader programs and their uniforms, draw state and draws. Without a window (headless runs) every
/// member returns at once, so the rest of the renderer runs unchanged and touches no native code.
/// </summary>
internal static unsafe class GpuDevice
{
    /// <summary>Sampling key of a texture the UI draws: bilinear and clamped whatever the texture asks for the scene.</summary>
    private const int UISampling = -2;

    /// <summary>
    /// These lists hold the objects that own device handles at the moment. An object joins when its
    /// handle is made and leaves in Release; DeviceClosing depends on that to find them.
    /// </summary>
    private static readonly List<Mesh> sMeshes = new();
    private static readonly List<Texture2D> sTextures = new();
    private static readonly List<RenderTexture> sTargets = new();
    private static readonly List<ShaderVariant> sPrograms = new();
    private static readonly List<DeviceTextureSlot> sSlots = new();
    /// <summary>
    /// Built by the first DrawFullScreenQuad. It is uploaded without Prepare and so is not in
    /// sMeshes, which is why DeviceClosing frees it separately.
    /// </summary>
    private static GpuMesh? sQuad;
    /// <summary>
    /// Shared scratch space for RGB24 uploads. It grows and is reused, so it can be longer than the
    /// current texture needs and hold old bytes past the end.
    /// </summary>
    private static byte[] sRgbStaging = Array.Empty<byte>();
    private static uint sQuadVao;

    /// <summary>True while a window with a graphics device is open.</summary>
    public static bool IsAvailable { get; private set; }

    public static int DrawCalls { get; private set; }
    public static int Triangles { get; private set; }

    public static void ResetCounters()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    internal static void CountDraw(int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
    }

    /// <summary>Called by the window once the device exists.</summary>
    public static void DeviceOpened() => IsAvailable = true;

    /// <summary>Called before the window closes: frees everything and forgets the handles (a later window starts clean).</summary>
    public static void DeviceClosing()
    {
        if (!IsAvailable) return;
        // Release removes the object from the list being walked, so each loop runs over a copy;
        // enumerating the list itself would throw.
        foreach (Mesh m in sMeshes.ToArray()) Release(m);
        foreach (Texture2D t in sTextures.ToArray()) Release(t);
        foreach (RenderTexture rt in sTargets.ToArray()) Release(rt);
        foreach (ShaderVariant v in sPrograms.ToArray()) Release(v);
        foreach (DeviceTextureSlot slot in sSlots)
        {
            Rlgl.UnloadTexture(slot.Id);
            // The slot's owner keeps the object, so its handle must go back to 0 for
            // UploadGreyAlpha to create a new texture in a later window.
            slot.Id = 0;
        }
        sSlots.Clear();
        if (sQuad != null) ReleaseBuffers(sQuad);
        sQuad = null;
        sQuadVao = 0;
        // This must come last: the Release methods and ReleaseBuffers free device objects only
        // while IsAvailable is true, and would otherwise just drop the handles.
        IsAvailable = false;
    }

    // ---- meshes ----

    /// <summary>Uploads the mesh when it changed; false when there is nothing to draw.</summary>
    public static bool Prepare(Mesh mesh)
    {
        if (!IsAvailable) return false;
        GpuMesh gpu = mesh.mGpu ??= new GpuMesh();
        // Matching revisions mean that the buffers already hold the mesh's current data, so an
        // unchanged mesh costs no upload.
        if (gpu.Revision == mesh.Revision && gpu.Vao != 0) return true;
        if (gpu.Vao == 0 && !sMeshes.Contains(mesh)) sMeshes.Add(mesh);
        Upload(mesh, gpu);
        // Stored after Upload because a rebuild in there goes through ReleaseBuffers, which sets
        // the revision to -1. Storing it earlier would make the mesh upload again on the next
        // call.
        gpu.Revision = mesh.Revision;
        return gpu.Vao != 0;
    }

    /// <summary>
    /// Stages the mesh in CPU arrays, makes new buffers if the old ones are too small, then copies
    /// the staged data over. Up to 65535 vertices the mesh is drawn with 16-bit indices; above that
    /// it is flattened, with one vertex written out per index and no index buffer.
    /// </summary>
    private static void Upload(Mesh mesh, GpuMesh gpu)
    {
        int n = mesh.VertexCount;
        int subs = mesh.SubMeshCount;
        if (gpu.SubMeshStart.Length < subs)
        {
            gpu.SubMeshStart = new int[subs];
            gpu.SubMeshCount = new int[subs];
        }
        int totalIndices = 0;
        for (int s = 0; s < subs; s++) totalIndices += mesh.mSubMeshes[s].Count;
        // The index buffer holds ushort values. With 70000 vertices, index 69999 would not fit, so
        // the flat layout repeats the vertices in index order instead.
        bool flat = n > ushort.MaxValue;

        // Stage the vertex attributes (padding missing coordinates and colours).
        Span<Vector3> positions;
        int streamCount;
        if (!flat)
        {
            streamCount = n;
            // This is a view of the list's own storage, not a copy, so the vertex list must not
            // change size before the position upload below.
            positions = CollectionsMarshal.AsSpan(mesh.mVertices);
            StageAttributes(mesh, gpu, n);
            Grow(ref gpu.Indices, totalIndices);
            int at = 0;
            for (int s = 0; s < subs; s++)
            {
                List<int> tri = mesh.mSubMeshes[s];
                gpu.SubMeshStart[s] = at;
                gpu.SubMeshCount[s] = tri.Count;
                for (int i = 0; i < tri.Count; i++)
                {
                    int idx = tri[i];
                    // The uint cast folds both range checks into one: -1 becomes 4294967295 and
                    // fails the test just as an index of n does. Such an index is replaced by
                    // vertex 0, so the device does not read outside the buffers.
                    gpu.Indices[at++] = (ushort)((uint)idx < (uint)n ? idx : 0);
                }
            }
        }
        else
        {
            streamCount = totalIndices;
            Grow(ref gpu.FlatPositions, totalIndices);
            Grow(ref gpu.Uvs, totalIndices);
            Grow(ref gpu.Colors, totalIndices);
            int at = 0;
            for (int s = 0; s < subs; s++)
            {
                List<int> tri = mesh.mSubMeshes[s];
                // In the flat layout a start counts expanded vertices rather than indices.
                // Sub-meshes of 6 and 9 indices start at 0 and 6 in both layouts, so DrawSubMesh
                // can use the same numbers.
                gpu.SubMeshStart[s] = at;
                gpu.SubMeshCount[s] = tri.Count;
                for (int i = 0; i < tri.Count; i++, at++)
                {
                    int idx = tri[i];
                    gpu.FlatPositions[at] = mesh.mVertices[idx];
                    // A vertex without a coordinate gets (0, 0) and one without a colour gets
                    // opaque white, the same padding that StageAttributes applies to indexed
                    // meshes.
                    gpu.Uvs[at] = idx < mesh.mUv.Count ? mesh.mUv[idx] : default;
                    gpu.Colors[at] = idx < mesh.mColors.Count ? mesh.mColors[idx] : new Color32(255, 255, 255, 255);
                }
            }
            positions = gpu.FlatPositions.AsSpan(0, totalIndices);
        }
        gpu.Flat = flat;

        // Existing buffers are kept while the data fits. A mesh built flat has an index capacity
        // of 0, so its first indexed upload with any indices lands here and gets an index buffer.
        bool rebuild = gpu.Vao == 0 || streamCount > gpu.VertexCapacity || (!flat && totalIndices > gpu.IndexCapacity);
        if (rebuild)
        {
            ReleaseBuffers(gpu);
            // The minimums keep the buffers from having zero size when the mesh is empty. A
            // dynamic mesh of 100 vertices gets room for 150, so growing to 140 later reuses the
            // buffers.
            int cap = Math.Max(streamCount, 4);
            int icap = Math.Max(totalIndices, 6);
            if (mesh.IsDynamic)
            {
                // Room to grow without a new buffer on every larger rebuild.
                cap = cap * 3 / 2;
                icap = icap * 3 / 2;
            }
            gpu.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.Vao);
            // Passing null reserves storage without filling it. Sizes are in bytes: 12 for three
            // floats, 8 for two and 4 for a colour. Each SetVertexAttribute call describes the
            // buffer bound at that moment, so it must directly follow the load of its own buffer.
            gpu.PositionVbo = Rlgl.LoadVertexBuffer(null, cap * 12, mesh.IsDynamic);
            Rlgl.SetVertexAttribute(0, 3, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            gpu.UvVbo = Rlgl.LoadVertexBuffer(null, cap * 8, mesh.IsDynamic);
            Rlgl.SetVertexAttribute(1, 2, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
            gpu.ColorVbo = Rlgl.LoadVertexBuffer(null, cap * 4, mesh.IsDynamic);
            // Normalised, so colour bytes 0 to 255 reach the shader as 0 to 1.
            Rlgl.SetVertexAttribute(3, 4, Gl.UnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(3);
            // The vertex array records the element buffer bound while it is enabled, so this has
            // to come before DisableVertexArray.
            if (!flat) gpu.Ebo = Rlgl.LoadVertexBufferElement(null, icap * 2, mesh.IsDynamic);
            Rlgl.DisableVertexArray();
            gpu.VertexCapacity = cap;
            gpu.IndexCapacity = flat ? 0 : icap;
        }
        // The staging arrays may be longer than this mesh needs; slicing them leaves out the stale
        // tail.
        Span<Vector2> uvs = gpu.Uvs.AsSpan(0, streamCount);
        Span<Color32> colors = gpu.Colors.AsSpan(0, streamCount);
        fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(gpu.PositionVbo, p, streamCount * 12, 0);
        fixed (Vector2* p = uvs) Rlgl.UpdateVertexBuffer(gpu.UvVbo, p, streamCount * 8, 0);
        fixed (Color32* p = colors) Rlgl.UpdateVertexBuffer(gpu.ColorVbo, p, streamCount * 4, 0);
        if (!flat && totalIndices > 0)
        {
            // Updating the indices binds the element buffer, and that binding belongs to the
            // enabled vertex array. Enabling the mesh's own array first keeps another one from
            // being changed.
            Rlgl.EnableVertexArray(gpu.Vao);
            fixed (ushort* p = gpu.Indices) Rlgl.UpdateVertexBufferElements(gpu.Ebo, p, totalIndices * 2, 0);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>
    /// Fills the coordinate and colour staging for n vertices of an indexed mesh. Extra source
    /// entries beyond n are dropped.
    /// </summary>
    private static void StageAttributes(Mesh mesh, GpuMesh gpu, int n)
    {
        Grow(ref gpu.Uvs, n);
        Grow(ref gpu.Colors, n);
        int uvCount = Math.Min(mesh.mUv.Count, n);
        CollectionsMarshal.AsSpan(mesh.mUv)[..uvCount].CopyTo(gpu.Uvs);
        // The array is reused between uploads, so the padding must be written explicitly or old
        // coordinates would show through. With 10 vertices and 6 coordinates, entries 6 to 9 are
        // cleared.
        gpu.Uvs.AsSpan(uvCount, n - uvCount).Clear();
        int colorCount = Math.Min(mesh.mColors.Count, n);
        CollectionsMarshal.AsSpan(mesh.mColors)[..colorCount].CopyTo(gpu.Colors);
        gpu.Colors.AsSpan(colorCount, n - colorCount).Fill(new Color32(255, 255, 255, 255));
    }

    /// <summary>
    /// Ensures room for count elements without keeping the old contents, so callers must refill
    /// what they use. Doubling limits reallocations: length 100 becomes 200 for a count of 120, but
    /// 500 for a count of 500.
    /// </summary>
    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
    }

    /// <summary>Draws one sub-mesh with the current program and state.</summary>
    public static void DrawSubMesh(Mesh mesh, int submesh)
    {
        GpuMesh? gpu = mesh.mGpu;
        if (!IsAvailable || gpu == null || gpu.Vao == 0) return;
        // These ranges come from the last upload, so Prepare must have run since the mesh last
        // changed. The submesh index is not checked against the mesh here.
        int start = gpu.SubMeshStart[submesh], count = gpu.SubMeshCount[submesh];
        if (count == 0) return;
        Rlgl.EnableVertexArray(gpu.Vao);
        // With a null pointer, the indexed call takes start as an offset into the bound element
        // buffer.
        if (gpu.Flat) Rlgl.DrawVertexArray(start, count);
        else Rlgl.DrawVertexArrayElements(start, count, null);
        Rlgl.DisableVertexArray();
        CountDraw(count / 3);
    }

    public static void Release(Mesh mesh)
    {
        sMeshes.Remove(mesh);
        if (mesh.mGpu == null) return;
        if (IsAvailable) ReleaseBuffers(mesh.mGpu);
        mesh.mGpu = null;
    }

    /// <summary>
    /// Frees the buffers and resets the handles and capacities, but keeps the staging arrays, so
    /// Upload can call it halfway through and still send what it has staged.
    /// </summary>
    private static void ReleaseBuffers(GpuMesh gpu)
    {
        if (gpu.Vao == 0) return;
        if (IsAvailable)
        {
            Rlgl.UnloadVertexBuffer(gpu.PositionVbo);
            Rlgl.UnloadVertexBuffer(gpu.UvVbo);
            Rlgl.UnloadVertexBuffer(gpu.ColorVbo);
            if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
            Rlgl.UnloadVertexArray(gpu.Vao);
        }
        gpu.Vao = gpu.PositionVbo = gpu.UvVbo = gpu.ColorVbo = gpu.Ebo = 0;
        gpu.VertexCapacity = gpu.IndexCapacity = 0;
        gpu.Revision = -1;
    }

    /// <summary>A quad covering clip space (-1..1), texture coordinates 0..1 from the lower left.</summary>
    public static void DrawFullScreenQuad()
    {
        if (!IsAvailable) return;
        if (sQuad == null || sQuadVao == 0)
        {
            var quad = new Mesh { Name = "Full-screen quad" };
            quad.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
            quad.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
            quad.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
            sQuad = new GpuMesh();
            // Calls Upload directly, so the temporary mesh is not registered and its buffers
            // belong to sQuad alone.
            Upload(quad, sQuad);
            sQuadVao = sQuad.Vao;
        }
        Rlgl.EnableVertexArray(sQuad.Vao);
        Rlgl.DrawVertexArrayElements(0, 6, null);
        Rlgl.DisableVertexArray();
        CountDraw(2);
    }

    /// <summary>Development lines through the window library's line batch with the camera's view and projection.</summary>
    public static void DrawLines(List<DebugDraw.Segment> lines, Matrix4x4 viewProjection)
    {
        if (!IsAvailable) return;
        // Vertices already queued would be drawn with whatever matrices are set at the flush, so
        // they go out before the matrices change.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection(), savedModelView = Rlgl.GetMatrixModelview();
        // The combined matrix goes in as the projection and the model-view is identity, so line
        // end points are taken as world positions. The transpose turns the row-vector form into
        // the column-vector form the library uses.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        for (int pass = 0; pass < 2; pass++)
        {
            // Depth-tested lines first, then those drawn on top.
            if (pass == 0) Rlgl.EnableDepthTest();
            else Rlgl.DisableDepthTest();
            Rlgl.Begin(DrawMode.Lines);
            for (int i = 0; i < lines.Count; i++)
            {
                DebugDraw.Segment l = lines[i];
                if (l.DepthTest != (pass == 0)) continue;
                Rlgl.Color4ub(l.Color.R, l.Color.G, l.Color.B, l.Color.A);
                Rlgl.Vertex3f(l.Start.X, l.Start.Y, l.Start.Z);
                Rlgl.Vertex3f(l.End.X, l.End.Y, l.End.Z);
            }
            Rlgl.End();
            // Depth testing applies when the batch is drawn, not when vertices are queued. Without
            // a flush per pass, both groups would be drawn with the depth test off.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
    }

    // ---- textures ----

    /// <summary>The device texture of a CPU texture, uploaded now when its pixels changed.</summary>
    public static uint TextureId(Texture2D texture) => TextureId(texture, false);

    /// <summary>
    /// The same device texture for the UI pass (0 for none or headless), sampled bilinear and clamped there:
    /// a texture the scene also draws is uploaded once and only its sampling changes between the passes.
    /// </summary>
    public static uint UITextureId(Texture2D? texture) => texture == null ? 0 : TextureId(texture, true);

    /// <summary>
    /// Common path of the scene and UI lookups: drops an unloaded texture, uploads new or changed
    /// pixels, then sets the sampling if it differs from the last one applied. It returns 0 when
    /// there is no device texture.
    /// </summary>
    private static uint TextureId(Texture2D texture, bool ui)
    {
        if (!IsAvailable) return 0;
        if (texture.IsUnloaded)
        {
            Release(texture);
            return 0;
        }
        if (texture.mGpuId == 0 || texture.mGpuRevision != texture.Revision)
        {
                byte[] pixels = texture.UploadPixels;
            int count = texture.Width * texture.Height;
            // Too few bytes for the size would make the device read past the array. The revision
            // is left as it was, so the next call tries again, and an earlier upload stays in use
            // meanwhile.
            if (pixels.Length < count * 4) return texture.mGpuId;
            PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
            if (texture.Format == TextureFormat.RGB24)
            {
                // Three channels on the device, so alpha samples as 1 whatever the CPU copy holds there.
                Grow(ref sRgbStaging, count * 3);
                // Copies the first three of every four bytes: pixel 2 is read from offset 8 and
                // written at offset 6.
                for (int i = 0, o = 0, q = 0; i < count; i++, o += 3, q += 4)
                {
                    sRgbStaging[o] = pixels[q];
                    sRgbStaging[o + 1] = pixels[q + 1];
                    sRgbStaging[o + 2] = pixels[q + 2];
                }
                pixels = sRgbStaging;
                format = PixelFormat.UncompressedR8G8B8;
            }
            fixed (byte* p = pixels)
            {
                if (texture.mGpuId == 0)
                {
                    texture.mGpuId = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
                    sTextures.Add(texture);
                    // Marks the sampling as not yet set. The value differs from UISampling, so a
                    // first use by the UI also reaches ApplySampling below.
                    texture.mGpuSampling = -1;
                }
                else Rlgl.UpdateTexture(texture.mGpuId, 0, 0, texture.Width, texture.Height, format, p);
            }
            texture.mGpuRevision = texture.Revision;
        }
        // Packs filter and wrap into one number to compare: filter value 1 with wrap value 2 gives
        // 6. Wrap values must stay below 4 for the keys to remain distinct.
        int sampling = ui ? UISampling : (int)texture.FilterMode * 4 + (int)texture.WrapMode;
        if (sampling != texture.mGpuSampling)
        {
            if (ui) ApplySampling(texture.mGpuId, FilterMode.Bilinear, TextureWrapMode.Clamp);
            else ApplySampling(texture.mGpuId, texture.FilterMode, texture.WrapMode);
            texture.mGpuSampling = sampling;
        }
        return texture.mGpuId;
    }

    /// <summary>
    /// Forgets the upload as well as the handle, so a texture used again later is uploaded from its
    /// CPU pixels. The sampling key needs no reset, since a new load sets it to -1.
    /// </summary>
    public static void Release(Texture2D texture)
    {
        sTextures.Remove(texture);
        if (texture.mGpuId != 0 && IsAvailable) Rlgl.UnloadTexture(texture.mGpuId);
        texture.mGpuId = 0;
        texture.mGpuRevision = -1;
    }

    private static void ApplySampling(uint id, FilterMode filter, TextureWrapMode wrap)
    {
        int f = filter == FilterMode.Point ? Gl.Nearest : Gl.Linear;
        // Wrap modes other than Clamp and Mirror fall back to repeating.
        int w = wrap switch { TextureWrapMode.Clamp => Gl.ClampToEdge, TextureWrapMode.Mirror => Gl.MirroredRepeat, _ => Gl.Repeat };
        Rlgl.TextureParameters(id, Gl.TextureMagFilter, f);
        Rlgl.TextureParameters(id, Gl.TextureMinFilter, f);
        Rlgl.TextureParameters(id, Gl.TextureWrapS, w);
        Rlgl.TextureParameters(id, Gl.TextureWrapT, w);
    }

    /// <summary>Creates or refreshes the slot's two-channel (grey, alpha) texture from rows bottom-up, sampled bilinear and clamped.</summary>
    public static void UploadGreyAlpha(DeviceTextureSlot slot, byte[] pixels, int width, int height)
    {
        if (!IsAvailable) return;
        fixed (byte* p = pixels)
        {
            if (slot.Id != 0)
            {
                // Overwrites the pixels in place, so the id, the sampling and the entry in sSlots
                // stay as the first upload made them.
                Rlgl.UpdateTexture(slot.Id, 0, 0, width, height, PixelFormat.UncompressedGrayAlpha, p);
                return;
            }
            slot.Id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedGrayAlpha, 1);
        }
        ApplySampling(slot.Id, FilterMode.Bilinear, TextureWrapMode.Clamp);
        sSlots.Add(slot);
    }

    /// <summary>The device texture behind anything a material samples (0 when it has none yet).</summary>
    public static uint TextureId(ITexture texture)
    {
        switch (texture)
        {
            case Texture2D t: return TextureId(t);
            case RenderTexture rt:
                // Sampling a target that has not been drawn to yet creates it here, so a material
                // gets a valid id in either order.
                if (!Create(rt)) return 0;
                int sampling = (int)rt.FilterMode * 4 + (int)rt.WrapMode;
                if (sampling != rt.mGpuSampling)
                {
                    ApplySampling(rt.mColorId, rt.FilterMode, rt.WrapMode);
                    rt.mGpuSampling = sampling;
                }
                return rt.mColorId;
            // A target made without depth has depth id 0, which SetTexture replaces with the
            // default texture.
            case RenderTexture.DepthView d: return Create(d.Owner) ? d.Owner.mDepthId : 0;
            case UI.FontTexture f: return f.DeviceId;
            default: return 0;
        }
    }

    public static uint WhiteTexture => IsAvailable ? Rlgl.GetTextureIdDefault() : 0;

    // ---- render targets ----

    public static bool Create(RenderTexture rt)
    {
        if (!IsAvailable || !EngineObject.IsAlive(rt)) return false;
        if (rt.mFramebuffer != 0) return true;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        if (rt.Depth > 0)
        {
            // The last argument asks for a texture rather than a renderbuffer, because DepthView
            // lets materials sample the depth.
            depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        bool ok = Rlgl.FramebufferComplete(fbo);
        // Creation ends with the window's framebuffer bound, so a caller that draws into the
        // target has to bind it afterwards, as BindTarget does.
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Debug.LogError("render target " + rt.Width + "x" + rt.Height + " could not be made complete on this device");
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            return false;
        }
        rt.mFramebuffer = fbo;
        rt.mColorId = color;
        rt.mDepthId = depth;
        rt.mGpuSampling = -1;
        sTargets.Add(rt);
        return true;
    }

    public static void Release(RenderTexture rt)
    {
        sTargets.Remove(rt);
        if (rt.mFramebuffer == 0) return;
        if (IsAvailable)
        {
            // Unloading the framebuffer also deletes the depth texture attached to it.
            Rlgl.UnloadFramebuffer(rt.mFramebuffer);
            Rlgl.UnloadTexture(rt.mColorId);
        }
        rt.mFramebuffer = rt.mColorId = rt.mDepthId = 0;
    }

    /// <summary>Draws into <paramref name="rt"/> (null: the window) within the pixel rectangle.</summary>
    public static void BindTarget(RenderTexture? rt, int x, int y, int width, int height)
    {
        if (!IsAvailable) return;
        // A target that cannot be created falls back to the window, with the same viewport
        // rectangle.
        if (rt != null && Create(rt)) Rlgl.EnableFramebuffer(rt.mFramebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(x, y, width, height);
    }

    /// <summary>
    /// Clears the chosen buffers of the bound target. Both write masks are on afterwards whatever
    /// they were before, so ApplyState has to follow a clear, not precede it.
    /// </summary>
    public static void Clear(bool color, bool depth, Color c)
    {
        if (!IsAvailable || (!color && !depth)) return;
        Color32 b = c;
        Rlgl.ClearColor(b.R, b.G, b.B, b.A);
        // The device clears colour and depth together; masking colour writes leaves a depth-only clear.
        if (!color) Rlgl.ColorMask(false, false, false, false);
        if (!depth) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Clears the colour of the window's pixel rectangle (x, y from the lower left), its depth left as it is:
    /// what laying a target cleared to <paramref name="c"/> onto that rectangle with a plain copy would give.
    /// </summary>
    public static void ClearWindowRect(int x, int y, int width, int height, Color c)
    {
        if (!IsAvailable) return;
        BindTarget(null, x, y, width, height);
        // A clear ignores the viewport; the scissor keeps it to the rectangle when that is not the whole window.
        bool part = x > 0 || y > 0 || width < Raylib.GetRenderWidth() || height < Raylib.GetRenderHeight();
        if (part)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, width, height);
        }
        Clear(true, false, c);
        if (part) Rlgl.DisableScissorTest();
    }

    /// <summary>Reads a target's colour pixels (RGBA rows bottom-up); empty headless.</summary>
    public static byte[] ReadPixels(RenderTexture rt)
    {
        if (!IsAvailable || !Create(rt)) return Array.Empty<byte>();
        // The library allocates this block, so it is copied into a managed array and then freed
        // with the library's own MemFree. A 4x2 target gives 32 bytes.
        void* data = Rlgl.ReadTexturePixels(rt.mColorId, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[rt.Width * rt.Height * 4];
        new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
        Raylib.MemFree(data);
        return bytes;
    }

    // ---- programs and state ----

    public static bool Compile(ShaderVariant v)
    {
        if (!IsAvailable) return false;
        if (v.mProgram != 0) return true;
        // A failure is remembered, so a broken variant logs its error once instead of on each
        // draw.
        if (v.mCompileFailed) return false;
        Raylib_cs.Shader s = Raylib.LoadShaderFromMemory(v.VertexSource, v.FragmentSource);
        // The library hands back its default shader when compiling fails, so that id counts as a
        // failure too. Storing it would let Release unload a program the library still uses.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            v.mCompileFailed = true;
            Debug.LogError("shader variant " + v + " did not compile (see the log above)");
            return false;
        }
        v.mProgram = s.Id;
        // The locations array is the window library's; the program is ours to unload.
        Raylib.MemFree(s.Locs);
        // Locations belong to one linked program, so numbers cached for an earlier one must not
        // survive.
        v.mUniformLocations.Clear();
        sPrograms.Add(v);
        return true;
    }

    public static void Release(ShaderVariant v)
    {
        sPrograms.Remove(v);
        if (v.mProgram != 0 && IsAvailable) Rlgl.UnloadShaderProgram(v.mProgram);
        v.mProgram = 0;
        v.mUniformLocations.Clear();
    }

    /// <summary>
    /// Looks a uniform up by name once and caches it under propertyId. A missing uniform gives -1,
    /// which is cached as well, so it is not searched for again. The variant must be compiled
    /// first.
    /// </summary>
    public static int Location(ShaderVariant v, int propertyId, string name)
    {
        if (v.mUniformLocations.TryGetValue(propertyId, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(new Raylib_cs.Shader { Id = v.mProgram }, name);
        v.mUniformLocations[propertyId] = loc;
        return loc;
    }

    /// <summary>
    /// Makes the variant's program current for the uniform setters below, which act on the current
    /// program. Call it after Compile has returned true, as it does not check for a device itself.
    /// </summary>
    public static void UseProgram(ShaderVariant v) => Rlgl.EnableShader(v.mProgram);

    public static void EndProgram()
    {
        if (!IsAvailable) return;
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
    }

    public static void SetFloat(int loc, float value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);

    public static void SetVector(int loc, Vector4 value, string glslType)
    {
        switch (glslType)
        {
            // The shorter types read the leading components straight from the Vector4, so vec2
            // takes X and Y.
            case "vec2": Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec2, 1); break;
            case "vec3": Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec3, 1); break;
            case "float": Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1); break;
            // An int uniform needs a real integer, not the bits of a float, so X is converted
            // first; 2.9 becomes 2.
            case "int": { int i = (int)value.X; Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1); break; }
            default: Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1); break;
        }
    }

    /// <summary>Sets a matrix given in row-vector form (the shaders multiply column vectors, hence the transpose).</summary>
    public static void SetMatrix(int loc, Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));

    /// <summary>
    /// The sampler uniform receives the unit number, not the texture id. Id 0 binds the library's
    /// default white texture, and the given unit stays active until ActiveUnit0 or EndProgram
    /// resets it.
    /// </summary>
    public static void SetTexture(int loc, int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id != 0 ? id : Rlgl.GetTextureIdDefault());
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    public static void ActiveUnit0()
    {
        if (IsAvailable) Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Sets depth, culling and blending for a pass. A full-screen draw ignores the pass's depth and
    /// cull settings but keeps its blend mode.
    /// </summary>
    public static void ApplyState(ShaderPass pass, bool fullScreen)
    {
        if (!IsAvailable) return;
        if (fullScreen || !pass.ZTest) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (fullScreen || !pass.ZWrite) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        // Front faces wind clockwise on screen; the device counts counter-clockwise as front, so the sides swap.
        if (fullScreen || pass.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // 0 culls what the device calls front faces and 1 its back faces, so CullMode.Back
            // passes 0.
            Rlgl.SetCullFace(pass.Cull == CullMode.Back ? 0 : 1);
        }
        switch (pass.Blend)
        {
            case BlendMode.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case BlendMode.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            default: Rlgl.DisableColorBlend(); break;
        }
    }

    /// <summary>Flushes the window library's batch before direct drawing.</summary>
    public static void BeginDirect()
    {
        // Queued 2D drawing goes out first, so it keeps its place before the direct draws and is
        // not affected by their state.
        if (IsAvailable) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Restores what the window library's 2D drawing expects.</summary>
    public static void EndDirect()
    {
        if (!IsAvailable) return;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // Back to culling the device's back faces, since ApplyState may have left the sides
        // swapped.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }
}
