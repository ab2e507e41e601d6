/*
 * Holds an object's placement as local position, rotation and scale, and derives world values from
 * them on request by walking up the Parent chain. Only the local matrix is cached, behind a dirty
 * flag, so moving a parent needs no notice to its children. World setters convert into the
 * parent's space and end in the local setters, which raise that flag. SetParent keeps the two
 * sides of a link, Parent and the parent's child list, in step and bumps the shared
 * hierarchyVersion.
 */
using System.Numerics;

namespace Dipole.Core.Runtime;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public class Transform : Component
{
    private readonly List<Transform> children = new(2);
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Starts false because the identity matrix above already matches the default position,
    /// rotation and scale; code that writes those fields directly must set it, or LocalMatrix
    /// returns a stale result.
    /// </summary>
    private bool localDirty;

    /// <summary>Bumped whenever any object's parent changes or a body is added (cached look-ups compare it).</summary>
    internal static int hierarchyVersion;

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The direct child with the name, or null.</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.Name == name) return children[i];
        return null;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            localDirty = true;
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            localDirty = true;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            localDirty = true;
        }
    }

    /// <summary>
    /// Angles are worked out from the quaternion, so they may read back differently from what was
    /// set: a pitch of 100 comes back as (80, 180, 180), the same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            // Takes the world point into the parent's space: with an unrotated parent at (10, 0,
            // 0) and scale 2, world (14, 0, 0) becomes local (2, 0, 0).
            Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right-hand factor first, so the local rotation comes
        // before the parent's; the matrix product in LocalToWorldMatrix is written the other way
        // round.
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set
        {
            value = Quaternion.Normalize(value);
            LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring shear from rotated parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (localDirty)
            {
                var m = Matrix4x4.CreateFromQuaternion(localRotation);
                // Scale rows, then place: the same as Scale * Rotation * Translation.
                m.M11 *= localScale.X; m.M12 *= localScale.X; m.M13 *= localScale.X;
                m.M21 *= localScale.Y; m.M22 *= localScale.Y; m.M23 *= localScale.Y;
                m.M31 *= localScale.Z; m.M32 *= localScale.Z; m.M33 *= localScale.Z;
                // Written after the row scaling, so an object's own scale does not stretch its
                // offset from the parent.
                m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
                localMatrix = m;
                localDirty = false;
            }
            return localMatrix;
        }
    }

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention.</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent; meeting this object would mean a cycle, and the world
        // getters would then recurse without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Activation and world placement must be read before relinking, since the getters follow
        // whichever Parent is current.
        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        hierarchyVersion++;
        if (worldPositionStays)
        {
            // These setters now convert against the new parent. Without this step the local values
            // stay as they are and the object moves into the new parent's space.
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of world scale 4 gives local scale 0.5 on that axis.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) GameObject.PropagateActivation(isActive);
    }

    /// <summary>
    /// Empties only this list; the children's own Parent references stay set.
    /// </summary>
    internal void DetachChildrenForRemoval() => children.Clear();

    internal void RemoveFromParentForRemoval()
    {
        // Local values are left alone, so from here on they read as world values.
        Parent?.children.Remove(this);
        Parent = null;
        hierarchyVersion++;
    }

    /// <summary>
    /// Leaves no roll, and gives the identity rotation when the point practically coincides with
    /// the position.
    /// </summary>
    public void LookAt(Vector3 worldPoint) => Rotation = MathUtil.LookRotation(worldPoint - Position);

    /// <summary>
    /// Multiplying on the right turns about the object's own axes, whereas RotateAround multiplies
    /// on the left for a world axis.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>The world position of a root object without building its matrix (hot paths).</summary>
    internal Vector3 FastPosition => Parent == null ? localPosition : Position;

    /// <summary>Turns about the world axis through <paramref name="point"/>, moving and rotating.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        // Swings the offset from the point: 90 degrees about +y through the origin takes (0, 0, 1)
        // to (1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// A zero parent scale has no inverse, so the world scale is kept as the local one instead of
    /// becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
