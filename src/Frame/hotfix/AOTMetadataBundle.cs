using Kiln;

namespace Frame;

/// <summary>
/// Builds "/aotdlls.ab", the bundle of metadata images the host supplements before loading the module:
/// one text asset per name of <see cref="HotfixApp_Reflect.AOTMetaAssemblyNames"/>, holding the bytes of
/// the framework assembly or the runtime library of that name.
/// </summary>
public static class AOTMetadataBundle
{
    /// <summary>Writes the bundle below <paramref name="rDataFolder"/> and returns its path.</summary>
    public static string Write(string rDataFolder, string rBundleName = HotfixApp_Reflect.AOTBundleName)
    {
        var writer = new BundleWriter("aotdlls.ab");
        foreach (string name in HotfixApp_Reflect.AOTMetaAssemblyNames)
            writer.Add(AssetKind.Text, name, File.ReadAllBytes(Locate(name)));
        Directory.CreateDirectory(rDataFolder);
        string path = rDataFolder.TrimEnd('/', '\\') + rBundleName;
        writer.WriteFile(path);
        return path;
    }

    /// <summary>The file of an assembly name: the framework's beside the framework, the rest in the runtime folder.</summary>
    public static string Locate(string rFileName)
    {
        string[] folders =
        {
            Path.GetDirectoryName(typeof(AOTMetadataBundle).Assembly.Location) ?? AppContext.BaseDirectory,
            AppContext.BaseDirectory,
            Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty,
        };
        foreach (string folder in folders)
        {
            string candidate = Path.Combine(folder, rFileName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("no assembly file for the metadata bundle", rFileName);
    }
}
