using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>
/// The finger aims: press on a free ball to take it, lift where it should land.
/// The hold stays on the ball taken even when the finger moves off it; a lift
/// close to where the ball was taken (a tap, not a swipe) puts it back in hand.
/// </summary>
public sealed class TouchThrowBall : Behaviour
{
    /// <summary>How far the touch ray reaches.</summary>
    public const float RayLength = 100f;
    /// <summary>Default for <see cref="minDragDistance"/>, in canvas units (the canvas is 1080 wide).</summary>
    public const float DefaultMinDrag = 60f;

    public int layer = Physics.DefaultRaycastLayers;
    public bool thrown;
    public SceneObject? objBall;
    /// <summary>A lift nearer than this to where the ball was taken is a tap: the ball stays in hand.</summary>
    public float minDragDistance = DefaultMinDrag;

    private Vector2 takenAt;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.Held) TryTake(input.Position);
        if (input.Up && thrown)
        {
            var ball = objBall?.GetComponent<Ball>();
            if (ball != null && Vector2.Distance(input.Position, takenAt) >= minDragDistance)
            {
                ball.startThrowing = true;
                ball.posBallCome = new Vector3(input.Position, 0f);
            }
            thrown = false;
        }
    }

    private void TryTake(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, RayLength, layer)) return;
        if (hit.SceneObject.Tag != PoolKey.BoxCol_Ball) return;
        var ball = hit.SceneObject.GetComponent<Ball>();
        if (ball == null || ball.thrown) return;
        if (!thrown) takenAt = screen;
        objBall = hit.SceneObject;
        thrown = true;
    }
}
