using System.Reflection;
using Base;

namespace Frame;

/// <summary>Names of the UI templates that module classes mark for preloading.</summary>
public sealed class UIItemPoolObj : TSingleton<UIItemPoolObj>
{
    public List<string> poolTemplate = new();

    private UIItemPoolObj()
    {
    }

    /// <summary>Collects, in discovery order and once each, the template names of module classes marked for preloading.</summary>
    public void Initialize()
    {
        Type[]? types = HotfixManager.Instance.GetTypes();
        if (types == null) return;
        foreach (Type type in types)
        {
            if (!type.IsClass) continue;
            CompObjAttribute? mark = type.GetCustomAttribute<CompObjAttribute>(inherit: false);
            if (mark == null || !mark.IsPreloadObj || mark.TemplateName == null) continue;
            if (!poolTemplate.Contains(mark.TemplateName)) poolTemplate.Add(mark.TemplateName);
        }
    }

    public List<string> GetPools() => poolTemplate;
}
