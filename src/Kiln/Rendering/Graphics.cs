using System.Numerics;

namespace Kiln;

/// <summary>Immediate drawing outside the camera loop: copies through materials and command lists.</summary>
public static class Graphics
{
    /// <summary>Copies a texture into a target (null: the camera target of the frame being drawn) through a material pass.</summary>
    public static void Blit(ITexture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        CommandBuffer cmd = CommandBufferPool.Get("Blit");
        cmd.Blit(new RenderTargetIdentifier(source),
            destination == null ? new RenderTargetIdentifier(BuiltinRenderTextureType.CameraTarget) : new RenderTargetIdentifier(destination), material, pass);
        ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public static void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        ScenePipeline.Execute(cmd);
    }

    /// <summary>Draws a mesh into the current target with the current camera (outside a camera's frame: nothing).</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int submesh = 0, int pass = 0)
    {
        CommandBuffer cmd = CommandBufferPool.Get("DrawMesh");
        cmd.DrawMesh(mesh, matrix, material, submesh, pass);
        ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
