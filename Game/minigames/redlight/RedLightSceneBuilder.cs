using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using static SixTrials.Game.Shell.ShellStyle;
using static SixTrials.Game.MiniGames.Shared.SniperSceneParts;
using static SixTrials.Game.Scenes.SceneParts;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Scenes;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>The "LightGame" scene: the shared shell around this mini-game's arena.</summary>
public static class RedLightSceneBuilder
{
    public const string Name = "LightGame";
    public const string Title = "Red Light";
    public static readonly Color32 Accent = new(235, 64, 80);

    public static void Build(Scene scene)
    {
        var shell = ShellBuilder.Build(scene, Title, Accent);
        BuildMiniGame(shell);
    }

    // ---- mini-game content --------------------------------------------------------
    // The crowd runs along +z from the start line to the finish; the sniper stands on a
    // tower to the side (x < 0) and looks across the field towards +x.

    // A loose pack: each row starts most of a green light behind the one ahead, so the rows
    // finish on different lights and the last ones are often marked before they get there;
    // how many red lights a level takes then turns on who is marked.
    public const int Runners = 16, Columns = 4;
    public const float RowGap = 2.6f;
    public const int RunnerSpeed = 2;
    public const int TimeRun = 3;
    public const float StartZ = 0f, FinishZ = 12.5f, FieldFarZ = 16f;
    public static float BackRowZ => StartZ - (Runners / Columns - 1) * RowGap;
    public const float FieldMinX = -1.5f, FieldMaxX = 7.5f;
    public static readonly Vector3 TowerAt = new(-11f, 0f, 6f);
    public const float TowerHeight = 6f;
    public static readonly Vector3 SignalAt = new(FieldMaxX + 4.5f, 0f, 6.5f);
    /// <summary>Pitch and heading of both views when the level starts.</summary>
    public const float ViewPitch = 26f, ViewYaw = 90f;
    public const float ScopeFov = 14f, ViewFov = 55f;
    public const float SpinSpeed = 4f;

    private static readonly Color32 Sand = new(232, 214, 170);
    private static readonly Color32 Line = new(250, 250, 246);
    private static readonly Color32 Wall = new(214, 120, 140);

