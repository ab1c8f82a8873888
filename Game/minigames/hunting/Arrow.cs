using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>The hunter's pointer: keeps its tilt and turns its heading toward the nearest live competitor.</summary>
public sealed class Arrow : Behaviour
{
    public static Arrow? Instance;
    public Vector3 posPlayer;
    /// <summary>Faded with the group's alpha (the arrow is drawn in the world, not on a canvas).</summary>
    public List<MeshRenderer> renderers = new();

    private CanvasGroup? group;
    private float shownAlpha = -1f;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        group = GetComponent<CanvasGroup>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update() => SpinArrowPlayer();

    protected override void LateUpdate()
    {
        float a = group?.Alpha ?? 1f;
        if (a == shownAlpha) return;
        shownAlpha = a;
        foreach (var r in renderers)
        {
            var m = r.material;
            m.color = m.color with { A = (byte)MathF.Round(a * 255f) };
            m.transparent = a < 1f;
        }
    }

    /// <summary>The point the arrow aims at: the nearest live competitor, ties to the earlier one; the origin when none is left.</summary>
    public static Vector3 NearestTarget(Vector3 from)
    {
        var target = Vector3.Zero;
        if (SpawnCompetitor.Instance is not { } spawner) return target;
        float best = float.PositiveInfinity;
        foreach (var c in spawner.listCompetitor)
        {
            if (c == null || !c.IsAlive) continue;
            var body = c.FindChild(CompetitorHunting.ObjectName);
            if (body == null) continue;
            float d = Vector3.Distance(from, body.Transform.Position);
            if (d < best) { best = d; target = body.Transform.Position; }
        }
        return target;
    }

    public void SpinArrowPlayer()
    {
        if (HuntingGameManager.Instance?.player is { IsAlive: true } p) posPlayer = p.Transform.Position;
        var target = NearestTarget(posPlayer);
        var dir = target - posPlayer;
        if (dir.LengthSquared() < 1e-10f) return;
        var look = Rotations.ToEuler(Rotations.LookRotation(dir, Vector3.UnitY));
        Transform.EulerAngles = new Vector3(Transform.EulerAngles.X, look.Y, look.Z);
    }
}
