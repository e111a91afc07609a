/*
 * Checks loading by path through Resources, against the repository's own assets, and packing those
 * assets into a bundle. The constructor points the static root at the repository's Resources
 * folder and Dispose clears it, so a test needing another root sets it itself. Failed loads return
 * null; the fixture's error log tells a refused path from a resource that is merely absent.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public sealed class AssetsResourcesTests : IDisposable
{
    private readonly AssetsFixture mFx = new();

    public AssetsResourcesTests() => Resources.RootPath = Path.Combine(AssetsFixture.RepoAssets, "Resources");

    public void Dispose()
    {
        Resources.RootPath = ""; // back to the data folder's
        mFx.Dispose();
    }

    [Fact]
    public void BuiltInResourcesLoadByPathWithoutExtension()
    {
        var logo = Resources.Load<Sprite>("Logo/logo_cn");
        Assert.NotNull(logo);
        Assert.Equal("logo_cn", logo.Name);
        Assert.Equal(new Rect(0, 0, 256, 128), logo.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), logo.Pivot);
        Assert.Same(logo, Resources.Load<Sprite>("Logo/logo_cn"));
        Assert.Same(logo.Texture, Resources.Load<Texture2D>("Logo/logo_cn")); // the picture and its sprite share one texture
        Assert.Equal(0, logo.Texture.GetPixelBytes(0, 0).A);                 // corner outside the drawn ellipse
        Assert.Equal(255, logo.Texture.GetPixelBytes(128, 64).A);

        var bar = Resources.Load<Sprite>("UI/loading_bar_fill")!;
        Assert.Equal(new Vector4(6, 6, 6, 6), bar.Border);                   // from the picture's side file
        Assert.IsType<Texture2D>(Resources.Load("Logo/logo_en"));
        Assert.Equal("uiview_loading", Assert.Single(Resources.Load<ObjectTemplate>("Prefabs/uiview_loading")!.Data.Roots).Name);
        // A wrong type and a missing name both give null without an error, as the empty log below
        // confirms.
        Assert.Null(Resources.Load<TextAsset>("Logo/logo_cn"));
        Assert.Null(Resources.Load("Logo/nothing"));
        Assert.Empty(mFx.Errors);
    }

    /// <summary>
    /// The second path enters Logo and climbs two levels, ending one above the root, so checking
    /// just the start of a path would miss it.
    /// </summary>
    [Theory]
    [InlineData("../Scenes/boot")]
    [InlineData("Logo/../../fonts/wqy-microhei")]
    [InlineData("/../../etc/passwd")]
    public void PathsLeavingTheResourcesFolderAreRefused(string path)
    {
        Assert.Null(Resources.Load(path));
        Assert.Contains(mFx.Errors, e => e.Contains("leaves the resources folder"));
    }

    /// <summary>
    /// Unloading also drops the cached instance: without that, the second Load would hand back the
    /// unloaded texture.
    /// </summary>
    [Fact]
    public void UnloadedResourcesAreReadAgainOnTheNextLoad()
    {
        var first = Resources.Load<Texture2D>("UI/loading_bg")!;
        Resources.UnloadAsset(first);
        Assert.True(first.IsUnloaded);
        var second = Resources.Load<Texture2D>("UI/loading_bg")!;
        Assert.NotSame(first, second);
        Assert.Equal(64, second.Width);
    }

    [Fact]
    public void TheShippedAssetsPackIntoABundleWithTheBootSceneLoadingScreenAndFont()
    {
        // What the bundle builder does with the repository's assets folder.
        var writer = new BundleWriter("assets/builtin.ab");
        foreach (var asset in SourceImporter.ImportFolder(AssetsFixture.RepoAssets, "assets/")) writer.Add(asset);
        string path = mFx.File("builtin.ab");
        uint crc = writer.WriteFile(path);
        // Importing afresh, not reusing the first writer, also puts the importer's file order to
        // the test. WriteFile and ToArray must agree byte for byte.
        var again = new BundleWriter("assets/builtin.ab");
        foreach (var asset in SourceImporter.ImportFolder(AssetsFixture.RepoAssets, "assets/")) again.Add(asset);
        Assert.Equal(File.ReadAllBytes(path), again.ToArray()); // the same folder packs to the same bytes, so its CRC is stable

        var bundle = AssetBundle.OpenFile(path, crc);
        // Bundle lookups work by lower-case full path, as here, or by bare file name, as for
        // "uiview_loading" below.
        var boot = bundle.LoadAsset<SceneAsset>("assets/scenes/boot.scene")!;
        Assert.Contains(boot.Data.Roots, r => r.Name == "Init" && r.Components[0].TypeName == "Frame.Init");
        var loading = bundle.LoadAsset<ObjectTemplate>("uiview_loading")!;
        Assert.Equal(new[] { "Background", "LOGO", "LoadingBar", "TextTips", "versionText", "FailPanel" }, loading.Data.Roots[0].Children.Select(c => c.Name));
        Assert.True(bundle.LoadAsset<Font>("wqy-microhei")!.HasCharacters("正在检查更新 Checking for updates"));
        Assert.NotNull(bundle.LoadAsset<Sprite>("assets/resources/logo/logo_cn.png"));
        Assert.Empty(mFx.Errors);
    }

    [Fact]
    public void TheResourcesFolderIsInTheApplicationsDataFolderByDefault()
    {
        Directory.CreateDirectory(Path.Combine(mFx.Folder, "Resources", "i18n"));
        File.WriteAllText(Path.Combine(mFx.Folder, "Resources", "i18n", "default.txt"), "key=值");
        // Undoes the constructor's root, so that the lookup falls back to the data path set next.
        Resources.RootPath = "";
        Application.SetDataPath(mFx.Folder);
        try
        {
            Assert.Equal("key=值", Resources.Load<TextAsset>("i18n/default")?.Text);
        }
        finally { Application.SetDataPath(null); }
    }
}
