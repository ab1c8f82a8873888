using System.Numerics;
using SixTrials.Engine.Effects;

namespace SixTrials.Engine.Rendering;

/// <summary>Instances of one mesh drawn with one draw call.</summary>
public sealed class InstanceBatch
{
    private Matrix4x4[] items = new Matrix4x4[16];
    public int Count { get; private set; }
    /// <summary>Instance matrices, already in the GPU's column-major layout, colour in the spare row.</summary>
    public Matrix4x4[] Items => items;

    public void Clear() => Count = 0;

    private readonly bool sorts;
    private long[] depthKeys;
    private Matrix4x4[] sorted;

    /// <param name="sorts">Sorted every frame (<see cref="SortNearestFirst"/>): its sorting room grows with it.</param>
    public InstanceBatch(bool sorts = false)
    {
        this.sorts = sorts;
        depthKeys = sorts ? new long[16] : Array.Empty<long>();
        sorted = sorts ? new Matrix4x4[16] : Array.Empty<Matrix4x4>();
    }

    public int Capacity => items.Length;

    /// <summary>Makes room for <paramref name="n"/> instances, and for sorting them if it sorts, so frames of up to that many allocate nothing.</summary>
    public void Reserve(int n)
    {
        if (items.Length >= n) return;
        Array.Resize(ref items, n);
        if (!sorts) return;
        sorted = new Matrix4x4[n];
        depthKeys = new long[n];
    }

    /// <summary>
    /// Orders the instances nearest to <paramref name="eye"/> first (their colours travel with
    /// them). Equally near ones keep the order they were added in, so two overlapping at the
    /// same depth do not swap from frame to frame.
    /// </summary>
    public void SortNearestFirst(Vector3 eye)
    {
        if (Count < 2) return;
        if (depthKeys.Length < items.Length) depthKeys = new long[items.Length];
        if (sorted.Length < items.Length) sorted = new Matrix4x4[items.Length];
        for (int i = 0; i < Count; i++)
        {
            // Packed matrices are transposed: the position sits in the last column.
            ref readonly var m = ref items[i];
            float d = Vector3.DistanceSquared(new Vector3(m.M14, m.M24, m.M34), eye);
            // A non-negative float's bits order as the float does; the index breaks ties and
            // says where the instance was, so only the keys move while sorting.
            depthKeys[i] = ((long)BitConverter.SingleToInt32Bits(d) << 32) | (uint)i;
        }
        Array.Sort(depthKeys, 0, Count);
        for (int i = 0; i < Count; i++) sorted[i] = items[(int)(uint)depthKeys[i]];
        (items, sorted) = (sorted, items);
    }

    public void Add(in Matrix4x4 packed)
    {
        if (Count == items.Length) Reserve(items.Length * 2);
        items[Count++] = packed;
    }
}

/// <summary>A run-time mesh drawn on its own.</summary>
public readonly record struct CustomDraw(RuntimeMesh Mesh, Matrix4x4 Packed, bool Lit, bool Transparent);

