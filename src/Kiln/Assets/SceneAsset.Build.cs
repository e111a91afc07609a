namespace Kiln;

public sealed partial class SceneAsset
{
    /// <summary>Reads a scene file from disk (a malformed file raises <see cref="FormatException"/>).</summary>
    public static SceneAsset LoadFile(string path)
    {
        var scene = new SceneAsset(AssetDecoder.ShortName(path.Replace('\\', '/')), File.ReadAllBytes(path));
        _ = scene.Data;
        return scene;
    }

    /// <summary>Builds the scene's objects into <paramref name="scene"/> and runs their lifecycle.</summary>
    public SceneObject[] BuildInto(Scene scene)
    {
        if (IsUnloaded) throw new InvalidOperationException("scene '" + Name + "' was unloaded");
        return TemplateInstantiator.BuildScene(Data, scene, (path, type) => AssetLookup.Resolve(Bundle, path, type));
    }

    /// <summary>Lists the scene at <paramref name="buildIndex"/> of the build (0 is the boot scene) under its name.</summary>
    public void RegisterInBuild(int buildIndex) => SceneManager.RegisterScene(buildIndex, Name, scene => BuildInto(scene));

    /// <summary>
    /// Registers the scene files of a folder in build order: <paramref name="names"/>[i] ("boot") is
    /// build index i, read from "folder/boot.scene". Returns how many were registered; a missing or
    /// malformed file is logged and leaves its index empty.
    /// </summary>
    public static int RegisterBuildScenes(string folder, params string[] names)
    {
        int count = 0;
        for (int i = 0; i < names.Length; i++)
        {
            string path = System.IO.Path.Combine(folder, names[i] + ".scene");
            try
            {
                LoadFile(path).RegisterInBuild(i);
                count++;
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Debug.LogError("scene '" + names[i] + "' could not be registered: " + e.Message);
            }
        }
        return count;
    }
}
