namespace Kiln;

public sealed partial class ObjectTemplate
{
    /// <summary>
    /// Builds a new tree from the template (every object first, then fields and references, then the
    /// lifecycle hooks in hierarchy order) under <paramref name="parent"/> when given. Asset references
    /// look in the template's bundle first, then in the built-in resources.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException("template '" + Name + "' was unloaded");
        return TemplateInstantiator.Instantiate(Data, parent, Resolve);
    }

    internal Asset? Resolve(string path, Type type) => AssetLookup.Resolve(Bundle, path, type);
}
