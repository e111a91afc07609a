namespace Kiln;

/// <summary>The operation of an asynchronous scene load: done once the scene is open.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode)
    {
        BuildIndex = buildIndex;
        Mode = mode;
    }

    internal int BuildIndex { get; }
    internal LoadSceneMode Mode { get; }

    internal void Finish() => Complete();
}
