using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using static SixTrials.Game.Shell.ShellStyle;
using static SixTrials.Game.Scenes.SceneParts;
using SixTrials.Game.Scenes;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>
/// The ball duel's playground: a field with a pit, the two throwers side by side at
/// one end, masked guards around it, the competitor's landing points, the balls,
/// the scoreboard and the two camera shots.
/// </summary>
public static class BallSceneContent
{
    /// <summary>Balls sit on their own layer so the touch ray sees nothing else.</summary>
    public const int BallLayer = 9;
    public const float BallRadius = 0.15f;

    // The field: x across, z away from the throwers; the ground's top is y = 0.
    public static readonly Vector3 HolePosition = new(0f, 0f, 6.5f);
    /// <summary>The pit's width: forgiving in the first cycle, narrower each cycle after.</summary>
    public static float HoleSize => HoleSizeIn(LevelCycle.Current);
    public static float HoleSizeIn(int cycle) => LevelCycle.Ramp(1.3f, 0.8f, cycle);
    /// <summary>
    /// The hole's trigger ends a little below the ground: a ball scores once it drops into the
    /// opening, not by grazing the rim as it rolls past.
    /// </summary>
    public const float TriggerTop = -0.05f;
    public const float PitDepth = 0.5f;
    private const float FieldHalfWidth = 6.5f, FieldNear = -4f, FieldFar = 16f;

    public static readonly Vector3 PlayerPosition = new(-0.6f, 0f, 0f);
    public static readonly Vector3 CompetitorPosition = new(1.6f, 0f, 0.2f);
    /// <summary>The player's ball waits in the player's hands (the hold pose, the figure facing the hole).</summary>
    public static readonly Vector3 BlueStart = PlayerPosition + Vector3.Transform(
        AnimationLibrary.BallHold + Mannequin.BindOffset(Bone.Hips),
        Rotations.LookRotation(new Vector3(HolePosition.X - PlayerPosition.X, 0f, HolePosition.Z - PlayerPosition.Z), Vector3.UnitY));
    public static readonly Vector3 RedStart = new(1.85f, 1.1f, 0.8f);

    private static readonly Color32 Grass = new(118, 186, 96);
    private static readonly Color32 GrassEdge = new(96, 160, 80);
    private static readonly Color32 PitWall = new(92, 70, 52);
    private static readonly Color32 PitFloor = new(52, 40, 30);
    private static readonly Color32 Rim = new(250, 250, 246);
    private static readonly Color32 Fence = new(236, 120, 150);
    internal static readonly Color32 BallBlue = new(52, 120, 246);
    internal static readonly Color32 BallRed = new(236, 56, 64);
    private static readonly Color32 GuardSuit = new(226, 60, 110);
    private static readonly Color32 MaskBlack = new(26, 24, 30);

    /// <summary>
    /// Where each of the competitor's five balls lands, layout by layout (easy to hard): three goals
    /// in the first four layouts, four after. A point in the pit is a goal; the misses fall beside or
    /// beyond the hole, off the line of flight through it, so their roll does not carry them in.
    /// </summary>
    public static readonly Vector3[][] Layouts =
    {
        new[] { Miss(2.3f, 7.0f), In(0.1f, 0.1f), In(-0.1f, 0.05f), Miss(2.6f, 10.5f), In(0.05f, 0.15f) },
        new[] { In(-0.1f, 0.1f), Miss(2.4f, 6.2f), In(0.1f, 0.05f), Miss(-2.6f, 10.8f), In(0f, 0.15f) },
        new[] { In(0.1f, 0.15f), Miss(2.4f, 7.6f), Miss(-2.3f, 9.2f), In(-0.1f, 0.05f), In(0.05f, 0.1f) },
        new[] { Miss(-2.4f, 6.4f), In(0.1f, 0.05f), In(-0.05f, 0.15f), Miss(2.3f, 9.0f), In(-0.1f, 0.1f) },
        new[] { In(-0.1f, 0.1f), Miss(2.4f, 8.4f), In(0.1f, 0.05f), In(0f, 0.15f), In(-0.05f, 0.05f) },
        new[] { In(0.1f, 0.15f), In(-0.1f, 0.05f), Miss(-2.4f, 9.6f), In(0.05f, 0.1f), In(-0.05f, 0.15f) },
        new[] { In(0f, 0.1f), In(-0.1f, 0.15f), Miss(2.4f, 9.0f), In(0.1f, 0.05f), In(-0.05f, 0.1f) },
        new[] { In(0.1f, 0.1f), Miss(-2.3f, 8.6f), In(-0.1f, 0.15f), In(0.1f, 0.05f), In(-0.05f, 0.1f) },
    };

