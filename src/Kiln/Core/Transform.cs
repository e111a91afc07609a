using System.Numerics;

namespace Kiln;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the parent / children
/// links of the hierarchy. World values are derived from the parent chain; the world matrix is cached
/// and recomputed only after a change above or at this transform. Matrices follow System.Numerics
/// (row vectors: world = local * parent).
/// </summary>
public class Transform : Component
{
    internal Transform? mParent;
    internal readonly List<Transform> mChildren = new();
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;
    private Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    private bool mWorldDirty = true;

    /// <summary>Set by every change of this transform or one above it; cleared by whoever consumes it (renderers, layout).</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set { mLocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set { mLocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => mLocalScale;
        set { mLocalScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get => mParent == null ? mLocalPosition : Vector3.Transform(mLocalPosition, mParent.LocalToWorldMatrix);
        set => LocalPosition = mParent == null ? value : Vector3.Transform(value, mParent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => mParent == null ? mLocalRotation : Quaternion.Normalize(mParent.Rotation * mLocalRotation);
        set => LocalRotation = mParent == null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    /// <summary>Euler angles in degrees of the world rotation (see <see cref="QuaternionUtility"/> for the order).</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionUtility.ToEuler(Rotation);
        set => Rotation = QuaternionUtility.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionUtility.ToEuler(mLocalRotation);
        set => LocalRotation = QuaternionUtility.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain; exact unless a rotated parent is scaled unevenly.</summary>
    public Vector3 LossyScale => mParent == null ? mLocalScale : mParent.LossyScale * mLocalScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (mWorldDirty)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation)
                    * Matrix4x4.CreateTranslation(mLocalPosition);
                mLocalToWorld = mParent == null ? local : local * mParent.LocalToWorldMatrix;
                mWorldDirty = false;
            }
            return mLocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform? Parent
    {
        get => mParent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.mParent != null) t = t.mParent;
            return t;
        }
    }

    public int ChildCount => mChildren.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)mChildren.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "child index out of range on " + Name);
        return mChildren[index];
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction turned by the world rotation (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A vector turned and scaled by the world matrix (translation ignored).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Moves by <paramref name="translation"/>, in local axes (<paramref name="relativeToSelf"/>) or in world axes.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true)
        => Position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles in degrees, about local axes (<paramref name="relativeToSelf"/>) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        Quaternion delta = QuaternionUtility.Euler(eulerDegrees);
        if (relativeToSelf) LocalRotation = mLocalRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPosition"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - Position;
        if (direction.LengthSquared() > 1e-12f) Rotation = QuaternionUtility.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of the same scene) as the last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise
    /// the local values are kept. Parenting under itself or a descendant is refused with an error logged.
    /// Activation follows the new parent (Awake / OnEnable or OnDisable run as needed).
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (mDestroyed) return;
        if (parent != null && (parent.mDestroyed || parent.IsChildOf(this)))
        {
            Debug.LogError("cannot parent " + Name + " under " + parent.Name + ": it is destroyed or inside " + Name);
            return;
        }
        if (parent == mParent) return;

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        SceneObject owner = SceneObject;
        if (mParent != null) mParent.mChildren.Remove(this);
        else SceneManager.RemoveRoot(owner);
        mParent = parent;
        if (parent != null)
        {
            parent.mChildren.Add(this);
            Scene scene = parent.SceneObject.mScene!;
            if (owner.mScene != scene) owner.SetSceneRecursive(scene);
        }
        else
        {
            SceneManager.AddRootTo(owner, owner.mScene!);
        }

        if (worldPositionStays)
        {
            if (parent == null)
            {
                mLocalPosition = worldPosition;
                mLocalRotation = worldRotation;
                mLocalScale = worldScale;
            }
            else
            {
                mLocalPosition = Vector3.Transform(worldPosition, parent.WorldToLocalMatrix);
                mLocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                Vector3 parentScale = parent.LossyScale;
                mLocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
            }
        }
        MarkDirty();
        Lifecycle.RefreshActive(owner);
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Whether this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t != null; t = t.mParent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>A direct child by name, or a path of names below this transform ("Child/Grandchild").</summary>
    public Transform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Transform current = this;
        int start = 0;
        while (start <= name.Length)
        {
            int slash = name.IndexOf('/', start);
            int end = slash < 0 ? name.Length : slash;
            ReadOnlySpan<char> segment = name.AsSpan(start, end - start);
            Transform? next = null;
            List<Transform> children = current.mChildren;
            for (int i = 0; i < children.Count; i++)
                if (segment.SequenceEqual(children[i].SceneObject.Name)) { next = children[i]; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Position among the parent's children (or among the scene's roots for a root).</summary>
    public int GetSiblingIndex()
        => mParent != null ? mParent.mChildren.IndexOf(this) : SceneManager.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (mParent == null)
        {
            SceneManager.MoveRoot(SceneObject, index);
            return;
        }
        List<Transform> siblings = mParent.mChildren;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        HasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes every child a root, keeping its world placement.</summary>
    public void DetachChildren()
    {
        for (int i = mChildren.Count - 1; i >= 0; i--) mChildren[i].SetParent(null, true);
    }

    private void MarkDirty()
    {
        HasChanged = true;
        if (mWorldDirty) return;
        mWorldDirty = true;
        for (int i = 0; i < mChildren.Count; i++) mChildren[i].MarkDirty();
    }

    /// <summary>Local values of another transform, used when copying objects.</summary>
    internal void CopyLocal(Transform source)
    {
        mLocalPosition = source.mLocalPosition;
        mLocalRotation = source.mLocalRotation;
        mLocalScale = source.mLocalScale;
        MarkDirty();
    }

    /// <summary>Swaps the plain transform of <paramref name="owner"/> for a subclass, keeping links and local values.</summary>
    internal static Transform Replace(SceneObject owner, Type type)
    {
        Transform old = owner.mTransform;
        var replacement = (Transform)Lifecycle.CreateComponent(type);
        replacement.Attach(owner);
        replacement.CopyLocal(old);
        replacement.mParent = old.mParent;
        replacement.mChildren.AddRange(old.mChildren);
        for (int i = 0; i < replacement.mChildren.Count; i++) replacement.mChildren[i].mParent = replacement;
        if (old.mParent != null) old.mParent.mChildren[old.mParent.mChildren.IndexOf(old)] = replacement;
        old.mChildren.Clear();
        old.mParent = null;
        old.mDestroyed = true;
        owner.mComponents[0] = replacement;
        owner.mTransform = replacement;
        return replacement;
    }
}
