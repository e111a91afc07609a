namespace Kiln;

/// <summary>
/// Marks a non-public field of a component as serialized: it is copied by
/// <see cref="EngineObject.Instantiate(SceneObject)"/> and stored in templates like a public field.
/// Public fields are serialized unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