    private static void BuildMiniGame(ShellObjects shell)
    {
        var runtime = Runtime.Current;
        runtime.BeginBatch();
        try
        {
            shell.Arena.SetActive(false);
            var game = shell.Game;
            var field = new SceneObject("Field");
            BuildField(field);

            var mgrObj = new SceneObject("LightGame", game.Transform);
            var mgr = mgrObj.AddComponent<LightGame>();
            mgr.numbPlayer = Runners;
            mgr.speedPlayer = RunnerSpeed;
            mgr.timeRun = TimeRun;
            (mgr.numbMin, mgr.numbMax, mgr.timeStop) = Difficulty(LevelInStore());
            mgr.CMRMain = shell.Camera.GetComponent<CameraBrain>();
            mgr.blendOptions.Add(CinemaBlendDefinition.Cut);
            mgr.blendOptions.Add(new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 0.35f));
            mgr.light = BuildSignal(game, mgr);
            mgr.endPointPos = Point("EndPointPos", game, SignalAt + new Vector3(0f, 5.2f, 0f));

            // The sniper and the guards stand on the field, outside the sleeping game: home shows them.
            var sniper = BuildSniper(field, mgr, TowerAt, TowerHeight, ViewYaw);
            BuildGuards(field, mgr, GuardSpots(), new Vector3(3f, 0f, 6f));
            BuildCrowd(shell, game, mgr);
            var (pivot, sight) = BuildCameras(shell, game, mgr, TowerAt, TowerHeight, ViewPitch, ViewYaw, ViewFov, ScopeFov);
            BuildWinCamera(game, mgr);
            BuildBullet(game, mgr, sight.Transform);
            BuildHud(shell, mgr);
            BuildTouch<BinInLightGame>(shell, mgr, pivot, sniper, sight.Transform, SpinSpeed);

            var intro = new SceneObject("StartLightGame", game.Transform);
            intro.AddComponent<StartLightGame>();
            mgr.touch!.GetComponent<VantorManController>()!.startLevel = intro;
            shell.ReviveLevel.AddComponent<ReviveLightGame>();
        }
        finally { runtime.EndBatch(); }
    }

    /// <summary>Violators per red light (from, below) and seconds of each red light: each turn of
    /// the level cycle marks up to one more and gives five seconds less, down to 15.</summary>
    public static (int numbMin, int numbMax, int timeStop) Difficulty(int level)
    {
        int cycle = Math.Max(level - 1, 0) / 6;
        return (2, 4 + Math.Min(cycle, 2), Math.Max(15, 30 - 5 * cycle));
    }

    private static int LevelInStore() => RemoteConfigManager.ReadOr(Runtime.Current.Store.GetInt(PlayerPrefManager.Id_Level), 1);

    // ---- field -------------------------------------------------------------------------

    private static void BuildField(SceneObject root)
    {
        var ground = Look(root, "Ground", new Vector3(-4f, -0.25f, 7f), new Vector3(40f, 0.5f, 40f), Sand).SceneObject;
        ground.AddComponent<BoxCollider>();
        ground.Tag = PoolKey.Collider_Plane;
        ground.Layer = PhysicsLayers.Ground;
        Look(root, "StartLine", new Vector3(3f, 0.005f, StartZ + 0.8f), new Vector3(FieldMaxX - FieldMinX + 2f, 0.01f, 0.15f), Line);
        Look(root, "FinishLine", new Vector3(3f, 0.005f, FinishZ), new Vector3(FieldMaxX - FieldMinX + 2f, 0.01f, 0.25f), Accent);
        Look(root, "FinishZone", new Vector3(3f, 0.003f, (FinishZ + FieldFarZ) * 0.5f), new Vector3(FieldMaxX - FieldMinX + 2f, 0.005f, FieldFarZ - FinishZ), new Color32(250, 236, 200));
        Look(root, "WallFar", new Vector3(3f, 2f, FieldFarZ + 3f), new Vector3(24f, 4f, 0.4f), Wall);
        Look(root, "WallRight", new Vector3(FieldMaxX + 4f, 2f, 7f), new Vector3(0.4f, 4f, 24f), Wall);
        Look(root, "WallNear", new Vector3(3f, 2f, BackRowZ - 3f), new Vector3(24f, 4f, 0.4f), Wall);

        // The finish: a trigger across the field that a runner's feet enter.
        var destination = new SceneObject("Destination", root.Transform) { Tag = PoolKey.BoxCol_Destination };
        destination.Transform.Position = new Vector3(3f, 0.5f, FinishZ + 0.5f);
        var box = destination.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(FieldMaxX - FieldMinX + 4f, 1f, 1f);

        var tower = Look(root, "Tower", TowerAt + new Vector3(0f, TowerHeight * 0.5f, 0f), new Vector3(3f, TowerHeight, 3f), TowerColor).SceneObject;
        tower.AddComponent<BoxCollider>();
    }

    /// <summary>The signal across the field from the sniper: a pole with a green and a red lamp; this is the level's light object.</summary>
    private static SceneObject BuildSignal(SceneObject game, LightGame mgr)
    {
        var signal = new SceneObject("Light", game.Transform);
        signal.Transform.Position = SignalAt;
        Look(signal, "Pole", SignalAt + new Vector3(0f, 2.2f, 0f), new Vector3(0.3f, 4.4f, 0.3f), MaskBlack, MeshShape.Cylinder);
        Look(signal, "Head", SignalAt + new Vector3(0f, 5.2f, 0f), new Vector3(0.6f, 1.8f, 0.9f), MaskBlack);
        var lights = signal.AddComponent<LightSignal>();
        lights.greenLamp = Look(signal, "GreenLamp", SignalAt + new Vector3(-0.32f, 4.75f, 0f), new Vector3(0.1f, 0.6f, 0.6f), Color32.White, MeshShape.Sphere);
        lights.redLamp = Look(signal, "RedLamp", SignalAt + new Vector3(-0.32f, 5.6f, 0f), new Vector3(0.1f, 0.6f, 0.6f), Color32.White, MeshShape.Sphere);
        lights.greenLamp.material = new Material(Color32.White, lit: false);
        lights.redLamp.material = new Material(Color32.White, lit: false);
        return signal;
    }

    // ---- characters --------------------------------------------------------------------

    private static Vector3[] GuardSpots() => new Vector3[] { new(FieldMaxX + 2.5f, 0f, 3f), new(FieldMaxX + 2.5f, 0f, 10f), new(-0.5f, 0f, FieldFarZ + 1f), new(6.5f, 0f, FieldFarZ + 1f) };

    /// <summary>One runner template per spawn point (the tracksuit colours vary), then the spawn points themselves.</summary>
    private static void BuildCrowd(ShellObjects shell, SceneObject game, LightGame mgr)
    {
        var templates = new SceneObject("RunnerTemplates", game.Transform);
        templates.SetActive(false);
        var spawns = new SceneObject("SpawnPoints", game.Transform);
        var labels = Ui.Rect("RunnerCodes", shell.CanvasLevel);
        var dead = new Material(new Color32(120, 120, 125)) { name = "Dead" };
        var deadHair = new Material(new Color32(90, 90, 95)) { name = "DeadHair" };
        for (int i = 0; i < Runners; i++)
        {
            int col = i % Columns, row = i / Columns;
            var at = new Vector3(FieldMinX + 1.5f + col * 1.9f + (row % 2) * 0.5f, 0f, StartZ - row * RowGap);
            mgr.listPosPlayer.Add(Point("Spawn" + i, spawns, at));
            mgr.listTypePlayer.Add(RunnerTemplate(templates, i, Tracksuits[i % Tracksuits.Length], labels, dead, deadHair));
        }
    }

    private static SceneObject RunnerTemplate(SceneObject parent, int i, Color32 suit, RectTransform labels, Material dead, Material deadHair)
    {
        var holder = new SceneObject("Runner" + i, parent.Transform);
        var figure = Mannequin.Build("RunnerFigure", holder.Transform, lowDetail: true);
        figure.Tag = PoolKey.BoxCol_Player;
        var look = figure.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(suit));
        look.SetHair(i % 3 == 0 ? HairStyle.Long : i % 3 == 1 ? HairStyle.Short : HairStyle.Spiky);

        // Rays see the bones (head included) while the runner lives; the feet carry the finish trigger.
        var ragdoll = figure.AddComponent<Ragdoll>();
        ragdoll.CollidersWhileAlive = true;
        var rb = figure.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var feet = figure.AddComponent<SphereCollider>();
        feet.Radius = 0.25f;
        feet.Center = new Vector3(0f, 0.25f, 0f);

        var outline = figure.AddComponent<Outline>();
        outline.width = 0.05f;
        outline.Enabled = false;

        var runner = figure.AddComponent<PlayerLightGame>();
        runner.speedPlayerViol = WanderSpeed;
        runner.anim = figure.GetComponent<Animator>();
        runner.bodyCharacter = figure;
        runner.hairCharacter = figure;
        runner.materialsBody = new Material?[] { dead };
        runner.newMaterialHair = new Material?[] { deadHair };
        runner.lineLaser = LaserLine(figure, "Laser");
        runner.lineLaser.positionCount = 1;
        runner.bloodParticle = Blood(figure, 1.4f);
        runner.blood1 = runner.bloodParticle.Transform;
        runner.blood2 = runner.bloodParticle.Transform;
        runner.canvasSignal = SignalMarker(figure);

        var code = figure.AddComponent<PlayerCode>();
        code.follow = figure.Transform;
        code.labelParent = labels;
        code.runner = runner;
        return holder;
    }

    // ---- cameras -----------------------------------------------------------------------

    /// <summary>This level's lose camera also plays the end of the signal; the win camera looks back at the sniper.</summary>
    private static void BuildWinCamera(SceneObject game, LightGame mgr)
    {
        mgr.CMRLose!.SceneObject.AddComponent<CameraEndGameLight>();
        var sniperLook = EyeOnTower(TowerAt, TowerHeight) + new Vector3(0f, -0.6f, 0f);
        mgr.CMRWin = EndCamera("CMRWin", game, sniperLook + new Vector3(3.5f, 0.4f, -2.5f), sniperLook, 30);
    }

    // ---- display and touch -------------------------------------------------------------

    private static void BuildHud(ShellObjects shell, LightGame mgr)
    {
        var canvas = shell.CanvasLevel;
        var barBack = Ui.Panel("TimerBar", canvas, Ui.Top, new Vector2(0, -190), new Vector2(760, 56), Glass, 28);
        barBack.RaycastTarget = false;
        mgr.greenGround = Bar(barBack, "GreenGround", Go);
        mgr.redGround = Bar(barBack, "RedGround", Pink);
        mgr.redGround.SceneObject.SetActive(false);

        BuildHudControls(shell, mgr);
    }

    private static Image Bar(Image back, string name, Color32 color)
    {
        var bar = Ui.FillImage(name, back, Ui.Center, Vector2.Zero, new Vector2(744, 40), color, FillMethod.Horizontal, FillOrigin.Left);
        bar.RaycastTarget = false;
        bar.CornerRadius = 20;
        return bar;
    }
}
