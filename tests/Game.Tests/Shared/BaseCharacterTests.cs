/*
 * Checks what death does to a character: its layers and materials, the ragdoll's colliders and
 * bodies, and the blood effect. Build sets up a runtime with a camera, a floor and a mannequin
 * carrying a Victim, and steps once so that the character has started with its ragdoll off. A test
 * then calls Kill and, where motion matters, advances the physics before it looks at the hips
 * again.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.Tests.Shared;

[Collection("serial")]
public class BaseCharacterTests
{
    /// <summary>
    /// Opens the death path to the tests: Start turns the ragdoll off after the base set-up, and
    /// Kill runs Dead before it releases the bones with push, which points up and along +z.
    /// </summary>
    private sealed class Victim : BaseCharacter
    {
        public Vector3 push = new(0, 2, 3.5f);
        protected override void Start() { base.Start(); TurnOffRigRagDoll(); }
        public void Kill() { Dead(); ReleaseRagdoll(push); }
    }

    private static (Runtime r, Victim v, SceneObject cam) Build(bool hair, bool withRagdoll)
    {
        var r = Runtime.CreateForTests(5);
        r.MakeCurrent();
        var cam = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -8);
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);
        // The box is 0.2 high and centred at -0.1, so its top lies at y = 0.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        var man = Mannequin.Build("Victim");
        if (!hair) man.GetComponent<CharacterLook>()!.SetHair(HairStyle.None);
        var bloodObj = new SceneObject("Blood", man.Transform);
        bloodObj.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var blood = bloodObj.AddComponent<ParticleSystem>();
        blood.kind = ParticleKind.Blood;
        blood.burstCount = 20;
        var v = man.AddComponent<Victim>();
        // Without a ragdoll the references are set by hand and the body list stays empty; the
        // blood is hidden here so that it does not show before the death.
        if (withRagdoll) BaseCharacter.WireRagdoll(v, man.AddComponent<Ragdoll>(), blood);
        else { v.objArmature = man.FindChild("Hips"); v.bodyCharacter = man; v.blood = blood; bloodObj.SetActive(false); }
        r.Step(HeadlessHost.FrameSeconds);
        return (r, v, cam);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dead_moves_every_descendant_to_layer_3_and_swaps_materials_with_or_without_hair(bool hair)
    {
        var (r, v, _) = Build(hair, withRagdoll: true);
        Assert.Equal(hair, v.hairCharacter != null);
        var look = v.GetComponent<CharacterLook>()!;
        Assert.All(v.GetComponent<Ragdoll>()!.Colliders, c => Assert.False(c.Enabled));
        Assert.All(v.listRigidbody, b => Assert.True(b.IsKinematic));

        v.Kill();

        var all = new List<Transform>();
        void Walk(Transform t) { all.Add(t); for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i)); }
        Walk(v.Transform);
        // Assert.All passes on an empty list, so the size is checked first to show that the walk
        // reached the whole figure.
        Assert.True(all.Count > 30, $"{all.Count} objects");
        Assert.All(all, t => Assert.Equal(PhysicsLayers.DeadBody, t.SceneObject.Layer));
        Assert.Same(v.materialsBody[0], look.BodyMaterial);
        Assert.Same(v.materialsBody[1], look.SkinMaterial);
        if (hair) Assert.Same(v.newMaterialHair[0], look.HairMaterial);
        Assert.False(v.anim!.Enabled);
        Assert.True(v.blood!.SceneObject.ActiveSelf);
        Assert.All(v.listRigidbody, b => Assert.False(b.IsKinematic));
        Assert.All(v.GetComponent<Ragdoll>()!.Colliders, c => Assert.True(c.Enabled));

        // The pushed bones really move: forward along +z and down onto the floor.
        var hips = v.objArmature!.Transform;
        float z0 = hips.Position.Z;
        HeadlessHost.Advance(r, 2f);
        Assert.True(hips.Position.Z > z0 + 0.3f, $"hips z {hips.Position.Z} from {z0}");
        Assert.True(hips.Position.Y < 0.6f, $"hips y {hips.Position.Y}");
    }

    [Fact]
    public void Blood_faces_the_camera_at_death_and_not_afterwards()
    {
        var (r, v, cam) = Build(hair: true, withRagdoll: true);
        v.Kill();
        var blood = v.blood!.Transform;
        var toCam = Vector3.Normalize(cam.Transform.Position - blood.Position);
        // For unit vectors the dot product is the cosine of the angle between them: above 0.99 is
        // within about 8 degrees, and below 0.9, as asked after the camera has moved, is more than
        // 25.
        Assert.True(Vector3.Dot(blood.Forward, toCam) > 0.99f);
        cam.Transform.Position = new Vector3(8, 5, 8);
        r.Step(HeadlessHost.FrameSeconds);
        // Only its parent bone's fall turns it now; it does not track the moved camera.
        var toNewCam = Vector3.Normalize(cam.Transform.Position - blood.Position);
        Assert.True(Vector3.Dot(blood.Forward, toNewCam) < 0.9f);
    }

    [Fact]
    public void Empty_body_list_only_disables_colliders_and_a_death_moves_nothing()
    {
        var (r, v, _) = Build(hair: false, withRagdoll: false);
        // This collider arrives after Start has already run, so the ragdoll has to be turned off
        // once more to reach it.
        var hipsCol = v.objArmature!.AddComponent<BoxCollider>();
        v.TurnOffRigRagDoll();
        Assert.False(hipsCol.Enabled);
        var hips = v.objArmature.Transform;
        var p0 = hips.Position;
        v.Kill();
        Assert.True(hipsCol.Enabled);
        Assert.Equal(PhysicsLayers.DeadBody, hips.SceneObject.Layer);
        HeadlessHost.Advance(r, 1f);
        // With no bodies in the list the push has nothing to act on, so the hips are exactly where
        // they were.
        Assert.Equal(p0, hips.Position);
    }
}