    /// <summary>A point in the pit's far half, given as offsets from the hole's centre.</summary>
    private static Vector3 In(float dx, float dz) => HolePosition + new Vector3(dx, -PitDepth + BallRadius, dz);
    private static Vector3 Miss(float x, float z) => new(x, 0f, z);

    public static bool IsGoalPoint(Vector3 p) => p.Y < 0f;

    /// <summary>Builds the duel into the shell's scene.</summary>
    public static ThrowBallManager Build(ShellObjects shell)
    {
        var runtime = Runtime.Current;
        runtime.BeginBatch();
        try
        {
            var playground = new SceneObject("Playground");
            var hole = BuildField(playground);
            var player = BuildThrower("Player", PlayerPosition, Mannequin.DefaultBody, null);
            var competitor = BuildThrower("Competitor", CompetitorPosition, new Color32(236, 84, 60), BallRed);
            var body = competitor.GetComponentInChildren<PlayerThrowBall>()!.SceneObject.AddComponent<CapsuleCollider>();
            body.Center = new Vector3(0f, 0.9f, 0f);
            body.Radius = 0.25f;
            body.Height = 1.8f;
            var guards = BuildGuards(playground);

            var game = shell.Game;
            var mgrObj = new SceneObject("ThrowBallManager", game.Transform);
            var mgr = mgrObj.AddComponent<ThrowBallManager>();
            mgrObj.AddComponent<ImpulseSource>();
            mgr.transHole = hole;
            mgr.player = player;
            mgr.competitor = competitor;
            mgr.listTransVantorMan.AddRange(guards);
            mgr.startBallBlue = Point("StartBallBlue", game, BlueStart);
            mgr.startBallRed = Point("StartBallRed", game, RedStart);
            BuildLayouts(game, mgr);
            BuildBallTemplates(game, mgr);
            BuildEffects(game, mgr, hole);
            BuildCameras(shell, game, mgr);
            BuildHud(shell, mgr);

            var touch = new SceneObject("TouchManager", shell.Touch.Transform);
            touch.AddComponent<TouchThrowBall>().layer = 1 << BallLayer;
            touch.SetActive(false);
            mgr.touchManager = touch;

            var revive = shell.ReviveLevel.AddComponent<ReviveThrowBall>();
            revive.ballPlayer.AddRange(mgr.ballPlayer);
            return mgr;
        }
        finally { runtime.EndBatch(); }
    }

    // ---- field ---------------------------------------------------------------------

