using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln.UI;

/// <summary>
/// Draws a UI graphic through the program of its own material instead of the UI's default one: the batch is
/// flushed, the material's values are given to the program, the batch draws the graphic's triangles with it
/// (setting the screen matrix and texture unit 0 itself), and the default program comes back.
/// </summary>
internal static unsafe class UIMaterialDraw
{
    private const int LOCATION_COUNT = 32;
    private static readonly int* sLocations = (int*)NativeMemory.AllocZeroed(LOCATION_COUNT * sizeof(int));
    private static readonly int sMvp = Shader.PropertyToID("mvp");
    private static readonly int sMainTex = Shader.PropertyToID("_MainTex");

    /// <summary>Switches the batch to the material's program; false (nothing changed) when it does not compile.</summary>
    public static bool Begin(Material material)
    {
        ShaderVariant v = material.GetVariant();
        if (!GpuDevice.Compile(v)) return false;
        Rlgl.DrawRenderBatchActive();
        GpuDevice.UseProgram(v);
        MaterialBinder.Bind(v, material, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity);
        for (int i = 0; i < LOCATION_COUNT; i++) sLocations[i] = -1;
        sLocations[(int)ShaderLocationIndex.MatrixMvp] = GpuDevice.Location(v, sMvp, "mvp");
        sLocations[(int)ShaderLocationIndex.MapAlbedo] = GpuDevice.Location(v, sMainTex, "_MainTex");
        Rlgl.SetShader(v.mProgram, sLocations);
        return true;
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }
}
