/*
 * Holds one load's inputs, which either constructor sets, beside the result fields Asset,
 * AllAssets and Scene, which stay null until code outside the constructors fills them.
 */
using Kiln;

namespace Frame;

/// <summary>An awaitable asset-load request of the module's asset loading.</summary>
public sealed class LoaderRequest : Base.AsyncRequest<LoaderRequest>
{
    public EngineObject? Asset;
    public EngineObject?[]? AllAssets;
    public Scene? Scene;
    public string Path;
    public string AssetName;
    public LoadSceneMode SceneMode;
    public bool IsScene;
    public bool IsSimulate;
    public bool IsLoadAllAssets;
    public Action<LoaderRequest>? Completed;

    public LoaderRequest(string rPath, string rAssetName, bool bIsScene, bool bIsSimulate, bool bIsLoadAllAssets, Action<LoaderRequest>? bCompleted)
    {
        Path = rPath;
        AssetName = rAssetName;
        IsScene = bIsScene;
        // No mode is passed here, so a scene requested through this overload gets Single; for a
        // non-scene request the value is set all the same.
        SceneMode = LoadSceneMode.Single;
        IsSimulate = bIsSimulate;
        IsLoadAllAssets = bIsLoadAllAssets;
        Completed = bCompleted;
    }

    /// <summary>
    /// Taking a scene mode implies a scene, so IsScene is forced to true.
    /// </summary>
    public LoaderRequest(string rPath, string rAssetName, LoadSceneMode rSceneMode, bool bIsSimulate, bool bIsLoadAllAssets, Action<LoaderRequest>? bCompleted)
    {
        Path = rPath;
        AssetName = rAssetName;
        IsScene = true;
        SceneMode = rSceneMode;
        IsSimulate = bIsSimulate;
        IsLoadAllAssets = bIsLoadAllAssets;
        Completed = bCompleted;
    }
}
