/*
 * Turns a drag into a turn of the camera and the player. Update marks the start of a press, and
 * while the press is held it passes the pointer to MoveCMR, which scales the distance from
 * lastTouchPosition, applies the yaw and pitch limits and lets RotateXNew and RotateYNew do the
 * turning. The first drag also ends the level's tutorial.
 */
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.CandyWatch;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>The normal view's look-around: a drag turns the sniper and the camera within limits.</summary>
public sealed class VantorManController : Behaviour
{
    public float spinSpeed = 1f;
    public Vector2 lastTouchPosition;
    public Transform? transCMR;
    public Transform? transPlayer;
    public float limitRotXMin = 25f;
    public float limitRotXMax = 27f;
    public SceneObject? startLevel;
    private bool dragging;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.Down)
        {
            lastTouchPosition = input.Position;
            // Decided once per press: a press that begins on a button turns nothing until the next
            // press, even if it slides off.
            dragging = !Binoculars.OnButton(Runtime);
        }
        if (!input.Held || !dragging) return;
        MoveCMR(input.Position);
        if (startLevel?.GetComponent<StartLightGame>() is { isSwiped: false } intro)
        {
            intro.isSwiped = true;
            intro.TurnOffTutorial();
        }
        else if (startLevel?.GetComponent<StartVantorCandy>() is { isSwiped: false } candyIntro)
        {
            candyIntro.isSwiped = true;
            candyIntro.TurnOffTutorial();
        }
    }

    public void MoveCMR(Vector2 posPoint)
    {
        if (transCMR == null) return;
        var euler = transCMR.EulerAngles;
        float pitch = euler.X, yaw = euler.Y;
        float dt = Time.DeltaTime;
        var last = lastTouchPosition;
        float rotX = (posPoint.X - last.X) * spinSpeed * dt;
        float rotY = (posPoint.Y - last.Y) * spinSpeed * dt;
        if (yaw > 30f && yaw < 155f) RotateXNew(posPoint, rotX);
        if (pitch > limitRotXMin && pitch < limitRotXMax) RotateYNew(posPoint, rotY);
        // Euler pitch wraps at 360, so an upward tilt of 10 reads as 350. Taking 360 off gives
        // -10, which the lower limit can recognise.
        float p = transCMR.LocalRotation.X < 0f ? pitch - 360f : pitch;
        if (yaw < 30f && rotX > 0f) RotateXNew(posPoint, rotX);
        if (yaw > 155f && rotX < 0f) RotateXNew(posPoint, rotX);
        // A positive rotY lowers the pitch. Past a limit only the drag that leads back is applied:
        // negative below the minimum, positive above the maximum.
        if (rotY <= 0f && p <= limitRotXMin) RotateYNew(posPoint, rotY);
        if (rotY >= 0f && p >= limitRotXMax) RotateYNew(posPoint, rotY);
    }

    private void RotateXNew(Vector2 posPoint, float rotX)
    {
        transCMR?.Rotate(Vector3.UnitY, rotX, Space.World);
        transPlayer?.Rotate(Vector3.UnitY, rotX, Space.World);
        lastTouchPosition = posPoint;
    }

    private void RotateYNew(Vector2 posPoint, float rotY)
    {
        transCMR?.Rotate(Vector3.UnitX, -rotY, Space.Self);
        lastTouchPosition = posPoint;
    }
}