/// <summary>
/// One camera's frame sorted into instanced batches: opaque and transparent, lit
/// and unlit, per mesh; outlines; blob shadows; run-time meshes. Pure managed
/// code (built headless in tests and benchmarks); reused frame to frame.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// Mesh slots: the built-in shapes in <see cref="MeshShape"/> order, then the shadow disc,
    /// then the coarse variants in <see cref="MeshDetail.Coarse"/> order.
    /// </summary>
    public const int ShadowDisc = (int)MeshShape.Custom;
    public static readonly int MeshSlots = ShadowDisc + 1 + MeshDetail.Coarse.Length;

    private static readonly int[] CoarseSlotOf = MapCoarseSlots();
    private static readonly float[] CoarseBelowPx = MapCoarseWidths();

    private static int[] MapCoarseSlots()
    {
        var slots = new int[(int)MeshShape.Custom + 1];
        Array.Fill(slots, -1);
        for (int i = 0; i < MeshDetail.Coarse.Length; i++) slots[(int)MeshDetail.Coarse[i].Shape] = ShadowDisc + 1 + i;
        return slots;
    }

    private static float[] MapCoarseWidths()
    {
        var below = new float[(int)MeshShape.Custom + 1];
        foreach (var (shape, px) in MeshDetail.Coarse) below[(int)shape] = px;
        return below;
    }

    /// <summary>The slot of <paramref name="shape"/>'s coarse variant, or -1 when it has none.</summary>
    public static int CoarseSlot(MeshShape shape) => CoarseSlotOf[(int)shape];

    /// <summary>The mesh a slot draws.</summary>
    public static MeshData BuildSlot(int slot) =>
        slot < ShadowDisc ? MeshBuilder.Build((MeshShape)slot)
        : slot == ShadowDisc ? MeshBuilder.SoftDisc()
        : MeshBuilder.BuildCoarse(MeshDetail.Coarse[slot - ShadowDisc - 1].Shape)!;

    private readonly InstanceBatch[] opaque = NewBatches(MeshSlots * 2, sorts: true);
    private readonly InstanceBatch[] transparent = NewBatches(MeshSlots * 2);
    private readonly InstanceBatch[] outline = NewBatches(MeshSlots);
    private readonly List<CustomDraw> custom = new();
    // The renderers of the last Build: a batch that fills sizes itself from them.
    private List<MeshRenderer>? listed;

    public Camera? Camera { get; private set; }
    /// <summary>
    /// Height in pixels of the target the camera's projection spans, which sets how large an
    /// instance shows; 0 (unknown) draws every shape at full detail.
    /// </summary>
    public int TargetHeightPx { get; set; }
    /// <summary>Leaves out what the camera cannot see; off, every renderer is listed (the bench's bare loop).</summary>
    public bool Cull { get; set; } = true;
    public List<CustomDraw> Custom => custom;

    private static InstanceBatch[] NewBatches(int n, bool sorts = false)
    {
        var a = new InstanceBatch[n];
        for (int i = 0; i < n; i++) a[i] = new InstanceBatch(sorts);
        return a;
    }

    /// <summary>
    /// The order the opaque batches are drawn in: the figures' pieces and small shapes first, the
    /// boxes and planes that floors and walls are made of last. With each batch nearest first
    /// (<see cref="SortOpaqueNearestFirst"/>), a pixel the ground would paint under a figure fails
    /// its depth test before it is shaded, which the software rasteriser checks first.
    /// </summary>
    public static readonly MeshShape[] OpaqueDrawOrder =
    {
        MeshShape.Torso, MeshShape.UpperArm, MeshShape.LowerArm, MeshShape.UpperLeg, MeshShape.LowerLeg, MeshShape.Neck,
        MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cone, MeshShape.Cylinder, MeshShape.Box, MeshShape.Plane,
    };

    /// <summary>Sorts every opaque batch nearest to <paramref name="eye"/> first; blended batches keep their order.</summary>
    public void SortOpaqueNearestFirst(Vector3 eye)
    {
        for (int i = 0; i < opaque.Length; i++) opaque[i].SortNearestFirst(eye);
    }

    public InstanceBatch Opaque(int mesh, bool lit) => opaque[mesh * 2 + (lit ? 1 : 0)];
    public InstanceBatch Transparent(int mesh, bool lit) => transparent[mesh * 2 + (lit ? 1 : 0)];
    /// <summary>Inflated back faces in a flat colour; the spare row's last entry is the width.</summary>
    public InstanceBatch Outline(int mesh) => outline[mesh];
    public InstanceBatch Shadows => transparent[ShadowDisc * 2];

    public int InstanceCount
    {
        get
        {
            int n = custom.Count;
            for (int i = 0; i < opaque.Length; i++) n += opaque[i].Count + transparent[i].Count;
            for (int i = 0; i < outline.Length; i++) n += outline[i].Count;
            return n;
        }
    }

    /// <summary>Adds an instance of a built-in shape in the right batch for its colour and shading.</summary>
    public void Add(MeshShape shape, in Matrix4x4 world, Color32 color, bool lit, bool transparent = false)
    {
        var packed = Pack(world, color);
        int slot = SlotFor(shape, world);
        AddTo(transparent || color.A < 255 ? this.transparent : opaque, (int)shape, slot, 2, lit ? 1 : 0, packed);
    }

    /// <summary>
    /// Adds to the batch of <paramref name="slot"/> in <paramref name="kind"/>. A batch that is full
    /// grows to hold at least every renderer of its shape, and so does the batch of the shape's
    /// other variant: as the view moves a crowd between the two, neither grows again.
    /// </summary>
    private void AddTo(InstanceBatch[] kind, int shape, int slot, int lanes, int lane, in Matrix4x4 packed)
    {
        var batch = kind[slot * lanes + lane];
        if (batch.Count == batch.Capacity)
        {
            int n = Math.Max(batch.Capacity * 2, RenderersOf(shape));
            batch.Reserve(n);
            int other = slot == shape ? CoarseSlotOf[shape] : shape;
            if (other >= 0) kind[other * lanes + lane].Reserve(n);
        }
        batch.Add(packed);
    }

    private int RenderersOf(int shape)
    {
        if (listed == null) return 0;
        int n = 0;
        for (int i = 0; i < listed.Count; i++) if ((int)listed[i].shape == shape) n++;
        return n;
    }

    /// <summary>The slot an instance of <paramref name="shape"/> placed by <paramref name="world"/> draws from: coarse when it shows small.</summary>
    public int SlotFor(MeshShape shape, in Matrix4x4 world)
    {
        int coarse = CoarseSlotOf[(int)shape];
        if (coarse < 0 || pixelsPerUnit <= 0f) return (int)shape;
        var c = world.Translation;
        float depth = depthRow.X * c.X + depthRow.Y * c.Y + depthRow.Z * c.Z + depthRow.W;
        // At or behind the eye it may cover the view.
        if (depth <= 1e-3f) return (int)shape;
        float width = ShapeWidth[(int)shape] * MaxScale(world);
        return width * pixelsPerUnit < CoarseBelowPx[(int)shape] * depth ? coarse : (int)shape;
    }

    private static float MaxScale(in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>
    /// The instance matrix as the GPU reads it: transposed for GL's column-major
    /// layout, with the colour riding in the affine matrix's unused bottom row.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 world, Color32 c) => Pack(world, c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Matrix4x4 Pack(in Matrix4x4 world, float r, float g, float b, float a)
    {
        var m = world;
        m.M14 = r; m.M24 = g; m.M34 = b; m.M44 = a;
        return Matrix4x4.Transpose(m);
    }

    public static Color32 UnpackColor(in Matrix4x4 packed) => new(
        (byte)MathF.Round(packed.M41 * 255f), (byte)MathF.Round(packed.M42 * 255f),
        (byte)MathF.Round(packed.M43 * 255f), (byte)MathF.Round(packed.M44 * 255f));

    public void Clear()
    {
        for (int i = 0; i < opaque.Length; i++) { opaque[i].Clear(); transparent[i].Clear(); }
        for (int i = 0; i < outline.Length; i++) outline[i].Clear();
        custom.Clear();
    }

    /// <summary>Collects what <paramref name="camera"/> draws this frame.</summary>
    public void Build(RenderWorld world, Camera camera)
    {
        Clear();
        Camera = camera;
        SetFrustum(camera);
        var light = world.Lighting;
        var renderers = world.renderers;
        listed = renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!camera.DrawsLayer(r.SceneObject.Layer)) continue;
            var m = r.Transform.LocalToWorld;
            if (r.blobShadow) AddShadow(r, light);
            if (r.shape != MeshShape.Custom && !InView(m, ShapeRadius[(int)r.shape])) continue;
            var color = r.DrawColor;
            bool see = r.material.transparent || color.A < 255;
            if (r.shape == MeshShape.Custom)
            {
                if (r.mesh != null) custom.Add(new CustomDraw(r.mesh, Pack(m, color), r.material.lit, see));
            }
            else Add(r.shape, m, color, r.material.lit, see);
        }
        var outlines = world.outlines;
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            var c = o.color;
            for (int k = 0; k < o.renderers.Count; k++)
            {
                var r = o.renderers[k];
                if (!r.IsActiveAndEnabled || r.shape == MeshShape.Custom || !camera.DrawsLayer(r.SceneObject.Layer)) continue;
                var m = r.Transform.LocalToWorld;
                if (!InView(m, ShapeRadius[(int)r.shape], o.width)) continue;
                // The hull is the variant its renderer draws.
                AddTo(outline, (int)r.shape, SlotFor(r.shape, m), 1, 0, Pack(m, c.R / 255f, c.G / 255f, c.B / 255f, o.width));
            }
        }
        var contributors = world.contributors;
        for (int i = 0; i < contributors.Count; i++)
            if (camera.DrawsLayer(contributors[i].Layer)) contributors[i].Contribute(this);
    }

    private void AddShadow(MeshRenderer r, Lighting light)
    {
        var p = r.Transform.Position;
        var s = r.Transform.LossyScale;
        float ground = r.shadowFloor?.Position.Y ?? light.shadowGroundHeight;
        float height = p.Y - ground;
        if (height < -0.05f) return;
        // Fades and spreads as the caster rises, like a soft contact shadow.
        float fade = MathF.Max(0f, 1f - height / 6f);
        if (fade <= 0f) return;
        // The shape's own width: 1 for the unit shapes, the real width for the figure pieces.
        float width = r.shape == MeshShape.Custom ? 1f : ShapeWidth[(int)r.shape];
        float size = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) * width * (1.9f + height * 0.1f);
        var m = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(p.X, ground + 0.015f, p.Z);
        if (!InView(m, 0.5f)) return;
        Shadows.Add(Pack(m, 0f, 0f, 0f, light.shadowStrength * fade));
    }

    // ---- culling ------------------------------------------------------------------------

    /// <summary>Bounding-sphere radius of each built-in shape about its origin, measured from its mesh.</summary>
    private static readonly float[] ShapeRadius = MeasureShapes();

    /// <summary>Widest horizontal extent (x or z) of each built-in shape: what a blob shadow spreads from.</summary>
    private static readonly float[] ShapeWidth = MeasureWidths();

    private static float[] MeasureWidths()
    {
        var width = new float[(int)MeshShape.Custom];
        for (int i = 0; i < width.Length; i++)
            foreach (var p in MeshBuilder.Build((MeshShape)i).Positions) width[i] = MathF.Max(width[i], 2f * MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        return width;
    }

    private static float[] MeasureShapes()
    {
        var radius = new float[(int)MeshShape.Custom];
        for (int i = 0; i < radius.Length; i++)
            foreach (var p in MeshBuilder.Build((MeshShape)i).Positions) radius[i] = MathF.Max(radius[i], p.Length());
        return radius;
    }

    private readonly Vector4[] planes = new Vector4[6];
    // Clip w, the depth along the view, as a plane; and the pixels a unit spans at depth 1.
    private Vector4 depthRow;
    private float pixelsPerUnit;

    /// <summary>The six planes of the camera's view volume, facing in, from its GL clip matrix.</summary>
    private void SetFrustum(Camera camera)
    {
        var projection = camera.ProjectionMatrix;
        var m = camera.ViewMatrix * projection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        depthRow = w;
        // A narrower lens (the scope's zoom) makes everything larger, far figures too.
        pixelsPerUnit = TargetHeightPx * 0.5f * projection.M22;
        planes[0] = w + x; planes[1] = w - x;
        planes[2] = w + y; planes[3] = w - y;
        planes[4] = w + z; planes[5] = w - z;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 0f ? p / len : new Vector4(0, 0, 0, 1);
        }
    }

    /// <summary>Whether a unit shape of <paramref name="radius"/> placed by <paramref name="world"/> may be seen.</summary>
    private bool InView(in Matrix4x4 world, float radius, float grow = 0f)
    {
        if (!Cull) return true;
        float r = radius * MaxScale(world) + grow;
        var c = world.Translation;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>A box stretched from <paramref name="a"/> to <paramref name="b"/>: one segment of a line or trail.</summary>
    public void AddSegment(Vector3 a, Vector3 b, float width, Color32 color, bool lit)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var rot = Mathematics.Rotations.LookRotation(d / len, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitX : Vector3.UnitY);
        var m = Matrix4x4.CreateScale(width, width, len + width * 0.5f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        Add(MeshShape.Box, m, color, lit);
    }
}
