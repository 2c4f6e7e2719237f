/*
 * Stores an object's placement relative to its parent and derives the world placement from it on
 * demand. Only local position, rotation and scale are kept; world reads walk the Parent chain to
 * the root and combine the local values, and world writes convert back through the parent before
 * storing. The parent link and the parent's child list are two halves of one relation, which
 * LinkParent updates together. SetParent builds on both: it records the world values, has the
 * scenes relink the object, then writes them back against the new parent.
 */
using System.Numerics;

namespace Expora.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the links of the
/// hierarchy (parent, children in sibling order).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    /// <summary>
    /// Identity and One are needed because a zeroed quaternion is not a valid rotation and a zero
    /// scale would collapse the object to a point.
    /// </summary>
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    /// <summary>
    /// The live list, not a copy: changing the hierarchy during a foreach over it throws, so use
    /// Children for that.
    /// </summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The children in sibling order (a copy, safe to change the hierarchy while walking it).</summary>
    public Transform[] Children => [.. children];

    /// <summary>The top of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public int SiblingIndex
    {
        // A root has no parent list, so its index comes from the scene, or is 0 when it has no
        // scene.
        get => Parent is not null ? Parent.children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        Changed();
        if (Parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        // The index counts places after removal: in A, B, C, moving A to 2 leaves B, C, then
        // inserts at 2, giving B, C, A. Clamping makes int.MaxValue append.
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// True for the transform itself too, which lets SetParent refuse both itself and its
    /// descendants as parent with one test.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor)) return true;
        }
        return false;
    }

    /// <summary>Finds a descendant by a path of names, such as "Footer/Home".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                // The first match in sibling order is taken with no backtracking: with two
                // children named "Footer", only the first one is searched for "Home".
                if (child.SceneObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    // ---- parenting ----

    /// <summary>Sets the parent; with <paramref name="keepWorld"/> the world placement stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        ObjectDestroyedException.ThrowIfDestroyed(this);
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make '{parent.Name}' the parent of its own ancestor '{Name}'.");

        // Read before relinking, since these getters go through Parent and would afterwards give
        // values under the new one.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        SceneObject.Engine.Scenes.Reparent(this, parent);

        if (keepWorld)
        {
            Rotation = worldRotation;
            Position = worldPosition;
            // Divides out the new parent's scale: world 2 under a parent of 4 gives local 0.5. An
            // axis where the parent's scale is 0 gets 0 instead of a division by zero.
            var parentScale = Parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : 0,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : 0,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : 0);
        }
    }

    /// <summary>
    /// The sole place Parent is assigned. The old list loses this transform first, so under the
    /// same parent the index counts the remaining siblings.
    /// </summary>
    internal void LinkParent(Transform? parent, int index = int.MaxValue)
    {
        Parent?.children.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            var list = parent.children;
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
    }

    // ---- local placement ----

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => Set(ref localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => Set(ref localRotation, Quaternion.Normalize(value));
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => Set(ref localScale, value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => Set(ref localRotation, Rotations.Euler(value));
    }

    // ---- world placement ----

    /// <summary>Maps local coordinates to world coordinates (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the left factor applies first: scale, rotate, translate, then the
            // parent's matrix. Scale 2 and position (5,0,0) take (1,0,0) to (7,0,0). LocalPosition
            // is read through the property so that an override counts.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>
    /// A zero scale on the way up leaves no inverse; the identity then returns points unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrices above, so
        // the parent stands on the left.
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the hierarchy (exact without skew).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Rotation only: unlike TransformPoint, neither scale nor position affects the result, so
    /// length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    // ---- motion ----

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = Rotations.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Rotates about an axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // The axis is in world space and may have any length but zero. Turning 90 degrees about Y
        // around the origin takes (1,0,0) to (0,0,-1).
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns forward towards a world point, up leaning to <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => Rotation = Rotations.LookRotation(worldPoint - Position, worldUp);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
}
