using System.Numerics;

namespace Blockfield.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/>, relative to its parent. The axes:
/// +x is right, +y is up, +z is forward. World values are computed from the chain of parents
/// when they are read, so a parent that moves carries its children without further bookkeeping.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject Owner { get; }

    /// <summary>The parent transform, or null at the root of a scene.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>How many children the transform has.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at <paramref name="index"/>, in the order they were added.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>The top of the hierarchy this transform belongs to.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => localRotation = Parent == null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>The world direction of local +z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world direction of local +x.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of local +y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World rotation as angles in degrees, each in [0, 360): see <see cref="Angles.FromEuler(System.Numerics.Vector3)"/> for the order.</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>Rotation relative to the parent as angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(localRotation);
        set => localRotation = Angles.FromEuler(value);
    }

    /// <summary>Maps local coordinates to world coordinates (scale, then rotation, then translation, then the parents').</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>The matrix from world space to this transform's space.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>A point in this transform's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A world point, in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        return Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)) / localScale;
    }

    /// <summary>Rotates a direction from local to world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction, in this transform's space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates about <paramref name="axis"/> by <paramref name="degrees"/>, the axis taken in local space unless <paramref name="worldAxis"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldAxis = false)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.DEGREES_TO_RADIANS);
        if (worldAxis)
        {
            Rotation = turn * Rotation;
        }
        else
        {
            localRotation = Quaternion.Normalize(localRotation * turn);
        }
    }

    /// <summary>
    /// Changes the parent (null for a root). With <paramref name="keepWorldPose"/> the world position and
    /// rotation stay as they are; otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var t = parent; t != null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
            }
        }

        if (parent != null && parent.Owner.IsDestroyed)
        {
            throw new InvalidOperationException($"'{parent.Owner.Name}' has been destroyed.");
        }

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;

        if (Parent == null)
        {
            Owner.Scene.RemoveRoot(Owner);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        if (parent == null)
        {
            Owner.Scene.AddRoot(Owner);
        }
        else
        {
            parent.children.Add(this);
            if (parent.Owner.Scene != Owner.Scene)
            {
                Owner.MoveToScene(parent.Owner.Scene);
            }
        }

        if (keepWorldPose)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }

        Owner.UpdateActiveInHierarchy();
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void ClearChildren() => children.Clear();

    internal void AddChildDirect(Transform child)
    {
        child.Parent = this;
        children.Add(child);
    }
}
