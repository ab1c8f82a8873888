/*
 * Runs particle systems, trails, highlights and the draw list in a test runtime and checks their
 * visible state instead of pixels. Scene objects are given no runtime when they are made, so each
 * test creates its Runtime first and builds its objects after it. Time moves only through Step or
 * HeadlessHost.Advance, which makes counts and positions repeatable for a seed. The draw list
 * tests need no step: they set up a scene, call Build with the RenderWorld and a camera, and read
 * the batches, whose instances are matrices that also carry colour and outline width.
 */
using SixTrials.Engine.Animation;
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Rendering;

public class EffectsTests
{
    /// <summary>
    /// The position is set before Play because Play emits at once: callers read particleCount
    /// without a step in between. Both the runtime and the system are returned, since the runtime
    /// is what moves the pieces on.
    /// </summary>
    private static (Runtime, ParticleSystem) Burst(int seed, ParticleKind kind)
    {
        var r = Runtime.CreateForTests(seed);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.kind = kind;
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Play();
        return (r, ps);
    }

    /// <summary>
    /// Copies the positions out, so a result can be held while further systems run. The index order
    /// is kept, and the equality check relies on it: the same seed must give the same piece in the
    /// same slot.
    /// </summary>
    private static Vector3[] Snapshot(ParticleSystem ps)
    {
        var a = new Vector3[ps.particleCount];
        for (int i = 0; i < a.Length; i++) a[i] = ps.GetParticlePosition(i);
        return a;
    }

    [Theory]
    [InlineData(ParticleKind.Blood)]
    [InlineData(ParticleKind.Coins)]
    [InlineData(ParticleKind.Confetti)]
    [InlineData(ParticleKind.Dust)]
    [InlineData(ParticleKind.Goal)]
    [InlineData(ParticleKind.Win)]
    public void Burst_SameSeedReplaysExactly_OtherSeedDiffers(ParticleKind kind)
    {
        var (r1, a) = Burst(7, kind);
        HeadlessHost.Advance(r1, 0.4f);
        var first = Snapshot(a);
        var (r2, b) = Burst(7, kind);
        HeadlessHost.Advance(r2, 0.4f);
        var (r3, c) = Burst(8, kind);
        HeadlessHost.Advance(r3, 0.4f);

        Assert.NotEmpty(first);
        Assert.Equal(first, Snapshot(b));
        Assert.NotEqual(first, Snapshot(c));
        // A system whose pieces never moved would also replay exactly, so at least one piece has
        // to be more than 0.1 away from the emission point.
        Assert.Contains(first, p => Vector3.Distance(p, new Vector3(1, 2, 3)) > 0.1f);
    }

    [Fact]
    public void Burst_EndsOnItsOwn_LoopKeepsGoing_StopClears()
    {
        var (r, once) = Burst(1, ParticleKind.Blood);
        Assert.True(once.isPlaying);
        // Three seconds outlast a single blood burst, so the system has to notice by itself that
        // its last piece is gone and drop isPlaying.
        HeadlessHost.Advance(r, 3f);
        Assert.False(once.isPlaying);
        Assert.Equal(0, once.particleCount);

        var looped = new SceneObject("loop").AddComponent<ParticleSystem>();
        looped.kind = ParticleKind.Dust;
        looped.loop = true;
        looped.loopInterval = 0.5f;
        looped.Play();
        // Three seconds hold six intervals of 0.5 s, so the loop must go on emitting by itself
        // after the one Play call.
        HeadlessHost.Advance(r, 3f);
        Assert.True(looped.isPlaying);
        Assert.True(looped.particleCount > 0);

        // A plain Stop ends the emission and clears isPlaying at once, yet leaves the live pieces
        // to age. HasParticles is therefore the check for "nothing left to see", not isPlaying.
        looped.Stop();
        Assert.False(looped.isEmitting);
        Assert.False(looped.isPlaying);
        Assert.True(looped.HasParticles, "pieces in the air finish their fall");
        HeadlessHost.Advance(r, 3f);
        Assert.False(looped.HasParticles);

        // With clear set the fresh burst must vanish within the call, as no step runs before the
        // count is read.
        looped.Play();
        looped.Stop(clear: true);
        Assert.Equal(0, looped.particleCount);
    }

