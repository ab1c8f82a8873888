/*
 * Turns the finger's state into the candy game's moves, frame by frame. While the finger is down
 * and openBox is unset, Update keeps casting a ray through OpenBox; a hit goes to Open, which
 * slides the lid away and, a second later, shows notfTab and sets startDetach. A press from then
 * on hides that tab and enables the clock. CandyGameManager.isMoving follows onTouch throughout.
 */
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>Reads the finger: the tap that opens a box, then the hold that drives the needle.</summary>
public sealed class TouchDetachCandyGame : Behaviour
{
    public bool openBox;
    public bool onTouch;
    public bool startDetach;

    public const float LidTravel = 5f;
    public const float LidSeconds = 1f;

    protected override void Update()
    {
        var input = Runtime.Input;
        var ctrl = CandyGameManager.Instance;
        if (input.Down || input.Held)
        {
            OpenBox();
            onTouch = true;
            var tab = ctrl?.notfTab;
            if (tab is { IsAlive: true, ActiveSelf: true } && openBox && startDetach)
            {
                tab.SetActive(false);
                var clockTime = ctrl!.clock?.GetComponentInChildren<TimeDrowCandy>(includeInactive: true);
                if (clockTime != null) clockTime.Enabled = true;
            }
        }
        // The release is read after the press, so a frame that has both ends with isMoving false.
        if (input.Up) onTouch = false;
        CandyGameManager.isMoving = onTouch;
    }

    public void OpenBox()
    {
        if (openBox) return;
        var cam = Camera.Main;
        if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Runtime.Input.Position), out var hit, cam.farClipPlane))
            Open(hit.SceneObject);
        else if (CandyGameManager.Instance?.notfAFK is { IsAlive: true, ActiveSelf: true } afk) afk.SetActive(false);
    }

    private void Open(SceneObject hitObject)
    {
        // The lid is looked up by name, so the collider may sit on a child of it.
        var lid = SceneObject.Scene.Find(hitObject.Name) ?? hitObject;
        var lt = lid.Transform;
        // The target is an absolute Z: a lid at 2 slides to -3 and is then hidden.
        lt.DOMoveZ(lt.Position.Z - LidTravel, LidSeconds).OnComplete(lid, static l => l.SetActive(false));
        CandyGameManager.boxName = lt.Parent;
        openBox = true;
        // This second equals LidSeconds but is written separately, so a change to one needs the
        // other. The component can die meanwhile, hence the IsAlive test.
        Tween.DelayedCall(1f, this, static s =>
        {
            if (!s.IsAlive) return;
            var ctrl = CandyGameManager.Instance;
            if (ctrl?.notfTab is { IsAlive: true } tab) tab.SetActive(true);
            s.startDetach = true;
            if (ctrl != null && ctrl.IsAlive) ctrl.startMove = true;
        });
    }
}
