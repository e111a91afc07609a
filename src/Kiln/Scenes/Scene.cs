namespace Kiln;

/// <summary>An open scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> mRoots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for scenes that are not in it.</summary>
    public int BuildIndex { get; }

    /// <summary>True while open; false once unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => mRoots.Count;

    /// <summary>The root objects, in sibling order (a copy).</summary>
    public SceneObject[] GetRootObjects() => mRoots.ToArray();

    /// <summary>Appends the root objects to <paramref name="results"/>.</summary>
    public void GetRootObjects(List<SceneObject> results) => results.AddRange(mRoots);

    public override string ToString() => Name + " (" + BuildIndex + ")";
}