    // The game's own set-ups: candy's dust, the gallery's loops, hunt and stealth blood, the defaults.
    [Theory]
    [InlineData(ParticleKind.Dust, 4, true, 0.35f)]
    [InlineData(ParticleKind.Confetti, 0, true, 1.2f)]
    [InlineData(ParticleKind.Win, 0, true, 1.5f)]
    [InlineData(ParticleKind.Goal, 0, true, 0.5f)]
    [InlineData(ParticleKind.Blood, 40, false, 1.5f)]
    [InlineData(ParticleKind.Confetti, 0, false, 1.5f)]
    public void Buffer_is_sized_at_build_to_what_the_system_can_have_in_the_air_and_never_drops_a_piece(
        ParticleKind kind, int count, bool loop, float interval)
    {
        var r = Runtime.CreateForTests(3);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.kind = kind;
        ps.burstCount = count;
        ps.loop = loop;
        ps.loopInterval = interval;
        // Read after the settings and before the first Play: the size has to follow from kind,
        // burstCount, loop and loopInterval alone. The same number is expected after the run, so
        // the buffer may not grow on the way.
        int built = ps.Capacity;
        int perBurst = count > 0 ? count : ps.particleCount;
        Assert.InRange(built, 1, ParticleSystem.MaxParticles / 2);

        // A loop runs long enough for its bursts to overlap fully; a one-shot is replayed before its pieces are down.
        ps.Play();
        // A burstCount of 0 leaves the burst size to the system, so it is known only once the
        // first burst is out.
        if (count == 0) perBurst = ps.particleCount;
        int peak = ps.particleCount;
        // 600 frames of 1/60 s make 10 s, several times the longest interval of 1.5 s.
        for (int frame = 0; frame < 600; frame++)
        {
            int before = ps.particleCount;
            // The replay comes a third of a second in, with no step between the two counts, so no
            // piece can expire in between and the new burst must be added whole to those still
            // flying.
            if (!loop && frame == 20) { ps.Play(); Assert.Equal(before + perBurst, ps.particleCount); }
            r.Step(1f / 60f);
            peak = Math.Max(peak, ps.particleCount);
        }

        Assert.Equal(built, ps.Capacity);
        // Spare room must stay below one burst. With bursts of 40 and a peak of 80, a capacity of
        // 120 would fail, since 80 is not above 120 - 40.
        Assert.True(peak > built - perBurst, $"peak {peak} of {built} slots: the buffer is larger than the system ever fills");
    }

    [Fact]
    public void A_one_shot_replayed_faster_than_its_pieces_fall_keeps_every_burst()
    {
        var (r, ps) = Burst(5, ParticleKind.Blood);
        int perBurst = ps.particleCount;
        // Two more bursts at the same instant put three in the air together. The count is checked
        // again after a step, so an update may not discard the surplus either.
        ps.Play();
        ps.Play();
        Assert.Equal(3 * perBurst, ps.particleCount);
        r.Step(1f / 60f);
        Assert.Equal(3 * perBurst, ps.particleCount);
    }

