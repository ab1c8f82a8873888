using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Candy;

/// <summary>The candy scene as a player meets it: started, a box tapped on screen, the finger held or lifted.</summary>
public sealed class CandyFixture : IDisposable
{
    public static readonly Vector2 Finger = new(540, 1100);

    public CandyFixture(int? idCandy = null, int level = 1)
    {
        Game = new GameHarness(store: s =>
        {
            s.SetInt(PlayerPrefManager.Id_Level, level);
            if (idCandy is int id) s.SetInt(PlayerPrefManager.Id_Candy, id);
        });
        Game.Load(CandySceneBuilder.Name);
        Game.Frames(2);
    }

    public GameHarness Game { get; }
    public Runtime Runtime => Game.Runtime;
    public UiManager Ui => UiManager.Instance!;
    public CandyGameManager Ctrl => CandyGameManager.Instance!;
    public Needle Needle => Ctrl.needle!.GetComponent<Needle>()!;
    public DetachCandy Shape => DetachCandy.Instance!;
    public TouchDetachCandyGame Touch => Ui.touch!.GetComponent<TouchDetachCandyGame>()!;
    public TimeOpen Meter => Game.Scene.Find("Meter")!.GetComponent<TimeOpen>()!;
    public TimeDrowCandy Clock => Ctrl.clock!.GetComponentInChildren<TimeDrowCandy>(includeInactive: true)!;

    public void PressStart()
    {
        Game.Tap(Ui.panelHome!.FindChild("ButtonStart")!.GetComponent<Button>()!);
        Assert.NotNull(CandyGameManager.Instance);
        // Let the box shot settle before aiming at a lid.
        Game.Seconds(1.5f);
    }

    /// <summary>Where a lid is on the screen now.</summary>
    public Vector2 LidOnScreen(int index)
    {
        var lid = Game.Scene.Find(CandySceneContent.LidNames[index])!;
        var p = Camera.Main!.WorldToScreenPoint(lid.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps a lid and waits until tracing may begin.</summary>
    public void OpenBox(int index = 1)
    {
        Game.Tap(LidOnScreen(index));
        Assert.True(Touch.openBox, "the tap did not hit lid " + index);
        Game.StepUntil(() => Ctrl.startMove, 2f);
        Assert.True(Ctrl.startMove);
    }

    public void Press() { Runtime.Input.Press(Finger); Game.Frames(1); }
    public void Release() { Runtime.Input.Release(); Game.Frames(1); }

    /// <summary>A one-frame touch: down this frame, up the next.</summary>
    public void TapFinger() => Game.Tap(Finger);

    public int Count(string eventName) => Game.Events().FindAll(e => e == eventName).Count;

    public void Dispose() => Game.Dispose();
}
