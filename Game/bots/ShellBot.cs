using System.Text;
using System.Text.Json;
using SixTrials.Engine.Core;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Bots;

/// <summary>One level as the bot played it: <paramref name="Seconds"/> from start to the next scene, <paramref name="PlaySeconds"/> until the last result screen showed.</summary>
public sealed record PlayedLevel(int Level, string Scene, string Result, bool Revived, double Seconds, double PlaySeconds = 0);

/// <summary>
/// The autoplay driver: presses start on the home panel, hands the level to the scene's
/// mini-game bot, answers the win and lose screens, and writes the run's summary.
/// Plans: "start" (press start, play one more second), "win", "lose", "revive" (lose,
/// revive, then win), for a number of levels.
/// </summary>
public sealed class ShellBot
{
    /// <summary>Names of the result screens' buttons the bot presses; the screens' builders use them.</summary>
    public const string WinNextButton = "ButtonNoThanks";
    public const string LoseNoThanksButton = "ButtonNoThanks";
    public const string ReviveButton = "ButtonRevive";
    public const string ClaimButton = "ButtonClaim";
    public const string RestartButton = "ButtonRestart";

    private const double StartPlanSeconds = 1.0;

    /// <summary>A scene with no level result for this long (real seconds) ends the run as failed, so a stuck bot cannot run forever.</summary>
    public double StuckSeconds { get; set; } = 600;

    private readonly Runtime runtime;
    private readonly string plan;
    private readonly int levelsWanted;
    private readonly Dictionary<string, Func<IMiniGameBot>> bots;
    private readonly List<PlayedLevel> levels = new();
    private readonly BotContext context;

    private int sceneHandle = -1;
    private double sceneSince;
    private bool started;
    private double startTime;
    private int startLevel;
    private string startScene = "";
    private string? result;
    private bool revived;
    private bool reviveAsked;
    private bool resultAnswered;
    private double resultAt;
    private IMiniGameBot? miniGame;
    private bool tourDone;
    private bool barShot;
    private bool levelShot;
    private int tourStep;
    // The result screens photographed once each, when their buttons have popped in.
    private bool winShot, loseShot, revivedShot;
    // The level's end moments seen so far, and when the next one is photographed (its burst well under way).
    private int momentsSeen;
    private double momentShotAt = -1;
    private const double MomentShotDelay = 0.3;
    private double revivedAt = -1;

    public ShellBot(Runtime runtime, string plan, int levels, Dictionary<string, Func<IMiniGameBot>>? bots = null, BotSkill? skill = null)
    {
        this.runtime = runtime;
        this.plan = plan;
        levelsWanted = Math.Max(1, levels);
        this.bots = bots ?? MiniGameBots.Create();
        context = new BotContext(runtime, skill);
    }

    /// <summary>Takes a labelled screenshot (window runs with --screenshot); null: no pictures.</summary>
    public Action<string>? Screenshot { get => context.Screenshot; set => context.Screenshot = value; }

    public bool Done { get; private set; }
    public bool Succeeded { get; private set; }
    public string? Failure { get; private set; }
    public IReadOnlyList<PlayedLevel> Levels => levels;
    public BotContext Context => context;

