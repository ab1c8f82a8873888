/*
 * Builds the candy-watch scene in code: the shell first, then the yard, manager, sniper, guards,
 * crowd, cameras, bullet, HUD and touch controls. BuildMiniGame drives these steps, and their
 * order matters, since the sniper, camera pivot and sight returned by earlier ones are handed to
 * later ones. VantorCandy is the hub that the steps fill with references, places and worker
 * templates. Workers, Passers and TimeLevel set the counts and the time it plays by.
 */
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

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>The "VantorCandyGame" scene: the shared shell around this mini-game's arena.</summary>
public static class CandyWatchSceneBuilder
{
    public const string Name = "VantorCandyGame";
    public const string Title = "Candy Watch";
    public static readonly Color32 Accent = new(170, 110, 250);

    public static void Build(Scene scene)
    {
        var shell = ShellBuilder.Build(scene, Title, Accent);
        BuildMiniGame(shell);
    }

    // ---- mini-game content --------------------------------------------------------
    // The crowd crouches in a yard of places, each over its candy; the sniper stands on a
    // tower to the side (x < 0) and looks across the yard towards +x.

    /// <summary>Workers in the yard; those who are not passers are the violators, so more workers mean more to shoot.</summary>
    public static int Workers => LevelCycle.Ramp(16, 20);
    /// <summary>
    /// Must stay below Workers, or no violators are left: 16 workers give 8 violators, 20 give 12.
    /// </summary>
    public const int Passers = 8;
    /// <summary>
    /// Keep this under a minute: the timer text is a fixed "0:" followed by the seconds.
    /// </summary>
    public static int TimeLevel => LevelCycle.Ramp(45, 50);
    public const int Columns = 5;
    /// <summary>
    /// The first and last columns stand exactly on FieldMinX and FieldMaxX; the rows keep one unit
    /// of margin from FieldNearZ and FieldFarZ before the stagger is added.
    /// </summary>
    public const float FieldMinX = -1.5f, FieldMaxX = 7.5f, FieldNearZ = 0f, FieldFarZ = 13f;
    /// <summary>
    /// Z 6.5 is the middle of the field's depth of 0 to 13, so the sniper faces the crowd
    /// centrally.
    /// </summary>
    public static readonly Vector3 TowerAt = new(-11f, 0f, 6.5f);
    public const float TowerHeight = 6f;
    /// <summary>
    /// Common far end of the violators' laser lines; at z 17 and height 7 it lies behind and above
    /// the far wall, which stands at z 16 and is 4 high.
    /// </summary>
    public static readonly Vector3 EndPointAt = new(3f, 7f, FieldFarZ + 4f);
    /// <summary>Pitch and heading of both views when the level starts.</summary>
    public const float ViewPitch = 26f, ViewYaw = 90f;
    public const float ScopeFov = 14f, ViewFov = 55f;
    public const float SpinSpeed = 4f;

    private static readonly Color32 Yard = new(214, 200, 232);
    private static readonly Color32 Mat = new(250, 246, 236);
    private static readonly Color32 Honey = new(236, 178, 70);
    private static readonly Color32 Wall = new(150, 120, 200);

    private static void BuildMiniGame(ShellObjects shell)
    {
        var runtime = Runtime.Current;
        // Paired with EndBatch in the finally block, so the batch is closed even when a build step
        // throws.
        runtime.BeginBatch();
        try
        {
            shell.Arena.SetActive(false);
            var game = shell.Game;
            var yard = new SceneObject("Yard");
            BuildYard(yard);

            var mgrObj = new SceneObject("VantorCandy", game.Transform);
            var mgr = mgrObj.AddComponent<VantorCandy>();
            // Workers is evaluated anew at each read, here and in BuildCrowd, so it has to give
            // one value throughout a build; otherwise numbPlayer would not match the number of
            // places.
            mgr.numbPlayer = Workers;
            mgr.numbPlayerWin = Passers;
            mgr.timeLevel = TimeLevel;
            mgr.CMRMain = shell.Camera.GetComponent<CameraBrain>();
            // The order is an index contract: 0 cuts, 1 eases over 0.35 seconds, 2 over one
            // second. VantorCandy picks entry 2 when the camera comes back from a head shot.
            mgr.blendOptions.Add(CinemaBlendDefinition.Cut);
            mgr.blendOptions.Add(new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 0.35f));
            mgr.blendOptions.Add(new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 1f));
            mgr.endPointPos = Point("EndPointPos", game, EndPointAt);

