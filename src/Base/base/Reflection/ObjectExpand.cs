using Kiln;

namespace Base;

/// <summary>Component lookups on scene objects that tolerate an empty or destroyed object (main thread only).</summary>
public static class ObjectExpand
{
    /// <summary>The component of type <typeparamref name="T"/>, or null when the object is empty, destroyed or has none.</summary>
    public static T? SafeGetComponent<T>(this SceneObject? rGo) where T : Component
    {
        if (!EngineObject.IsAlive(rGo)) return null;
        return rGo!.GetComponent<T>();
    }

    /// <summary>The component of type <typeparamref name="T"/>, added first when the object has none; null for an empty or destroyed object.</summary>
    public static T? ReceiveComponent<T>(this SceneObject? rGo) where T : Component
    {
        if (!EngineObject.IsAlive(rGo)) return null;
        return rGo!.GetComponent<T>() ?? rGo.AddComponent<T>();
    }
}
