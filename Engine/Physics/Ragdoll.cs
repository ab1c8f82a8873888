using System.Numerics;
using Jitter2.Dynamics.Constraints;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Physics;

/// <summary>
/// A mannequin's bones as bodies. While alive they are kinematic and follow the
/// animated bones, without colliders (or, with <see cref="CollidersWhileAlive"/>, with
/// colliders that rays see but nothing touches). <see cref="Die"/> joins them with
/// ball-socket joints limited by cones and twists, hands them to physics with a
/// velocity change, and moves the whole character to the dead-body layer.
/// Stop animating the bones once the character is dead. <see cref="Revive"/> brings
/// it back to the living state with the same bodies and joints, so a character can
/// die again and again without building anything new.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    private sealed record BoneDef(string Name, string? ParentBody, string? Tip, float MassShare, float Radius, float Cone, float Twist);

    // The body bones; the bones between them (Chest, Neck, hands, feet) ride along as children.
    private static readonly BoneDef[] BoneDefs =
    {
        new("Hips", null, null, 0.16f, 0f, 0f, 0f),
        new("Spine", "Hips", "Neck", 0.24f, 0f, 30f, 20f),
        new("Head", "Spine", null, 0.08f, 0.11f, 40f, 40f),
        new("UpperArm.L", "Spine", "LowerArm.L", 0.035f, 0.05f, 80f, 40f),
        new("LowerArm.L", "UpperArm.L", "Hand.L", 0.025f, 0.04f, 70f, 20f),
        new("UpperArm.R", "Spine", "LowerArm.R", 0.035f, 0.05f, 80f, 40f),
        new("LowerArm.R", "UpperArm.R", "Hand.R", 0.025f, 0.04f, 70f, 20f),
        new("UpperLeg.L", "Hips", "LowerLeg.L", 0.11f, 0.07f, 60f, 20f),
        new("LowerLeg.L", "UpperLeg.L", "Foot.L", 0.07f, 0.055f, 70f, 10f),
        new("UpperLeg.R", "Hips", "LowerLeg.R", 0.11f, 0.07f, 60f, 20f),
        new("LowerLeg.R", "UpperLeg.R", "Foot.R", 0.07f, 0.055f, 70f, 10f),
    };

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private Dictionary<string, Rigidbody> byName = new();
    private bool built;
    // Joints made at the first death, kept disabled while alive; three per jointed bone, in BoneDefs order.
    private Constraint[]? joints;
    // The living pose of each body bone and the layers of the whole character, taken at death.
    private Vector3[] alivePositions = Array.Empty<Vector3>();
    private Quaternion[] aliveRotations = Array.Empty<Quaternion>();
    private readonly List<SceneObject> layerObjects = new();
    private readonly List<int> aliveLayers = new();

    /// <summary>Mass of the whole character in kilograms.</summary>
    public float TotalMass { get; set; } = 60f;
    public bool CollidersWhileAlive { get; set; }
    public bool IsDead { get; private set; }
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;

    public Rigidbody? BodyOf(string boneName) => byName.GetValueOrDefault(boneName);

    protected internal override void Awake()
    {
        Build();
        if (built && joints == null && Runtime.InsideHiddenWake(SceneObject)) MakeJointsOff(Runtime.GetSystem<PhysicsWorld>());
    }

    protected internal override void OnCopied()
    {
        // The lists now name the copy's bones; the lookup and the ignored pairs follow them.
        byName = new Dictionary<string, Rigidbody>();
        foreach (var rb in bodies) byName[rb.Name] = rb;
        if (built) IgnoreOwnPairs();
        // The joints belong to the original's bodies; the copy makes its own at its first death.
        joints = null;
        if (built) SizeAlivePose();
        else
        {
            alivePositions = (Vector3[])alivePositions.Clone();
            aliveRotations = (Quaternion[])aliveRotations.Clone();
        }
    }

    private void IgnoreOwnPairs()
    {
        var physics = Runtime.GetSystem<PhysicsWorld>();
        for (int i = 0; i < colliders.Count; i++)
            for (int k = i + 1; k < colliders.Count; k++)
                physics.IgnoreCollision(colliders[i], colliders[k]);
    }

    /// <summary>Adds the bone bodies and colliders; safe to call again.</summary>
    public void Build()
    {
        if (built) return;
        var hips = SceneObject.FindChild("Hips");
        if (hips == null)
        {
            Runtime.Log.Warning($"ragdoll on {SceneObject.Path}: no Hips bone");
            return;
        }
        built = true;
        float shareSum = 0f;
        foreach (var s in BoneDefs) shareSum += s.MassShare;
        var physics = Runtime.GetSystem<PhysicsWorld>();
        foreach (var def in BoneDefs)
        {
            var bone = SceneObject.FindChild(def.Name);
            if (bone == null) continue;
            var rb = bone.GetComponent<Rigidbody>() ?? bone.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = TotalMass * def.MassShare / shareSum;
            rb.Drag = 0.1f;
            rb.AngularDrag = 2f;
            var col = AddBoneCollider(bone, def, hips);
            col.Enabled = CollidersWhileAlive;
            col.contactsEnabled = false;
            bodies.Add(rb);
            colliders.Add(col);
            byName[def.Name] = rb;
        }
        IgnoreOwnPairs();
        SizeAlivePose();
    }

    // What a death saves (the pose and every object's layer) has its room from the build on.
    private void SizeAlivePose()
    {
        alivePositions = new Vector3[bodies.Count];
        aliveRotations = new Quaternion[bodies.Count];
        int objects = CountObjects(SceneObject.Transform);
        layerObjects.Capacity = Math.Max(layerObjects.Capacity, objects);
        aliveLayers.Capacity = Math.Max(aliveLayers.Capacity, objects);
    }

    private static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    // Woken hidden with its scene, the ragdoll makes its joints then, switched off, between
    // the spare bodies its bones will be shown with, so its first death only sets them.
    private void MakeJointsOff(PhysicsWorld physics)
    {
        foreach (var rb in bodies)
        {
            if (rb.body != null) return;
            physics.Reserve(ref rb.spare);
        }
        joints = new Constraint[BoneDefs.Length * 3];
        for (int i = 0; i < BoneDefs.Length; i++)
        {
            var def = BoneDefs[i];
            if (def.ParentBody == null || !byName.TryGetValue(def.Name, out var child) || !byName.TryGetValue(def.ParentBody, out var parent)) continue;
            joints[i * 3] = physics.CreateConstraint<BallSocket>(parent, child);
            joints[i * 3 + 1] = physics.CreateConstraint<ConeLimit>(parent, child);
            joints[i * 3 + 2] = physics.CreateConstraint<TwistAngle>(parent, child);
            for (int k = 0; k < 3; k++) joints[i * 3 + k].IsEnabled = false;
        }
    }

    private Collider AddBoneCollider(SceneObject bone, BoneDef def, SceneObject hips)
    {
        var t = bone.Transform;
        if (def.Name == "Hips")
        {
            float width = 0.3f;
            if (SceneObject.FindChild("UpperLeg.L") is { } l && SceneObject.FindChild("UpperLeg.R") is { } r)
                width = Vector3.Distance(l.Transform.Position, r.Transform.Position) + 0.14f;
            var box = bone.AddComponent<BoxCollider>();
            box.Size = new Vector3(width, 0.2f, 0.2f);
            return box;
        }
        if (def.Name == "Head")
        {
            var sphere = bone.AddComponent<SphereCollider>();
            sphere.Radius = def.Radius;
            sphere.Center = new Vector3(0, def.Radius * 0.8f, 0);
            return sphere;
        }
        var tip = def.Tip != null ? SceneObject.FindChild(def.Tip) : null;
        var local = tip != null ? t.InverseTransformPoint(tip.Transform.Position) : new Vector3(0, -0.25f, 0);
        if (def.Name == "Spine")
        {
            var box = bone.AddComponent<BoxCollider>();
            float width = 0.32f;
            if (SceneObject.FindChild("UpperArm.L") is { } l && SceneObject.FindChild("UpperArm.R") is { } r)
                width = Vector3.Distance(l.Transform.Position, r.Transform.Position) * 0.8f;
            box.Size = new Vector3(width, MathF.Max(local.Length(), 0.1f), 0.2f);
            box.Center = local * 0.5f;
            return box;
        }
        var capsule = bone.AddComponent<CapsuleCollider>();
        var a = Vector3.Abs(local);
        capsule.Direction = a.X >= a.Y && a.X >= a.Z ? CapsuleDirection.X : a.Y >= a.Z ? CapsuleDirection.Y : CapsuleDirection.Z;
        capsule.Radius = def.Radius;
        capsule.Height = local.Length() + def.Radius;
        capsule.Center = local * 0.5f;
        return capsule;
    }

    /// <summary>Releases the bones to physics, each with <paramref name="velocityChange"/> added.</summary>
    public void Die(Vector3 velocityChange)
    {
        if (IsDead) return;
        Build();
        IsDead = true;
        SaveAlivePose();
        SetLayerRecursive(SceneObject.Transform, PhysicsLayers.DeadBody);
        var physics = Runtime.GetSystem<PhysicsWorld>();
        foreach (var c in colliders)
        {
            c.contactsEnabled = true;
            c.Enabled = true;
        }
        physics.SyncTransforms();
        physics.Flush();
        foreach (var rb in bodies) rb.IsKinematic = false;
        bool first = joints == null;
        joints ??= new Constraint[BoneDefs.Length * 3];
        for (int i = 0; i < BoneDefs.Length; i++)
        {
            var def = BoneDefs[i];
            if (def.ParentBody == null || !byName.TryGetValue(def.Name, out var child) || !byName.TryGetValue(def.ParentBody, out var parent)) continue;
            Join(physics, parent, child, def, i * 3, first);
        }
        foreach (var rb in bodies) rb.AddForce(velocityChange, ForceMode.VelocityChange);
    }

    /// <summary>
    /// Back to the living state: the bones return to the pose they had when the
    /// character died, the bodies turn kinematic, the joints go quiet and every
    /// object gets back the layer it had. Start animating the bones again after this.
    /// </summary>
    public void Revive()
    {
        if (!IsDead) return;
        IsDead = false;
        var physics = Runtime.GetSystem<PhysicsWorld>();
        if (joints != null)
            foreach (var j in joints)
                if (j != null && j.IsValid) j.IsEnabled = false;
        foreach (var rb in bodies) rb.IsKinematic = true;
        // Parents first (the list follows BoneDefs), so each local pose lands under its restored parent.
        for (int i = 0; i < bodies.Count && i < alivePositions.Length; i++)
            {
            bodies[i].Transform.LocalPosition = alivePositions[i];
            bodies[i].Transform.LocalRotation = aliveRotations[i];
        }
        foreach (var c in colliders)
        {
            c.contactsEnabled = false;
            c.Enabled = CollidersWhileAlive;
        }
        for (int i = 0; i < layerObjects.Count; i++)
            if (layerObjects[i].IsAlive) layerObjects[i].Layer = aliveLayers[i];
        layerObjects.Clear();
        aliveLayers.Clear();
        physics.SyncTransforms();
    }

    private void SaveAlivePose()
    {
        if (alivePositions.Length != bodies.Count)
        {
            alivePositions = new Vector3[bodies.Count];
            aliveRotations = new Quaternion[bodies.Count];
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            alivePositions[i] = bodies[i].Transform.LocalPosition;
            aliveRotations[i] = bodies[i].Transform.LocalRotation;
        }
        layerObjects.Clear();
        aliveLayers.Clear();
        SaveLayers(SceneObject.Transform);
    }

    private void SaveLayers(Transform t)
    {
        layerObjects.Add(t.SceneObject);
        aliveLayers.Add(t.SceneObject.Layer);
        for (int i = 0; i < t.ChildCount; i++) SaveLayers(t.GetChild(i));
    }

    private void Join(PhysicsWorld physics, Rigidbody parent, Rigidbody child, BoneDef def, int slot, bool create)
    {
        var anchor = child.Transform.Position;
        var tip = def.Tip != null ? SceneObject.FindChild(def.Tip) : null;
        var axis = tip != null ? tip.Transform.Position - anchor : child.Transform.Up;
        axis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        var j = joints!;
        // The joints outlive a revive; made again only if a body was rebuilt meanwhile.
        if (create || j[slot] is not BallSocket { IsValid: true } || j[slot + 1] is not { IsValid: true } || j[slot + 2] is not { IsValid: true })
        {
            j[slot] = physics.CreateConstraint<BallSocket>(parent, child);
            j[slot + 1] = physics.CreateConstraint<ConeLimit>(parent, child);
            j[slot + 2] = physics.CreateConstraint<TwistAngle>(parent, child);
        }
        ((BallSocket)j[slot]).Initialize(anchor);
        ((ConeLimit)j[slot + 1]).Initialize(axis, AngularLimit.FromDegree(0f, def.Cone));
        ((TwistAngle)j[slot + 2]).Initialize(axis, axis, AngularLimit.FromDegree(-def.Twist, def.Twist));
        for (int k = 0; k < 3; k++) j[slot + k].IsEnabled = true;
    }

    private static void SetLayerRecursive(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursive(t.GetChild(i), layer);
    }
}
