using System.Numerics;
using System.Text;
using Kiln;

namespace Base;

public static partial class UtilTool
{
    // ---- transforms ----

    public static Vector3 TransformPoint2World(Transform transform, Vector3 point) => Vector3.Transform(point, transform.LocalToWorldMatrix);

    public static Vector3 TransformWorld2Point(Transform transform, Vector3 point) => Vector3.Transform(point, transform.WorldToLocalMatrix);

    // ---- scene objects (main thread only) ----

    /// <summary>A new object with the listed components and a reset local transform.</summary>
    public static SceneObject CreateSceneObject(string rName, params Type[] rComps)
    {
        var go = new SceneObject(rName);
        foreach (Type type in rComps) go.AddComponent(type);
        ResetLocal(go.Transform);
        return go;
    }

    /// <summary>The same, made a child of <paramref name="rParentGo"/> before the local transform is reset.</summary>
    public static SceneObject CreateSceneObject(SceneObject rParentGo, string rName, params Type[] rComps)
    {
        var go = new SceneObject(rName);
        foreach (Type type in rComps) go.AddComponent(type);
        go.Transform.SetParent(rParentGo.Transform, false);
        ResetLocal(go.Transform);
        return go;
    }

    /// <summary>A copy of the template with exactly the template's name and a reset local transform.</summary>
    public static SceneObject CreateSceneObject(SceneObject rTemplateGo)
    {
        SceneObject go = EngineObject.Instantiate(rTemplateGo);
        go.Name = rTemplateGo.Name;
        ResetLocal(go.Transform);
        return go;
    }

    /// <summary>A copy made a child of <paramref name="rParentGo"/>, with the template's name and a reset local transform.</summary>
    public static SceneObject CreateSceneObject(SceneObject rTemplateGo, SceneObject rParentGo)
    {
        SceneObject go = EngineObject.Instantiate(rTemplateGo, rParentGo.Transform, false);
        go.Name = rTemplateGo.Name;
        ResetLocal(go.Transform);
        return go;
    }

    private static void ResetLocal(Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Destroys the object at once when it exists.</summary>
    public static void SafeDestroy(EngineObject? rObj)
    {
        if (EngineObject.IsAlive(rObj)) EngineObject.DestroyImmediate(rObj);
    }

    /// <summary>
    /// Sets the layer named <paramref name="rLayerName"/> (the engine's layer names, <see cref="LayerMask.NameToLayer"/>),
    /// with <paramref name="bIsIncludeChildren"/> also on every descendant. An unknown name is logged as an error
    /// and changes nothing.
    /// </summary>
    public static void SetLayer(SceneObject rObj, string rLayerName, bool bIsIncludeChildren)
    {
        int layer = LayerMask.NameToLayer(rLayerName);
        if (layer < 0)
        {
            Debuger.LogError("SetLayer: there is no layer named \"" + rLayerName + "\"");
            return;
        }
        SetLayer(rObj, layer, bIsIncludeChildren);
    }

    /// <summary>Sets the layer, with <paramref name="bIsIncludeChildren"/> also on every descendant, depth first.</summary>
    public static void SetLayer(SceneObject rObj, int nLayer, bool bIsIncludeChildren)
    {
        rObj.Layer = nLayer;
        if (!bIsIncludeChildren) return;
        Transform transform = rObj.Transform;
        for (int i = 0; i < transform.ChildCount; i++) SetLayer(transform.GetChild(i).SceneObject, nLayer, true);
    }

    /// <summary>Names from the top-level object's child down to <paramref name="rTrans"/>, joined with "/"; empty for a top-level object.</summary>
    public static string GetTransformPath(Transform rTrans)
    {
        var names = new List<string>();
        for (Transform? t = rTrans; t?.Parent != null; t = t.Parent) names.Add(t.Name);
        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            path.Append(names[i]);
            if (i > 0) path.Append('/');
        }
        return path.ToString();
    }

    /// <summary>
    /// Components <typeparamref name="T"/> on <paramref name="rComp"/>'s object and its descendants, depth first in
    /// child order, leaving out every descendant that carries a component of <paramref name="rComp"/>'s own
    /// type, together with its subtree.
    /// </summary>
    public static List<T> GetComponentsInChildrenUtilOrigin<T>(Component rComp) where T : class
    {
        var results = new List<T>();
        CollectUntilOrigin(rComp.Transform, rComp.GetType(), true, results);
        return results;
    }

    private static void CollectUntilOrigin<T>(Transform transform, Type originType, bool isOrigin, List<T> results) where T : class
    {
        SceneObject go = transform.SceneObject;
        if (!isOrigin && go.GetComponent(originType) != null) return;
        go.GetComponents(results);
        for (int i = 0; i < transform.ChildCount; i++) CollectUntilOrigin(transform.GetChild(i), originType, false, results);
    }

    /// <summary>Asks the engine to quit the application.</summary>
    public static void ExitApplication() => Application.Quit();
}
