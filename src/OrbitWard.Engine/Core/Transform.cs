/*
 * Stores an object's position, rotation and scale relative to its parent, and works out world
 * values on each read by walking up the parent chain, with nothing cached. World setters convert
 * the value into the parent's space and store it in the local fields. SetParent relinks both ends
 * of the hierarchy, then has the SceneObject bring its activation, home and scene into line before
 * enable and disable steps run.
 */
using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>Place of a scene object in the hierarchy and in space. World values are derived from the parent chain.</summary>
public sealed class Transform
{
    /// <summary>
    /// Holds exactly the transforms whose Parent is this one, in sibling order, so both sides must
    /// change together.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>
    /// A view of the live list: adding or removing children during a foreach over it throws, so
    /// such walks need a snapshot.
    /// </summary>
    public ReadOnlyListView<Transform> Children => new(children);
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>
    /// Vectors are rows here, so the left matrix applies first: under a parent at x = 10 with scale
    /// 2, local x = 1 lands at 1 * 2 + 10 = 12.
    /// </summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { localPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first, so the local turn happens inside the parent's; the
        // setter undoes the parent's with its inverse on the left.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any shear a rotated parent may add.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes (Z, then X, then Y).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerDegrees(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns the object so its forward (+Z) points at the point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var forward = worldPoint - Position;
        // Within a millionth of a unit there is no usable direction, so the rotation stays as it
        // is.
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // Looking straight up or down makes up and forward parallel and their cross product zero;
        // forward +Y then gets right = X × Y = +Z.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(basis);
    }

    /// <summary>Quaternion from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion EulerDegrees(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting to oneself is caught too, and throws
        // before any link has changed.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Read before relinking, because OnParentChanged overwrites the cached flag and the last
        // step needs the old value to compare.
        var wasActive = SceneObject.ActiveInHierarchy;
        Vector3 worldPos = Position; Quaternion worldRot = Rotation; Vector3 worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        SceneObject.OnParentChanged();
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 stores 0.5.
            localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        // Comes last so that enable and disable steps see the final parent and placement.
        SceneObject.ApplyActivationChange(wasActive);
    }

    /// <summary>Brings this object to the end of its parent's children, so it draws over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>
    /// Searches direct children only and returns the first exact, case-sensitive match, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
            if (string.Equals(child.SceneObject.Name, name, StringComparison.Ordinal)) return child;
        return null;
    }

    /// <summary>
    /// Unlike SetParent, keeps the local values unconverted and runs no enable or disable steps.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// A parent scale of about zero returns the world value undivided instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
