using System.Numerics;

namespace Kiln;

/// <summary>
/// A recorded list of drawing commands (temporary targets, copies through a material pass, global values,
/// target switches, mesh draws), run in order when handed to <see cref="ScriptableRenderContext.ExecuteCommandBuffer"/>
/// or <see cref="Graphics.ExecuteCommandBuffer"/>. Recording keeps its storage between frames.
/// </summary>
public sealed class CommandBuffer
{
    internal enum Kind
    {
        GetTemporary,
        ReleaseTemporary,
        Blit,
        SetGlobalTexture,
        SetGlobalMatrix,
        SetGlobalFloat,
        SetGlobalVector,
        SetRenderTarget,
        ClearRenderTarget,
        DrawMesh,
    }

    internal struct Command
    {
        public Kind Kind;
        public int Id, Width, Height, Depth, Pass;
        public FilterMode Filter;
        public RenderTargetIdentifier Source, Destination;
        public Material? Material;
        public Mesh? Mesh;
        public Matrix4x4 Matrix;
        public Vector4 Vector;
        public bool ClearColor, ClearDepth;
    }

    internal readonly List<Command> mCommands = new();

    public string Name { get; set; } = string.Empty;

    /// <summary>Commands recorded so far.</summary>
    public int SizeInCommands => mCommands.Count;

    public void Clear() => mCommands.Clear();

    /// <summary>Asks for a temporary target named by <paramref name="nameId"/> until <see cref="ReleaseTemporaryRT"/> (or the camera's frame ends).</summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point)
        => mCommands.Add(new Command { Kind = Kind.GetTemporary, Id = nameId, Width = width, Height = height, Depth = depthBuffer, Filter = filter });

    public void ReleaseTemporaryRT(int nameId) => mCommands.Add(new Command { Kind = Kind.ReleaseTemporary, Id = nameId });

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>: plainly without a material, else through
    /// the material's pass <paramref name="pass"/> (-1: every pass in turn) with the source as "_MainTex".</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1)
        => mCommands.Add(new Command { Kind = Kind.Blit, Source = source, Destination = destination, Material = material, Pass = pass });

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) => mCommands.Add(new Command { Kind = Kind.SetGlobalTexture, Id = nameId, Source = value });
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(Shader.PropertyToID(name), value);
    public void SetGlobalMatrix(int nameId, Matrix4x4 value) => mCommands.Add(new Command { Kind = Kind.SetGlobalMatrix, Id = nameId, Matrix = value });
    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);
    public void SetGlobalFloat(int nameId, float value) => mCommands.Add(new Command { Kind = Kind.SetGlobalFloat, Id = nameId, Vector = new Vector4(value, 0, 0, 0) });
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);
    public void SetGlobalVector(int nameId, Vector4 value) => mCommands.Add(new Command { Kind = Kind.SetGlobalVector, Id = nameId, Vector = value });
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(Shader.PropertyToID(name), value);

    public void SetRenderTarget(RenderTargetIdentifier target) => mCommands.Add(new Command { Kind = Kind.SetRenderTarget, Destination = target });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor)
        => mCommands.Add(new Command { Kind = Kind.ClearRenderTarget, ClearDepth = clearDepth, ClearColor = clearColor, Vector = backgroundColor });

    /// <summary>Draws a mesh with a world matrix into the current target, through the current camera's view.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, int shaderPass = 0)
        => mCommands.Add(new Command { Kind = Kind.DrawMesh, Mesh = mesh, Matrix = matrix, Material = material, Id = submeshIndex, Pass = shaderPass });
}
