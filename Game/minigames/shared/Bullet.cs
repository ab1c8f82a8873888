using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Tweens;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.CandyWatch;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// The head-shot bullet: flies at constant speed to the head hit, reaching it
/// <see cref="time"/> seconds after it is enabled; after 4.75 s its inner object flies the
/// rest of the way alone, so the camera on the bullet stays put.
/// </summary>
public sealed class Bullet : Behaviour
{
    public const float StopAfter = 4.75f;

    public float time = 5f;
    public Transform? objBullet;
    public VirtualCamera? CmrVirtualBullet;
    public float distance;
    public float speedTime;
    public Transform? pos;
    public Vector3 posCompetitor;
    public bool stop;
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        var shooter = (ShootingGameManager?)LightGame.Instance ?? VantorCandy.Instance;
        pos = shooter?.posHead;
        if (pos == null) return;
        posCompetitor = pos.Position;
        var to = posCompetitor - Transform.Position;
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = FromTo(Vector3.UnitY, Vector3.Normalize(to));
        distance = to.Length();
        speedTime = time;
        Tween.DelayedCall(StopAfter, this, static b => b.stop = true).SetTarget(this);
    }

    protected override void Update()
    {
        if (pos == null || speedTime <= 0f) return;
        // Once stopped, the inner object flies on from where it is, so it still lands on the
        // head at `time` while the camera riding on the bullet holds its place.
        var moving = stop && objBullet != null ? objBullet : Transform;
        moving.Position = MathUtil.MoveTowards(moving.Position, posCompetitor, distance / speedTime * Time.DeltaTime);
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="a"/> onto unit vector <paramref name="b"/>.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
