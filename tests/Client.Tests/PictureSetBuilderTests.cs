/*
 * Builds bundles of emoji picture sets and checks them from both sides. One test loads the shipped
 * sets through SpriteAsset and compares cells, corners and frames with the picture's layout. The
 * other gives the bundle builder descriptions with a single fault each and checks that the error
 * names the file and the fault. Both work in a temporary folder that the constructor creates and
 * Dispose deletes.
 */
using System.Numerics;
using System.Text;
using Frame;
using Kiln;

namespace Client.Tests;

/// <summary>Picture sets of the emoji text as the bundle builder packs them, read back by the client's loader.</summary>
public sealed class PictureSetBuilderTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side do not collide.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "picture-sets-" + Guid.NewGuid().ToString("N"));

    public PictureSetBuilderTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, true);

    [Fact]
    public void TheShippedSetsLoadFromTheirBundleWithFramesAndCorners()
    {
        AssetBundle bundle = GraphicsSampleWindowTests.PictureBundle(mFolder);
        SpriteAsset faces = SpriteAsset.Load(bundle, "emoji/faces.png.emoji.json");
        Assert.Equal((1, true, 256, 64), (faces.Id, faces.IsStatic, faces.TexSource!.Width, faces.TexSource.Height));
        Assert.Equal(new[] { "smile", "sad", "laugh", "wink", "alert", "heart", "star", "coin", "sword" }, faces.ListSpriteGroup.Select(g => g.Tag));
        // "smile" is the top-left cell of the picture: atlas rows count from the bottom.
        SpriteInfor smile = Assert.Single(faces.ListSpriteGroup[0].ListSpriteInfor);
        // The picture is 256 by 64 with cells of 32, which makes 8 columns and 2 rows. The top row
        // therefore starts at y = 64 - 32 = 32.
        Assert.Equal(new Rect(0, 32, 32, 32), smile.Rect);
        // Corners run clockwise from the top left. One cell is 32/256 = 0.125 wide and 32/64 = 0.5
        // high.
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0.125f, 1), new Vector2(0.125f, 0.5f), new Vector2(0, 0.5f) }, smile.Uv);
        // The ninth picture, "sword", sits in column 3 of the bottom row (96/32 = 3), so its place
        // follows from the description and not from its position in the list.
        Assert.Equal(new Rect(96, 0, 32, 32), faces.ListSpriteGroup[8].ListSpriteInfor[0].Rect);

        SpriteAsset blink = SpriteAsset.Load(bundle, "emoji/blink.png.emoji.json");
        Assert.Equal((2, false, 4, 1), (blink.Id, blink.IsStatic, blink.Column, blink.Row));
        Assert.Equal(6f, blink.Speed);
        // An animated set holds its frames in one group: 4 columns by 1 row give 4 frames.
        Assert.Equal(4, blink.ListSpriteGroup[0].ListSpriteInfor.Count);
        bundle.Unload(true);
    }

    /// <summary>
    /// The cell width of 30 divides neither 256 nor 64, and column 8 lies outside because the
    /// columns run from 0 to 7.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\"cell\":[30,32],\"pictures\":[]}", "does not divide")]
    [InlineData("{\"id\":1,\"cell\":[32,32],\"pictures\":[{\"tag\":\"a\",\"cell\":[8,0]}]}", "lies outside")]
    [InlineData("{\"id\":1,\"cell\":[32,32],\"pictures\":[{\"tag\":\"a\",\"cell\":[0,0]},{\"tag\":\"a\",\"cell\":[1,0]}]}", "named twice")]
    [InlineData("{\"id\":1,\"static\":false,\"cell\":[32,32],\"pictures\":[{\"tag\":\"a\",\"cell\":[1,0]}]}", "must fill its row")]
    [InlineData("{\"id\":1,\"cell\":[32,32],\"pictures\":[{\"tag\":\"a]\",\"cell\":[0,0]}]}", "no ']'")]
    public void FaultyDescriptionsAreRefusedNamingTheFile(string description, string fault)
    {
        string src = Path.Combine(mFolder, "src");
        Directory.CreateDirectory(src);
        // A real picture is used, so the description is the one thing that can be at fault.
        File.Copy(Path.Combine(ClientRun.RepoRoot(), "assets", "Emoji", "faces.png"), Path.Combine(src, "set.png"));
        File.WriteAllText(Path.Combine(src, "set.png.emoji.json"), description, Encoding.UTF8);
        var e = Assert.Throws<FormatException>(() => Tools.BundleBuilder.Build(src, Path.Combine(mFolder, "out.ab")));
        Assert.Contains("set.png.emoji.json", e.Message);
        Assert.Contains(fault, e.Message);
    }
}