    /// <summary>After every frame; false ends the run.</summary>
    public bool AfterFrame()
    {
        if (Done) return false;
        if (context.FinishTap()) return true;
        var scene = runtime.Scenes.Active;
        if (scene.Handle != sceneHandle) SceneChanged(scene);
        if (Done) return false;
        if (runtime.Clock.UnscaledTime - sceneSince > StuckSeconds)
        {
            Finish(false, "no result in " + scene.Name + " after " + StuckSeconds + " s");
            return false;
        }

        if (Screenshot != null && !barShot && scene.Name == GameSetup.FirstScene && runtime.Clock.Time >= 3.5)
        {
            barShot = true;
            Screenshot("loading-bar");
        }

        var ui = UiManager.Instance;
        if (ui.IsEmpty() || ui!.SceneObject.Scene != scene) return true;

        if (!started)
        {
            if (Screenshot != null && !tourDone) { Tour(ui); return true; }
            if (ui.panelHome is { ActiveInHierarchy: true } home)
            {
                var start = BotContext.FindButton(home, "ButtonStart");
                if (start != null && context.Tap(start)) BeginLevel(scene);
            }
            return true;
        }

        context.LevelSeconds = runtime.Clock.Time - startTime;
        if (plan == "start")
        {
            if (Screenshot != null && !levelShot && context.LevelSeconds >= 0.5) { levelShot = true; Screenshot("level"); }
            if (context.LevelSeconds >= StartPlanSeconds) Finish(true, null);
            return !Done;
        }

        // Revived only once the revive object is on: a tap whose ad never played revived nothing.
        if (reviveAsked && !revived && ui.Revived)
        {
            revived = true;
            revivedAt = runtime.Clock.Time;
            miniGame?.Begin(context, Goal);
        }
        if (Screenshot != null) WatchEndMoment(ui);
        // The level is over: a finger still down (tracing, aiming) comes off the glass first, as a
        // player's does, or the screen's buttons would see a press that began elsewhere.
        var win = ui.winLevel is { ActiveInHierarchy: true } w ? w : null;
        var lose = ui.loseLevel is { ActiveInHierarchy: true } l ? l : null;
        if ((win ?? lose) != null && runtime.Input.Held)
        {
            context.Release();
            return true;
        }
        if (win != null) { OnWinScreen(win); return true; }
        if (lose != null) { OnLoseScreen(lose); return true; }
        if (Screenshot != null && !revivedShot && revivedAt >= 0 && runtime.Clock.Time - revivedAt >= 1.5)
        {
            revivedShot = true;
            Screenshot("revived");
        }
        if (miniGame == null)
        {
            Finish(false, "no bot plays " + scene.Name + " yet");
            return false;
        }
        miniGame.Play(context, Goal);
        return true;
    }

    private void WatchEndMoment(UiManager ui)
    {
        if (ui.resultJuice is not { } juice) return;
        if (juice.MomentCount > momentsSeen)
        {
            momentsSeen = juice.MomentCount;
            momentShotAt = runtime.Clock.Time + MomentShotDelay;
        }
        if (momentShotAt < 0 || runtime.Clock.Time < momentShotAt) return;
        momentShotAt = -1;
        if (ui.winLevel is { ActiveInHierarchy: false } && ui.loseLevel is { ActiveInHierarchy: false })
            Screenshot!(juice.LastMomentWon ? "win-moment" : "lose-moment");
    }

    private BotGoal Goal => plan == "lose" || (plan == "revive" && !revived) ? BotGoal.Lose : BotGoal.Win;

    // A photo tour of the home panel and the settings panel before the first start.
    private void Tour(UiManager ui)
    {
        switch (tourStep)
        {
            case 0: Screenshot!("home"); tourStep++; break;
            case 1: if (BotContext.FindButton(ui.panelHome, "ButtonSetting") is { } s && context.Tap(s)) tourStep++; break;
            case 2: if (ui.panelSetting is { ActiveInHierarchy: true }) { Screenshot!("settings"); tourStep++; } break;
            case 3: tourStep++; break;
            case 4: if (BotContext.FindButton(ui.panelSetting, "ButtonBack") is { } b && context.Tap(b)) tourStep++; break;
            default: tourDone = true; break;
        }
    }

    private void SceneChanged(Scene scene)
    {
        sceneHandle = scene.Handle;
        sceneSince = runtime.Clock.UnscaledTime;
        if (started && result != null)
        {
            levels.Add(new PlayedLevel(startLevel, startScene, result, revived, Math.Round(runtime.Clock.Time - startTime, 2), Math.Round(resultAt - startTime, 2)));
            if (PlanMissed() is { } missed) { Finish(false, missed); return; }
            if (levels.Count >= levelsWanted) { Finish(true, null); return; }
        }
        else if (started)
        {
            Finish(false, "left " + startScene + " without a result");
            return;
        }
        started = false;
        result = null;
        revived = false;
        reviveAsked = false;
        resultAnswered = false;
        miniGame = bots.TryGetValue(scene.Name, out var make) ? make() : null;
    }

