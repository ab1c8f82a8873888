/*
 * Places a scene object in a tree, storing only its local pose and deriving the world pose from
 * the parents. World setters convert their value through the parent and store it as local. A
 * change of pose or parent goes through Invalidate, which marks the subtree dirty, and
 * LocalToWorld rebuilds a matrix when it is next read. Quiet writes skip that marking, so
 * MarkMoved has to follow them. Parent and child links are kept in step here, while objects
 * without a parent are listed by their scene.
 */
using System.Numerics;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Core;

/// <summary>
/// Position, rotation and scale relative to the parent. Axes: x right, y up,
/// z forward; angles in degrees, Euler angles applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// While this is false, worldMatrix is returned without a check, so code that writes a local
    /// field directly must see to it that Invalidate runs afterwards.
    /// </summary>
    private bool worldDirty = true;
    private int version;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    internal List<Transform> ChildList => children;
    /// <summary>Changes each time this transform or a parent moves; caches compare it.</summary>
    public int Version => version;
    public string Name => SceneObject.Name;

    // ---- local ---------------------------------------------------------------------

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Invalidate(); } }
    /// <summary>
    /// Normalizing keeps repeated small rotations from drifting away from unit length.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Invalidate(); } }
    public Vector3 LocalEulerAngles { get => Rotations.ToEuler(localRotation); set => LocalRotation = Rotations.Euler(value); }

    // ---- world ---------------------------------------------------------------------

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Matrix products apply the left factor first: scale, rotation, translation, then
                // the parent. A local x of 1 under an unrotated parent at x 10 with scale 2 lands
                // at 1 * 2 + 10 = 12.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent == null ? local : local * parent.LocalToWorld;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// Inverted anew at each read, so hold the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of matrices, so the parent
        // stands on the left. The result is not cached: each read walks up the parents.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World Euler angles, each read in 0..360.</summary>
    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.Euler(value); }

    /// <summary>
    /// A product per axis that ignores rotation between the levels. Under a parent scaled (2, 1,
    /// 1), a child turned 90 degrees about y reads (2, 1, 1), though its matrix stretches the
    /// child's z axis.
    /// </summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>
    /// Setting it aims by world up; the roll held before is not an input and is lost.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rotations.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Directions are only rotated and keep their length; TransformVector also applies scale, and
    /// TransformPoint applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    /// <summary>Both at once: the subtree is marked moved once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        Invalidate();
    }

    /// <summary>
    /// The delta is in world units even in Self space, because TransformDirection leaves scale out:
    /// under a parent of scale 2, a delta of length 1 changes the local position by 0.5.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        // On the right, q turns about the transform's own axes; on the left, it is applied last
        // and turns about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // The axis must not be zero, since normalizing it would give NaN.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point; the position moves too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // The offset from the point is turned and added back: 90 degrees about y through the
        // origin takes (1, 0, 0) to (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target within a millionth of a unit (1e-6 squared is 1e-12) gives no usable direction,
        // so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy -----------------------------------------------------------------

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starting at newParent itself also catches parenting to oneself. A loop in the tree would
        // keep Root and LocalToWorld from ever ending.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        SetParentInternal(newParent, worldPositionStays);
        SceneObject.RefreshHierarchy();
    }

    internal void SetParentInternal(Transform? newParent, bool keepWorld)
    {
        // Read before relinking, because these getters go through the current parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        // A root leaves the scene's root list only when it gains a parent; a child leaves its
        // parent's list either way.
        if (parent != null) parent.children.Remove(this);
        else if (newParent != null) SceneObject.Scene.RemoveRoot(SceneObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            SceneObject.AdoptSceneOf(newParent);
        }
        else SceneObject.Scene.AddRoot(SceneObject);
        if (keepWorld)
        {
            // The parent field already names the new parent, so these setters convert into its
            // space.
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // A world scale of 3 under a parent of scale 2 is stored as 1.5.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed in both cases: the scale was written past its setter, and without keepWorld the
        // same local pose now means another world pose.
        Invalidate();
    }

    /// <summary>
    /// A parent axis scaled to almost nothing cannot be divided out; the world value is used as it
    /// is, not an infinity.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// Unlinks only: the scene's root list is not touched and nothing is marked moved.
    /// </summary>
    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.Scene.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The index counts the siblings without this one: moving A to 2 in A, B, C leaves B, C and
        // gives B, C, A. The clamp is what lets SetAsLastSibling pass int.MaxValue.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path "a/b/c" of children.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child of that name is taken for good: if the rest of the path fails under
            // it, a later namesake is not tried.
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // A pose of many transforms of one tree (a skeleton) is written quietly, then the
    // tree's root is marked moved once: one pass over the tree instead of one per transform.

    /// <summary>Sets the local rotation without marking anything moved; false when it is unchanged.</summary>
    internal bool WriteLocalRotationQuietly(Quaternion value)
    {
        // Normalized before comparing, since the stored value is normalized too. Until MarkMoved
        // runs, LocalToWorld may still return the matrix from before the write.
        var q = Quaternion.Normalize(value);
        if (q == localRotation) return false;
        localRotation = q;
        return true;
    }

    /// <summary>Sets the local position without marking anything moved; false when it is unchanged.</summary>
    internal bool WriteLocalPositionQuietly(Vector3 value)
    {
        if (value == localPosition) return false;
        localPosition = value;
        return true;
    }

    /// <summary>Marks this transform and everything under it moved, after quiet writes inside it.</summary>
    internal void MarkMoved() => Invalidate();

    private void Invalidate()
    {
        SceneObject.Runtime.transformEpoch++;
        MarkSubtreeMoved();
    }

    // The epoch only has to change once per move, not once per transform under it.
    private void MarkSubtreeMoved()
    {
        version++;
        worldDirty = true;
        var list = children;
        // Children already dirty are visited too, because their version must change with each
        // move.
        for (int i = 0; i < list.Count; i++) list[i].MarkSubtreeMoved();
    }

    /// <summary>
    /// Copies the pose relative to the parent, so under a different parent the world pose may
    /// differ.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Invalidate();
    }

    public override string ToString() => SceneObject.Path;
}

/// <summary>
/// Self takes an argument along the transform's own rotated axes, World along the fixed ones.
/// </summary>
public enum Space { Self, World }