            // The sniper and the guards stand in the yard, outside the sleeping game: home shows them.
            var sniper = BuildSniper(yard, mgr, TowerAt, TowerHeight, ViewYaw);
            BuildGuards(yard, mgr, GuardSpots(), new Vector3(3f, 0f, 6.5f));
            BuildCrowd(shell, game, mgr);
            // Has to precede BuildBullet and BuildTouch, which need the sight and the pivot it
            // returns.
            var (pivot, sight) = BuildCameras(shell, game, mgr, TowerAt, TowerHeight, ViewPitch, ViewYaw, ViewFov, ScopeFov);
            BuildBullet(game, mgr, sight.Transform);
            BuildHud(shell, mgr);
            BuildTouch<BinInVantorCandy>(shell, mgr, pivot, sniper, sight.Transform, SpinSpeed);

            var intro = new SceneObject("StartVantorCandy", game.Transform);
            intro.AddComponent<StartVantorCandy>();
            // Relies on BuildTouch having set mgr.touch; moved above that call, this line would
            // fail on null. The intro starts the level the first time it is enabled.
            mgr.touch!.GetComponent<VantorManController>()!.startLevel = intro;
            shell.ReviveLevel.AddComponent<ReviveVantorCandy>();
        }
        finally { runtime.EndBatch(); }
    }

    // ---- yard --------------------------------------------------------------------------

    private static void BuildYard(SceneObject root)
    {
        // The slab is 0.5 thick and centred at -0.25, which puts its top at y 0, where the
        // workers, mats and tower stand.
        var ground = Look(root, "Ground", new Vector3(-4f, -0.25f, 7f), new Vector3(40f, 0.5f, 40f), Yard).SceneObject;
        ground.AddComponent<BoxCollider>();
        ground.Tag = PoolKey.Collider_Plane;
        ground.Layer = PhysicsLayers.Ground;
        Look(root, "WallFar", new Vector3(3f, 2f, FieldFarZ + 3f), new Vector3(24f, 4f, 0.4f), Wall);
        Look(root, "WallRight", new Vector3(FieldMaxX + 4f, 2f, 6.5f), new Vector3(0.4f, 4f, 24f), Wall);
        Look(root, "WallNear", new Vector3(3f, 2f, FieldNearZ - 4f), new Vector3(24f, 4f, 0.4f), Wall);
        // Centred at half its height, so it reaches from the ground to y 6, the height BuildSniper
        // is given. Tower and ground receive a box collider here, the three walls do not.
        var tower = Look(root, "Tower", TowerAt + new Vector3(0f, TowerHeight * 0.5f, 0f), new Vector3(3f, TowerHeight, 3f), TowerColor).SceneObject;
        tower.AddComponent<BoxCollider>();
    }

    // ---- characters --------------------------------------------------------------------

    private static Vector3[] GuardSpots() => new Vector3[] { new(FieldMaxX + 2.5f, 0f, 2f), new(FieldMaxX + 2.5f, 0f, 10f), new(0f, 0f, FieldFarZ + 0.5f), new(6f, 0f, FieldFarZ + 0.5f) };

    /// <summary>One worker template per place (the tracksuit colours vary), then the places themselves with their mats.</summary>
    private static void BuildCrowd(ShellObjects shell, SceneObject game, VantorCandy mgr)
    {
        var templates = new SceneObject("WorkerTemplates", game.Transform);
        // The templates sit under an inactive parent, so they are neither shown nor run as workers
        // themselves.
        templates.SetActive(false);
        var places = new SceneObject("Places", game.Transform);
        var labels = Ui.Rect("WorkerCodes", shell.CanvasLevel);
        // One pair of grey materials is shared by the whole crowd, unlike the suits, so changing
        // it recolours all the dead at once.
        var dead = new Material(new Color32(120, 120, 125)) { name = "Dead" };
        var deadHair = new Material(new Color32(90, 90, 95)) { name = "DeadHair" };
        // Rounds up, so a part-filled last row still counts: 16 workers in 5 columns give (16 + 4)
        // / 5 = 4 rows.
        int rows = (Workers + Columns - 1) / Columns;
        // With 4 rows, dx is 9 / 4 = 2.25 and dz is 11 / 3, about 3.67. There must be at least two
        // rows, since rows - 1 is the divisor.
        float dx = (FieldMaxX - FieldMinX) / (Columns - 1), dz = (FieldFarZ - FieldNearZ - 2f) / (rows - 1);
        for (int i = 0; i < Workers; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Odd columns stand 0.4 further back, so neighbours are staggered. Worker 6 is in
            // column 1, row 1: x is -1.5 + 2.25 = 0.75 and z is 1 + 3.67 + 0.4, about 5.07.
            var at = new Vector3(FieldMinX + col * dx, 0f, FieldNearZ + 1f + row * dz + (col % 2) * 0.4f);
            var place = Point("Place" + i, places, at);
            Look(place.SceneObject, "Mat", at + new Vector3(0f, 0.005f, 0f), new Vector3(1.4f, 0.01f, 1.4f), Mat);
            // Places and templates are added in the same pass, so index i in one list belongs to
            // index i in the other.
            mgr.listPosPlayer.Add(place);
            mgr.listTypePlayer.Add(WorkerTemplate(templates, i, Tracksuits[i % Tracksuits.Length], labels, dead, deadHair));
        }
    }

    private static SceneObject WorkerTemplate(SceneObject parent, int i, Color32 suit, RectTransform labels, Material dead, Material deadHair)
    {
        var holder = new SceneObject("Worker" + i, parent.Transform);
        var figure = Mannequin.Build("WorkerFigure", holder.Transform, lowDetail: true);
        figure.Tag = PoolKey.BoxCol_Player;
        var look = figure.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(suit));
        look.SetHair(i % 3 == 0 ? HairStyle.Long : i % 3 == 1 ? HairStyle.Short : HairStyle.Spiky);

        // The candy at the worker's feet: a honey disc with a pressed shape.
        var candy = new SceneObject("Candy", holder.Transform);
        candy.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.45f);
        candy.Transform.LocalScale = new Vector3(0.32f, 0.02f, 0.32f);
        var disc = candy.AddComponent<MeshRenderer>();
        disc.shape = MeshShape.Cylinder;
        disc.material = new Material(Honey);
        var shape = new SceneObject("Shape", candy.Transform);
        // These values are scaled by the disc: 0.6 becomes 0.6 * 0.02 = 0.012 units up, and a
        // width of 0.4 becomes 0.128.
        shape.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        shape.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        shape.Transform.LocalRotation = Engine.Mathematics.Rotations.Euler(0f, 45f, 0f);
        var mark = shape.AddComponent<MeshRenderer>();
        mark.shape = MeshShape.Box;
        mark.material = new Material(new Color32(190, 120, 40));

        // Rays see the bones (head included) while the worker lives.
        var ragdoll = figure.AddComponent<Ragdoll>();
        ragdoll.CollidersWhileAlive = true;
        var rb = figure.AddComponent<Rigidbody>();
        // Kinematic, so physics forces do not push the living worker about; PlayerVantorCandy
        // fetches this body in Start.
        rb.IsKinematic = true;

        var outline = figure.AddComponent<Outline>();
        outline.Enabled = false;

        var worker = figure.AddComponent<PlayerVantorCandy>();
        worker.speedPlayerViol = WanderSpeed;
        worker.outline = outline;
        worker.anim = figure.GetComponent<Animator>();
        worker.bodyCharacter = figure;
        worker.hairCharacter = figure;
        worker.materialsBody = new Material?[] { dead };
        worker.newMaterialHair = new Material?[] { deadHair };
        worker.lineLaser = LaserLine(figure, "Laser");
        // One point to begin with; SignalPlayerDie raises the count to 2 and writes the far end at
        // index 1.
        worker.lineLaser.positionCount = 1;
        worker.lineLaser.Enabled = false;
        worker.bloodParticle = Blood(figure, 1.2f);
        // Both blood anchors are the same transform, so moving one moves the other.
        worker.blood1 = worker.bloodParticle.Transform;
        worker.blood2 = worker.bloodParticle.Transform;
        worker.canvasSignal = SignalMarker(figure);

        var code = figure.AddComponent<PlayerVantorCandyCode>();
        code.follow = figure.Transform;
        code.labelParent = labels;
        code.worker = worker;
        // The holder is what the manager's lists keep; the worker component is found below it with
        // GetComponentInChildren.
        return holder;
    }

    // ---- display and touch -------------------------------------------------------------

    private static void BuildHud(ShellObjects shell, VantorCandy mgr)
    {
        var canvas = shell.CanvasLevel;
        var clock = Ui.Panel("LevelTimePanel", canvas, Ui.Top, new Vector2(0, -190), new Vector2(300, 120), Glass, 40);
        // The panel is display only and must not catch touches meant for the game.
        clock.RaycastTarget = false;
        // Shows the full time, such as "0:45", until the timer's first tick replaces it with 44.
        mgr.levelTime = Ui.Text("LevelTime", clock, Ui.Center, Vector2.Zero, new Vector2(280, 110), VantorCandy.TimerText(TimeLevel), 76, Color32.White, TextAlign.MiddleCenter, bold: true);

        BuildHudControls(shell, mgr);
    }
}
