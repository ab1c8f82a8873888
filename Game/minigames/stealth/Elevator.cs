using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// Two sliding doors. Moves are relative to where the doors stand, so an open must be
/// followed by a close; the callers keep to that with their once-only flags.
/// </summary>
public sealed class Elevator : Behaviour
{
    public static Elevator? Instance;

    public Transform? doorLeft;
    public Transform? doorRight;
    public float openDistance = 1f;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    public void OpenElevator() => Slide(-openDistance);

    public void CloseElevator() => Slide(openDistance);

    private void Slide(float left)
    {
        if (doorLeft != null) doorLeft.DOMoveX(doorLeft.Position.X + left, 0.5f);
        if (doorRight != null) doorRight.DOMoveX(doorRight.Position.X - left, 0.5f);
    }
}

/// <summary>The arrival elevator's floor: lifts the floor's player into the map when the map wakes.</summary>
public sealed class ElevatorUp : Behaviour
{
    public const float Lift = 1.5f;

    public Transform? _player;
    public Transform? _floorElevator;

    protected override void Start()
    {
        if (_player != null) _player.DOMoveY(_player.Position.Y + Lift, 2f).SetEase(Ease.OutSine);
        if (_floorElevator != null) _floorElevator.DOMoveY(_floorElevator.Position.Y + Lift, 2f).SetEase(Ease.OutSine);
    }
}
