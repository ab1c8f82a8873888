using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// A guard's field of view: a flat fan rebuilt every frame from ray casts that stop at
/// obstacles, and the test whether the player's body lies inside it.
/// </summary>
public sealed class VisionCone : Behaviour
{
    public Material? VisionConeMaterial1;
    public Material? VisionConeMaterial2;
    public int VisionBarrier;
    public int VisionPlayer;
    public int VisionConeResolution = 120;
    public RuntimeMesh? VisionConeMesh;
    public MeshRenderer? MeshFilter_;
    public float _VisionRange;
    public float _VisionAngle;
    public bool target;
    public SceneObject? enemy;
    /// <summary>Height at which the fan is drawn below the rays, so it lies on the floor.</summary>
    public float drawHeight;
    /// <summary>The bright outline of the fan, in the calm or the alert colour.</summary>
    public LineRenderer? rim;
    public Color32 rimCalm = Color32.White;
    public Color32 rimAlert = Color32.White;

    // Every RimStep-th ray becomes a corner of the outline.
    private const int RimStep = 8;

    private EnemyStealthMaster? guard;

    // The fan's renderer and buffers are made at the wake: a floor woken hidden at load
    // then shows its cones without building anything when the player climbs to it.
    protected override void Awake()
    {
        MeshFilter_ = SceneObject.AddComponent<MeshRenderer>();
        MeshFilter_.shape = MeshShape.Custom;
        if (VisionConeMaterial1 != null) MeshFilter_.material = VisionConeMaterial1;
        int n = Math.Max(2, VisionConeResolution);
        VisionConeMesh = new RuntimeMesh
        {
            vertices = new Vector3[n + 1],
            triangles = new int[3 * (n - 1)],
        };
        MeshFilter_.mesh = VisionConeMesh;
        if (rim != null) rim.positionCount = 3 + (n - 2) / RimStep;
    }

    protected override void Start()
    {
        if (StealthMasterManager.Instance is { } mgr)
        {
            _VisionRange = mgr.visionRange;
            _VisionAngle = mgr.visionAngle;
        }
        _VisionAngle *= 0.017453292f;
        enemy = Transform.Parent?.SceneObject;
        guard = enemy?.GetComponent<EnemyStealthMaster>();
    }

    protected override void Update()
    {
        DrawVisionCone();
        ChangeRange();
    }

    private void DrawVisionCone()
    {
        var mesh = VisionConeMesh;
        if (mesh == null) return;
        int n = Math.Max(2, VisionConeResolution);
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        var drop = new Vector3(0, drawHeight, 0);
        bool seen = false;
        // With nothing of the player's layers in reach, the fan's second rays cannot meet him.
        int playerOnly = VisionPlayer & ~VisionBarrier;
        bool playerInReach = playerOnly == 0 || Physics.MayHitWithin(origin, _VisionRange, playerOnly);
        vertices[0] = drop;
        for (int i = 0; i < n; i++)
        {
            float theta = -_VisionAngle / 2f + i * _VisionAngle / (n - 1);
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            var world = c * forward + s * right;
            var local = new Vector3(s, 0, c);
            float sight = _VisionRange;
            if (Physics.Raycast(origin, world, out var wall, _VisionRange, VisionBarrier)) sight = wall.Distance;
            vertices[i + 1] = local * sight + drop;
            if (playerInReach && sight > 0f && Physics.Raycast(origin, world, out var body, sight, VisionPlayer)
                && body.SceneObject.Tag == PoolKey.BoxCol_Player)
                seen = true;
        }
        for (int t = 0; t < n - 1; t++)
        {
            triangles[3 * t] = 0;
            triangles[3 * t + 1] = t + 1;
            triangles[3 * t + 2] = t + 2;
        }
        target = seen;
        mesh.vertexCount = n + 1;
        mesh.triangleIndexCount = 3 * (n - 1);
        mesh.MarkChanged();
        if (rim != null)
        {
            int k = 0;
            rim.SetPosition(k++, drop);
            for (int i = 0; i < n - 1; i += RimStep) rim.SetPosition(k++, vertices[i + 1]);
            rim.SetPosition(k, vertices[n]);
        }
    }

    private void ChangeRange()
    {
        if (target)
        {
            if (VisionConeMaterial2 != null) MaterialRange(VisionConeMaterial2);
            if (rim != null) rim.color = rimAlert;
            if (guard != null) guard.targetDetection = true;
        }
        else
        {
            if (VisionConeMaterial1 != null) MaterialRange(VisionConeMaterial1);
            if (rim != null) rim.color = rimCalm;
            if (guard != null) guard.targetDetection = false;
        }
    }

    public void MaterialRange(Material _newMaterial)
    {
        if (MeshFilter_ != null) MeshFilter_.material = _newMaterial;
    }
}