    [Fact]
    public void Trail_AddsPointsWhileMoving_FadesAndEmptiesWhenStill()
    {
        var r = Runtime.CreateForTests();
        var trail = new SceneObject("comet").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.05f;
        // Each frame moves 0.1, twice minVertexDistance, so each one qualifies for a point. The 20
        // frames last a third of a second, less than the trail's 0.5 s, so the first points are
        // still there at the end.
        for (int i = 0; i < 20; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            r.Step(1f / 60f);
        }
        int n = trail.PointCount;
        Assert.InRange(n, 15, 20);
        Assert.True(trail.GetAlpha(0) < trail.GetAlpha(n - 1), "older points should be fainter");
        // Points run from oldest to newest: the last one is the final position, 19 x 0.1 = 1.9.
        Assert.Equal(new Vector3(1.9f, 0, 0), trail.GetPoint(n - 1));

        // Standing still for 0.25 s uses up half of the 0.5 s lifetime, so even the newest point
        // has faded. The next 0.5 s takes its age to 0.75 s, past the lifetime, and the trail must
        // be empty.
        HeadlessHost.Advance(r, 0.25f);
        Assert.True(trail.GetAlpha(trail.PointCount - 1) < 0.75f);
        HeadlessHost.Advance(r, 0.5f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Highlight_PulsesBetweenNoneAndItsAmount()
    {
        var r = Runtime.CreateForTests();
        var mr = new SceneObject("lamp").AddComponent<MeshRenderer>();
        var h = mr.SceneObject.AddComponent<Highlight>();
        h.amount = 0.8f;
        h.pulseSpeed = 1f;
        // Both start at the wrong end, so the first sample replaces them.
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 60; i++)
        {
            r.Step(1f / 60f);
            lo = MathF.Min(lo, h.Current); hi = MathF.Max(hi, h.Current);
        }
        // Sixty samples over one second may miss the exact turning points, hence the slack of 0.05
        // on the inner side. On the outer side there is none: the pulse may not pass its amount.
        Assert.InRange(lo, 0f, 0.05f);
        Assert.InRange(hi, 0.75f, 0.8f);
    }

    [Fact]
    public void DrawList_SortsRenderersEffectsAndHonoursCullingMask()
    {
        var r = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // Clears bit 5 alone, so just the object on layer 5 is left out.
        cam.cullingMask = ~(1 << 5);
        var world = r.GetSystem<RenderWorld>();

        var body = new SceneObject("body").AddComponent<MeshRenderer>();
        body.shape = MeshShape.Capsule;
        body.material = new Material(new Color32(10, 200, 30));
        body.blobShadow = true;
        body.Transform.Position = new Vector3(0, 1, 0);
        var hidden = new SceneObject("hidden") { Layer = 5 }.AddComponent<MeshRenderer>();
        hidden.shape = MeshShape.Sphere;
        // No shape is set here, and the piece is later found in the Box batch, the default. Its
        // alpha of 100 sends it to the transparent batches.
        var glass = new SceneObject("glass").AddComponent<MeshRenderer>();
        glass.material = new Material(new Color32(255, 255, 255, 100), lit: false);
        body.SceneObject.AddComponent<Outline>().width = 0.07f;

        var list = new DrawList();
        list.Build(world, cam);
        Assert.Equal(1, list.Opaque((int)MeshShape.Capsule, lit: true).Count);
        Assert.Equal(new Color32(10, 200, 30), DrawList.UnpackColor(list.Opaque((int)MeshShape.Capsule, true).Items[0]));
        Assert.Equal(0, list.Opaque((int)MeshShape.Sphere, true).Count);
        Assert.Equal(1, list.Transparent((int)MeshShape.Box, lit: false).Count);
        Assert.Equal(1, list.Shadows.Count);
        // The outline width travels in M44 of the hull's packed matrix.
        Assert.Equal(0.07f, list.Outline((int)MeshShape.Capsule).Items[0].M44, 5);

        // Packed for GL: the translation sits in the last column after the transpose.
        Assert.Equal(1f, list.Opaque((int)MeshShape.Capsule, true).Items[0].M24, 5);

        var highlight = body.SceneObject.AddComponent<Highlight>();
        highlight.pulseSpeed = 0f;
        // The same list is built again and again, so each Build has to start from empty batches or
        // the later counts of 0 would fail. No step runs before it: the tint is taken from the
        // highlight's state during Build.
        list.Build(world, cam);
        Assert.NotEqual(new Color32(10, 200, 30), DrawList.UnpackColor(list.Opaque((int)MeshShape.Capsule, true).Items[0]));
        // The exact material colour has to come back, so the tint may not be written into the
        // material.
        highlight.Enabled = false;
        body.SceneObject.GetComponent<Outline>()!.Enabled = false;
        list.Build(world, cam);
        Assert.Equal(new Color32(10, 200, 30), DrawList.UnpackColor(list.Opaque((int)MeshShape.Capsule, true).Items[0]));
        Assert.Equal(0, list.Outline((int)MeshShape.Capsule).Count);

        body.SceneObject.SetActive(false);
        list.Build(world, cam);
        Assert.Equal(0, list.Opaque((int)MeshShape.Capsule, true).Count);
        Assert.Equal(0, list.Shadows.Count);
    }

    [Fact]
    public void BlobShadow_FallsOnTheFloorItsCasterStandsOn()
    {
        var r = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The camera stays the same for both builds, so shadowFloor alone decides whether the
        // shadow is listed.
        cam.Transform.Position = new Vector3(0, 14, -6);
        cam.Transform.LookAt(new Vector3(0, 10, 0));
        var floor = new SceneObject("UpperFloor");
        floor.Transform.Position = new Vector3(0, 10, 0);
        var pelvis = new SceneObject("pelvis", floor.Transform).AddComponent<MeshRenderer>();
        pelvis.shape = MeshShape.Sphere;
        pelvis.blobShadow = true;
        pelvis.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        var list = new DrawList();
        // Ten metres over the ground its shadow has faded out...
        list.Build(r.GetSystem<RenderWorld>(), cam);
        Assert.Equal(0, list.Shadows.Count);
        // ...on its own floor it lies right under it.
        pelvis.shadowFloor = floor.Transform;
        list.Build(r.GetSystem<RenderWorld>(), cam);
        Assert.Equal(1, list.Shadows.Count);
        // The disc lies 0.015 above the floor's origin at height 10, not at the caster's 10.95.
        Assert.Equal(10.015f, list.Shadows.Items[0].M24, 3);
    }

    [Theory]
    [InlineData(MeshShape.Capsule, 0.3f, 0.3f * 1.9f)]
    [InlineData(MeshShape.Torso, 1f, 2f * FigureMeshes.TorsoTopRadius * 1.9f)]
    [InlineData(MeshShape.UpperLeg, 1f, 2f * FigureMeshes.HipRadius * 1.9f)]
    public void BlobShadow_SpreadsFromTheShapesRealWidth(MeshShape shape, float scale, float expected)
    {
        var r = Runtime.CreateForTests();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -6);
        cam.Transform.LookAt(Vector3.Zero);
        var piece = new SceneObject("piece").AddComponent<MeshRenderer>();
        piece.shape = shape;
        piece.blobShadow = true;
        piece.Transform.LocalScale = new Vector3(scale);
        var list = new DrawList();
        list.Build(r.GetSystem<RenderWorld>(), cam);
        // A figure piece is built at its real size and drawn unscaled: its disc must not spread from a unit width.
        Assert.Equal(expected, list.Shadows.Items[0].M11, 2);
    }
}
