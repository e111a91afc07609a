/*
 * Checks that UIMaterialDraw.Fill gives a graphic one reused mesh with colour, tint and alpha
 * baked into its vertices, and that the mesh goes when the graphic's object is destroyed.
 */
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

public class UIMaterialDrawTests
{
    [Fact]
    public void MaterialMesh_CarriesTheTintedVertices_AndIsDestroyedWithItsGraphic()
    {
        using var engine = HeadlessEngine.Start();
        Canvas canvas = Canvas();
        Image image = Add<Image>(Box(canvas.Transform, "Grey", Vector2.Zero, new Vector2(100, 40)));
        Image other = Add<Image>(Box(canvas.Transform, "Other", Vector2.Zero, new Vector2(10, 10)));
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        image.Tint = new Color(0.5f, 1f, 1f, 1f);
        image.Material = new Material(Shader.Find("UI/Default_Gray")!);
        engine.Step();
        int before = UIMaterialDraw.MeshCount;
        Mesh mesh = UIMaterialDraw.Fill(image, 0.5f);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.GetIndexCount(0));
        // Red is 1 x 0.5 x 255 = 127.5, cut to 127, while green's 0.5 fits a value rounded to 128
        // before a tint of 1 left it alone; alpha is 255 x the 0.5 argument, cut to 127.
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(127, 128, 0, 127), c));
        Assert.Same(mesh, UIMaterialDraw.Fill(image, 0.5f));

        EngineObject.DestroyImmediate(image.SceneObject);
        engine.Step();
        UIMaterialDraw.Fill(other, 1f);
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(before + 1, UIMaterialDraw.MeshCount);   // the other graphic's only
    }
}