    /// <summary>Why the level just played did not follow the plan, or null.</summary>
    private string? PlanMissed()
    {
        if (plan == "revive" && !revived) return "no revive happened in " + startScene;
        if (plan == "lose" && result != "lose") return "the level was not lost in " + startScene;
        if (plan != "lose" && result != "win") return "the level was not won in " + startScene;
        return null;
    }

    private void BeginLevel(Scene scene)
    {
        started = true;
        startTime = runtime.Clock.Time;
        startLevel = RemoteConfigManager.Instance?.idLevel ?? 1;
        startScene = scene.Name;
        momentsSeen = UiManager.Instance?.resultJuice?.MomentCount ?? 0;
        momentShotAt = -1;
        miniGame?.Begin(context, Goal);
    }

    private void OnWinScreen(SceneObject win)
    {
        if (result != "win") resultAt = runtime.Clock.Time;
        result = "win";
        // One answer per screen: the scene change that follows takes a few seconds.
        if (resultAnswered) return;
        // A full bar's claim as soon as it can be pressed; otherwise no thanks once it can.
        var next = Ready(win, ClaimButton) ?? Ready(win, WinNextButton);
        if (next != null && !winShot) { winShot = true; Screenshot?.Invoke("win"); return; }
        if (next != null && context.Tap(next)) resultAnswered = true;
    }

    /// <summary>A button that can be pressed and has popped in far enough to be hit where it stands.</summary>
    private static Engine.UI.Button? Ready(SceneObject root, string name)
    {
        var b = BotContext.FindButton(root, name);
        return b != null && b.Transform.LocalScale.X >= 0.5f ? b : null;
    }

    private void OnLoseScreen(SceneObject lose)
    {
        if (Screenshot != null && !loseShot && (Ready(lose, ReviveButton) ?? Ready(lose, LoseNoThanksButton) ?? Ready(lose, RestartButton)) != null)
        {
            loseShot = true;
            Screenshot("lose");
            return;
        }
        if (plan == "revive" && !reviveAsked && Ready(lose, ReviveButton) is { } revive)
        {
            if (context.Tap(revive)) reviveAsked = true;
            return;
        }
        if (result != "lose") resultAt = runtime.Clock.Time;
        result = "lose";
        if (resultAnswered) return;
        // No thanks while it is offered; once the screen is in its restart state (timed out, or no ad to revive with), restart.
        var no = Ready(lose, LoseNoThanksButton) ?? Ready(lose, RestartButton);
        if (no != null && context.Tap(no)) resultAnswered = true;
    }

    private void Finish(bool ok, string? why)
    {
        Done = true;
        Succeeded = ok;
        Failure = why;
        if (why != null) runtime.Log.Warning("autoplay: " + why);
    }

    /// <summary>The summary line: plan, the levels played and the stored state now.</summary>
    public string SummaryJson()
    {
        var store = runtime.Store;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("plan", plan);
            w.WriteString("skill", context.Skill.Name);
            w.WriteStartArray("levels");
            foreach (var l in levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.Level);
                w.WriteString("scene", l.Scene);
                w.WriteString("result", l.Result);
                w.WriteBoolean("revived", l.Revived);
                w.WriteNumber("seconds", l.Seconds);
                w.WriteNumber("playSeconds", l.PlaySeconds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("level", RemoteConfigManager.ReadOr(store.GetInt(PlayerPrefManager.Id_Level), 1));
            w.WriteNumber("coins", store.GetInt(PlayerPrefManager.Money_Game));
            w.WriteStartArray("skins");
            foreach (var s in OwnedSkins(store.GetString("ListSkinAlready"))) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteNumber("skinInUse", RemoteConfigManager.ReadOr(store.GetInt(PlayerPrefManager.Id_Skin_Using), 1));
            if (Failure != null) w.WriteString("error", Failure);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The owned skins from their stored record; nothing stored yet (or unreadable) means skin 1 only.</summary>
    public static IReadOnlyList<int> OwnedSkins(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return new[] { 1 };
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("listSkinAlready", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var owned = new List<int>();
                foreach (var e in list.EnumerateArray()) if (e.TryGetInt32(out var n)) owned.Add(n);
                return owned;
            }
        }
        catch (JsonException) { }
        return new[] { 1 };
    }
}
