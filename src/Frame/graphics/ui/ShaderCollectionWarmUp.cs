using Kiln;

namespace Frame;

/// <summary>
/// Compiles the listed shader variant collections at start-up and survives scene changes; <see cref="Find"/>
/// prefers the shaders preloaded in <see cref="m_Shaders"/> to the engine's look-up by name.
/// </summary>
public class ShaderCollectionWarmUp : Behaviour
{
    public static ShaderCollectionWarmUp? instance;

    public List<ShaderVariantCollection?> m_ShaderVariantCollections = new();
    public List<string> m_ExtraShaderNames = new();
    public List<Shader?> m_Shaders = new();

    public override void Start()
    {
        instance = this;
        Warmup(null);
        DontDestroyOnLoad(SceneObject);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Warmup(Action? callback)
    {
        for (int i = 0; i < m_ShaderVariantCollections.Count; i++)
        {
            ShaderVariantCollection? collection = m_ShaderVariantCollections[i];
            if (IsAlive(collection)) collection!.WarmUp();
        }
        callback?.Invoke();
    }

    public static Shader? Find(string shader)
    {
        if (IsAlive(instance))
        {
            List<Shader?> shaders = instance!.m_Shaders;
            for (int i = 0; i < shaders.Count; i++)
                if (IsAlive(shaders[i]) && shaders[i]!.Name == shader) return shaders[i];
        }
        return Shader.Find(shader);
    }
}