    /// <summary>The ground around a square pit, its walls and floor, a white rim, a low fence; returns the hole.</summary>
    private static Transform BuildField(SceneObject root)
    {
        float size = HoleSize, h = size * 0.5f, hx = HolePosition.X, hz = HolePosition.Z;
        // Four slabs leave the opening free; their tops are the ground.
        Ground(root, "GroundLeft", -FieldHalfWidth, hx - h, FieldNear, FieldFar);
        Ground(root, "GroundRight", hx + h, FieldHalfWidth, FieldNear, FieldFar);
        Ground(root, "GroundNear", hx - h, hx + h, FieldNear, hz - h);
        Ground(root, "GroundFar", hx - h, hx + h, hz + h, FieldFar);
        var floor = Solid(root, "PitFloor", new Vector3(hx, -PitDepth - 0.1f, hz), new Vector3(size, 0.2f, size), PitFloor);
        floor.Tag = PoolKey.Collider_Plane;
        floor.Layer = PhysicsLayers.Ground;
        // Darker skins on the pit's inner faces (looks only; the slabs are the walls).
        const float skin = 0.01f;
        Look(root, "PitWallNear", new Vector3(hx, -PitDepth * 0.5f, hz - h + skin), new Vector3(size, PitDepth, skin), PitWall);
        Look(root, "PitWallFar", new Vector3(hx, -PitDepth * 0.5f, hz + h - skin), new Vector3(size, PitDepth, skin), PitWall);
        Look(root, "PitWallLeft", new Vector3(hx - h + skin, -PitDepth * 0.5f, hz), new Vector3(skin, PitDepth, size), PitWall);
        Look(root, "PitWallRight", new Vector3(hx + h - skin, -PitDepth * 0.5f, hz), new Vector3(skin, PitDepth, size), PitWall);
        const float rim = 0.12f;
        Look(root, "RimNear", new Vector3(hx, 0.005f, hz - h - rim * 0.5f), new Vector3(size + 2 * rim, 0.01f, rim), Rim);
        Look(root, "RimFar", new Vector3(hx, 0.005f, hz + h + rim * 0.5f), new Vector3(size + 2 * rim, 0.01f, rim), Rim);
        Look(root, "RimLeft", new Vector3(hx - h - rim * 0.5f, 0.005f, hz), new Vector3(rim, 0.01f, size), Rim);
        Look(root, "RimRight", new Vector3(hx + h + rim * 0.5f, 0.005f, hz), new Vector3(rim, 0.01f, size), Rim);
        // A throwing line in front of the throwers.
        Look(root, "ThrowLine", new Vector3(0.5f, 0.005f, 1.3f), new Vector3(5f, 0.01f, 0.08f), Rim);

        // A low fence keeps rolling balls on the field.
        float midZ = (FieldNear + FieldFar) * 0.5f, lenZ = FieldFar - FieldNear;
        Wall(root, "FenceLeft", new Vector3(-FieldHalfWidth, 0.25f, midZ), new Vector3(0.2f, 0.5f, lenZ));
        Wall(root, "FenceRight", new Vector3(FieldHalfWidth, 0.25f, midZ), new Vector3(0.2f, 0.5f, lenZ));
        Wall(root, "FenceFar", new Vector3(0f, 0.25f, FieldFar), new Vector3(2 * FieldHalfWidth, 0.5f, 0.2f));
        Wall(root, "FenceNear", new Vector3(0f, 0.25f, FieldNear), new Vector3(2 * FieldHalfWidth, 0.5f, 0.2f));

        var hole = new SceneObject("Hole", root.Transform) { Tag = PoolKey.BoxCol_Hole };
        hole.Transform.Position = HolePosition;
        var trigger = hole.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, (TriggerTop - PitDepth) * 0.5f, 0f);
        trigger.Size = new Vector3(size, PitDepth + TriggerTop, size);
        return hole.Transform;
    }

    private static void Ground(SceneObject root, string name, float x0, float x1, float z0, float z1)
    {
        var size = new Vector3(x1 - x0, PitDepth, z1 - z0);
        var at = new Vector3((x0 + x1) * 0.5f, -PitDepth * 0.5f, (z0 + z1) * 0.5f);
        var obj = Solid(root, name, at, size, Grass);
        obj.Tag = PoolKey.Collider_Plane;
        obj.Layer = PhysicsLayers.Ground;
    }

    private static void Wall(SceneObject root, string name, Vector3 at, Vector3 size) =>
        Solid(root, name, at, size, Fence).Tag = PoolKey.Collider_Wall;

    /// <summary>A box seen and solid: renderer and collider of the same size.</summary>
    private static SceneObject Solid(SceneObject root, string name, Vector3 at, Vector3 size, Color32 color)
    {
        var obj = Look(root, name, at, size, color).SceneObject;
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    // ---- characters ------------------------------------------------------------------

    /// <summary>A thrower: a holder with the figure inside, its blood burst, and for the competitor a ball in hand.</summary>
    private static SceneObject BuildThrower(string name, Vector3 at, Color32 body, Color32? ballInHand)
    {
        var holder = new SceneObject(name);
        holder.Transform.Position = at;
        SceneObject figure;
        CharacterLook look;
        if (name == "Competitor")
        {
            figure = Mannequin.Build(name + "Figure", holder.Transform);
            figure.Tag = PoolKey.Collider_Competitor;
            look = figure.GetComponent<CharacterLook>()!;
            look.SetBodyMaterial(new Material(body));
            look.SetHair(HairStyle.Spiky);
        }
        else
        {
            // The player wears the skin in use; its dresser picks the model at start.
            var skins = SkinModels.Build<SkinPlayer>(name + "Figure", holder.Transform);
            figure = skins.SceneObject;
            figure.Tag = PoolKey.BoxCol_Player;
            look = skins.materialbodyPlayer!;
        }
        figure.Transform.LookAt(new Vector3(HolePosition.X, 0f, HolePosition.Z));

        var thrower = figure.AddComponent<PlayerThrowBall>();
        thrower.anim = figure.GetComponent<Animator>() ?? look.GetComponent<Animator>();
        var bloodObj = new SceneObject("Blood", figure.Transform);
        bloodObj.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        var blood = bloodObj.AddComponent<ParticleSystem>();
        blood.kind = ParticleKind.Blood;
        blood.playOnAwake = true;
        bloodObj.SetActive(false);
        thrower.blood = blood;

        if (ballInHand is { } color)
        {
            var ball = new SceneObject("BallRed");
            ball.Transform.LocalScale = new Vector3(BallRadius * 2f);
            var r = ball.AddComponent<MeshRenderer>();
            r.shape = MeshShape.Sphere;
            r.material = new Material(color);
            look.AddAccessory(ball, Bone.HandR);
            ball.Transform.LocalPosition = HeldPoses.BallInRightHand;
            ball.SetActive(false);
            thrower.ballRed = ball;
        }
        return holder;
    }

    private static List<Transform> BuildGuards(SceneObject root)
    {
        // Two stand behind the throwers (in the end shot), two across the field (in the play shot).
        Vector3[] spots = { new(-1.4f, 0f, -2.4f), new(2.4f, 0f, -2.2f), new(-3.8f, 0f, 9.6f), new(3.8f, 0f, 9.8f) };
        var list = new List<Transform>();
        for (int i = 0; i < spots.Length; i++)
        {
            var guard = Mannequin.Build("Guard" + i, root.Transform);
            guard.Transform.Position = spots[i];
            guard.Transform.LookAt(new Vector3(HolePosition.X, 0f, HolePosition.Z));
            guard.Tag = PoolKey.BoxCol_VantorMan;
            var look = guard.GetComponent<CharacterLook>()!;
            look.SetBodyMaterial(new Material(GuardSuit));
            look.SetHair(HairStyle.None);
            look.AddAccessory(AccessoryKind.Helmet, new Material(GuardSuit));
            look.AddAccessory(AccessoryKind.Mask, new Material(MaskBlack));
            look.AddAccessory(AccessoryKind.Rifle);
            guard.GetComponent<Animator>()!.entryState = PoolKey.anim_IdleEnemy;
            list.Add(guard.Transform);
        }
        return list;
    }

    // ---- the duel's pieces ---------------------------------------------------------

    private static void BuildLayouts(SceneObject game, ThrowBallManager mgr)
    {
        var holder = new SceneObject("Layouts", game.Transform);
        for (int l = 0; l < Layouts.Length; l++)
        {
            var layout = new SceneObject("Layout" + l, holder.Transform);
            for (int i = 0; i < Layouts[l].Length; i++) Point("Fall" + i, layout, Layouts[l][i]);
            mgr.posList.Add(layout);
        }
    }

    private static void BuildBallTemplates(SceneObject game, ThrowBallManager mgr)
    {
        var holder = new SceneObject("BallTemplates", game.Transform);
        mgr.RigBallBlueTemplate = BallTemplate("RigBallBlue", holder, BallBlue);
        mgr.RigBallRedTemplate = BallTemplate("RigBallRed", holder, BallRed);
    }

    private static Rigidbody BallTemplate(string name, SceneObject parent, Color32 color)
    {
        var obj = new SceneObject(name, parent.Transform) { Tag = PoolKey.BoxCol_Ball, Layer = BallLayer };
        obj.Transform.LocalScale = new Vector3(BallRadius * 2f);
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Sphere;
        r.material = new Material(color);
        r.blobShadow = true;
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = 0.45f;
        obj.AddComponent<Ball>();
        obj.SetActive(false);
        return rb;
    }

    private static void BuildEffects(SceneObject game, ThrowBallManager mgr, Transform hole)
    {
        var fx = new SceneObject("ParticleHole", game.Transform);
        fx.Transform.Position = hole.Position + new Vector3(0f, 0.1f, 0f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.kind = ParticleKind.Goal;
        ps.playOnAwake = true;
        fx.SetActive(false);
        mgr.particleHole = ps;
    }

    private static void BuildCameras(ShellObjects shell, SceneObject game, ThrowBallManager mgr)
    {
        var main = shell.Camera;
        main.fieldOfView = 60f;
        var brain = main.GetComponent<CameraBrain>() ?? main.SceneObject.AddComponent<CameraBrain>();
        brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 1.5f);
        // Home shows the field from where play will see it.
        var playAt = new Vector3(0.4f, 5.4f, -5.4f);
        var playLook = new Vector3(0.2f, 0f, 5.2f);
        main.Transform.Position = playAt;
        main.Transform.LookAt(playLook);

        mgr.CMRPlay = VCam("CMRPlay", game, playAt, playLook, 60f, 10);
        mgr.CMRTheEnd = VCam("CMRTheEnd", game, new Vector3(0.5f, 2.1f, 4.8f), new Vector3(0.5f, 0.8f, 0.1f), 60f, 20);
    }

    private static VirtualCamera VCam(string name, SceneObject parent, Vector3 at, Vector3 look, float fov, int priority)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.Position = at;
        obj.Transform.LookAt(look);
        var cam = obj.AddComponent<VirtualCamera>();
        cam.fieldOfView = fov;
        cam.priority = priority;
        obj.SetActive(false);
        return cam;
    }

    // ---- display -------------------------------------------------------------------

    private static void BuildHud(ShellObjects shell, ThrowBallManager mgr)
    {
        var canvas = shell.CanvasLevel;
        mgr.textNumbOfPlayer = ScoreCard(canvas, "PlayerCard", Ui.TopLeft, new Vector2(30, -180), "YOU", BallBlue, mgr.ballPlayer);
        mgr.textNumbOfComprtitor = ScoreCard(canvas, "CompetitorCard", Ui.TopRight, new Vector2(-30, -180), "RIVAL", BallRed, mgr.ballCompetitor);

        // Whose ball it is, in that side's colour, right under the cards.
        mgr.turnPill = Ui.Panel("TurnPill", canvas, Ui.Top, new Vector2(0, -420), new Vector2(420, 88), BallBlue, 44);
        mgr.turnPill.RaycastTarget = false;
        mgr.turnText = Ui.Text("TurnText", mgr.turnPill, Ui.Center, Vector2.Zero, new Vector2(400, 80), ThrowBallManager.YourTurn, 48, Color32.White, TextAlign.MiddleCenter, bold: true);
        mgr.turnPill.SceneObject.SetActive(false);

        // Under the turn cue, clear of the throwers and of the banner's margin.
        var guide = Ui.Panel("TextGuide", canvas, Ui.Top, new Vector2(0, -560), new Vector2(900, 170), Glass, 60);
        guide.RaycastTarget = false;
        Ui.Text("Line1", guide, Ui.Center, new Vector2(0, 30), new Vector2(860, 70), "Hold your ball and drag it", 50, Color32.White, TextAlign.MiddleCenter, bold: true);
        Ui.Text("Line2", guide, Ui.Center, new Vector2(0, -36), new Vector2(860, 60), "to the hole, then let go", 44, Soft, TextAlign.MiddleCenter);
        // The hand draws its eight in the field under the guide, between the thrower and the pit.
        SwipeTutorial.Build(guide.GetComponent<RectTransform>()!, Ui.Bottom, new Vector2(0, -330));
        guide.SceneObject.SetActive(false);
        mgr.textGuide = guide.SceneObject;
    }

    /// <summary>A side's card: its name, its goals, and a row of five ball icons.</summary>
    private static Text ScoreCard(Canvas canvas, string name, Vector2 anchor, Vector2 at, string label, Color32 color, List<Image> icons)
    {
        var card = Ui.Panel(name, canvas, anchor, at, new Vector2(480, 190), Glass, 40);
        card.RaycastTarget = false;
        var light = color == BallBlue ? new Color32(150, 192, 255) : new Color32(255, 160, 160);
        Ui.Text("Label", card, Ui.TopLeft, new Vector2(30, -18), new Vector2(240, 70), label, 48, light, TextAlign.MiddleLeft, bold: true);
        var score = Ui.Text("Goals", card, Ui.TopRight, new Vector2(-30, -10), new Vector2(140, 86), "0", 76, Color32.White, TextAlign.MiddleRight, bold: true);
        for (int i = 0; i < 5; i++)
        {
            var icon = Circle("Ball" + i, card, Ui.BottomLeft, new Vector2(28 + i * 88, 18), 72, color);
            Circle("Shine", icon, Ui.Center, new Vector2(-12, 12), 20, new Color32(255, 255, 255, 170));
            icons.Add(icon);
        }
        return score;
    }
}
