using Kiln;

namespace Tools;

/// <summary>Packs a source folder into one bundle file; the pack tool calls it for each bundle of a resource pack.</summary>
public static class BundleBuilder
{
    public sealed record Result(string BundleName, string OutputPath, int AssetCount, long Size, uint Crc32);

    /// <summary>
    /// Imports every asset file below <paramref name="sourceDir"/> (see <see cref="SourceImporter"/>) and
    /// writes them to <paramref name="outputPath"/>. Assets are named <paramref name="assetPrefix"/> + their
    /// path relative to the folder, lower case; the bundle is named <paramref name="bundleName"/>, by
    /// default the output file's name. Picture-set descriptions become their stored records
    /// (<see cref="PictureSetBuilder"/>). The same folder always gives the same bytes.
    /// </summary>
    public static Result Build(string sourceDir, string outputPath, string? bundleName = null, string assetPrefix = "")
    {
        if (!Directory.Exists(sourceDir)) throw new DirectoryNotFoundException("source folder '" + sourceDir + "' does not exist");
        string name = string.IsNullOrEmpty(bundleName) ? Path.GetFileName(outputPath) : bundleName;
        if (assetPrefix.Length > 0 && !assetPrefix.EndsWith('/')) assetPrefix += "/";
        var writer = new BundleWriter(name);
        List<SourceAsset> assets = SourceImporter.ImportFolder(sourceDir, assetPrefix);
        PictureSetBuilder.Convert(sourceDir, assetPrefix, assets);
        foreach (var asset in assets) writer.Add(asset);
        uint crc = writer.WriteFile(outputPath);
        return new Result(writer.BundleName, outputPath, writer.Count, new FileInfo(outputPath).Length, crc);
    }
}
