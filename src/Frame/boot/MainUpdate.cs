using Kiln;

namespace Frame;

/// <summary>A component that lives for the whole run: the first instance becomes <see cref="Instance"/> and survives scene changes.</summary>
public sealed class MainUpdate : Behaviour
{
    public static MainUpdate? Instance { get; private set; }

    public override void Awake()
    {
        if (Instance != null && IsAlive(Instance)) return;
        Instance = this;
        DontDestroyOnLoad(SceneObject);
    }
}
