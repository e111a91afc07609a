using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// Deep copies of object trees. Every object is built first (inactive, so no hook runs), the serialized
/// fields of every component are copied with references into the original tree turned into references to
/// the copies, and only then is the copy activated, which runs Awake / OnEnable in hierarchy order.
/// Serialized fields: public instance fields not marked [NonSerialized] and non-public ones marked
/// [SerializeField], of serializable types (primitives, strings, enums, structs, engine objects, arrays and
/// lists of these, and [Serializable] classes, copied member-wise up to a nesting depth of 10).
/// </summary>
internal static class ObjectCloner
{
    private const int MaxDepth = 10;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> sFields = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot copy the destroyed object " + original.Name, nameof(original));
        Lifecycle.CheckMainThread();

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject copy = Build(original, map, pairs);
        copy.Name = original.Name + "(Clone)";

        for (int i = 0; i < pairs.Count; i++) CopyFields(pairs[i].From, pairs[i].To, map);

        // The copy's root was built inactive; place it, then give it the original's flag (which runs the hooks).
        if (placement is { } p)
        {
            if (parent != null) copy.Transform.SetParent(parent, false);
            copy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        else if (parent != null)
        {
            if (worldPositionStays)
            {
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        else if (original.Transform.Parent != null)
        {
            // A copy of a child becomes a root where the original is in the world.
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
            copy.Transform.LocalScale = original.Transform.LossyScale;
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    /// <summary>The component of the copy that stands where <paramref name="original"/> stands on the copied root.</summary>
    public static Component Counterpart(Component original, SceneObject copyRoot)
        => copyRoot.mComponents[original.SceneObject.mComponents.IndexOf(original)];

    private static SceneObject Build(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        Type transformType = source.Transform.GetType();
        // Built inactive so that adding components runs no hook.
        var copy = new SceneObject(source.Name, transformType == typeof(Transform) ? null : transformType, Type.EmptyTypes, inactive: true);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.Transform.CopyLocal(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (transformType != typeof(Transform)) pairs.Add((source.Transform, copy.Transform));

        List<Component> components = source.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component from = components[i];
            if (from is Transform) continue;
            Component to = copy.AddComponent(from.GetType());
            if (from is Behaviour fb) ((Behaviour)to).Enabled = fb.Enabled;
            map[from] = to;
            pairs.Add((from, to));
        }

        List<Transform> children = source.Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = Build(children[i].SceneObject, map, pairs);
            child.Transform.SetParent(copy.Transform, false);
            // Under the inactive root the child's own flag changes nothing yet; activation of the root applies it.
            child.mActiveSelf = children[i].SceneObject.mActiveSelf;
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        FieldInfo[] fields = FieldsOf(from.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            FieldInfo field = fields[i];
            field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, map, 0));
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out EngineObject? copy) ? copy : eo;
            case string: return value;
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (depth >= MaxDepth) return null;
        if (value is Array array)
        {
            Type element = type.GetElementType()!;
            if (array.Rank != 1 || !IsSerializable(element)) return null;
            var result = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), element, map, depth + 1), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            if (!IsSerializable(element)) return null;
            var source = (IList)value;
            var result = (IList)Activator.CreateInstance(type, source.Count)!;
            for (int i = 0; i < source.Count; i++) result.Add(CopyValue(source[i], element, map, depth + 1));
            return result;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object result = RuntimeHelpers.GetUninitializedObject(type);
            ConstructorInfo? ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            ctor?.Invoke(result, null);
            FieldInfo[] fields = FieldsOf(type);
            for (int i = 0; i < fields.Length; i++)
                fields[i].SetValue(result, CopyValue(fields[i].GetValue(value), fields[i].FieldType, map, depth + 1));
            return result;
        }
        return null;
    }

    private static bool IsSerializable(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsValueType) return true;
        if (typeof(EngineObject).IsAssignableFrom(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsSerializable(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsSerializable(type.GetGenericArguments()[0]);
        return type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type);
    }

    /// <summary>Serialized fields of a type and its bases below the engine's own component classes.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => sFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? current = t; current != null && current != typeof(object) && current != typeof(Behaviour)
             && current != typeof(Component) && current != typeof(Transform) && current != typeof(EngineObject); current = current.BaseType)
        {
            foreach (FieldInfo field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                bool serialized = field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), true);
                if (serialized && IsSerializable(field.FieldType)) list.Add(field);
            }
        }
        return list.ToArray();
    });
}
