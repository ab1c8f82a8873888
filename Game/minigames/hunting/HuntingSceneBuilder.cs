/*
 * Assembles the hunt's scene in code on top of the common shell. Build makes the shell, then
 * BuildMiniGame adds the parts in dependency order: the HUD gives the controller its timer and the
 * hunter its joystick, the hunter's camera frames the home view, and the competitor templates
 * exist before the spawner that lists them. Objects are wired through public fields and tags, and
 * several are left inactive or disabled until play needs them. HuntingBot computes from the same
 * constants, so changing the arena or the hunter's speed also changes its predictions.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.Shell;
using SixTrials.Game.Skins;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Scenes;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>The "Hunting" scene: a walled arena, the hunter, wandering competitors and the guards around it.</summary>
public static class HuntingSceneBuilder
{
    public const string Name = "Hunting";
    public const string Title = "The Hunt";
    public static readonly Color32 Accent = new(120, 190, 80);

    /// <summary>The living characters' layer; dead bodies (layer 3) pass through it.</summary>
    public const int CharacterLayer = 9;
    /// <summary>One spawn point each: a crowd large enough that catching them all lasts over 20 s.</summary>
    public const int CompetitorCount = 18;
    /// <summary>The hunt's clock: a steady thumb finishes with time to spare in the first cycle, less so later.</summary>
    public static int LevelSeconds => LevelCycle.Ramp(FirstCycleSeconds, SixthCycleSeconds);
    public const int FirstCycleSeconds = 24, SixthCycleSeconds = 23;
    /// <summary>The hunter's running speed, metres a second.</summary>
    public const float HunterSpeed = 1.1f;
    /// <summary>The one ground height: the sand's top, the ground collider's top, every spawn point and marker.</summary>
    public const float GroundY = 0f;
    /// <summary>Half the inner width (x) and depth (z) of the arena, centred on <see cref="ArenaCentre"/>: narrow
    /// and deep, as a portrait window sees it.</summary>
    public const float ArenaHalfX = 3f, ArenaHalfZ = 4.5f;
    /// <summary>
    /// With the half sizes this puts the inner wall faces at x ±3 and at z −3.5 and 5.5. A body of
    /// radius 0.3 can therefore stand from −2.7 to 2.7 across and from −3.2 to 5.2 in depth.
    /// </summary>
    public static readonly Vector3 ArenaCentre = new(0, GroundY, 1);
    /// <summary>
    /// 1.3 m in from the south wall and about 2.5 m from the nearest spawn points, those at (±2.4,
    /// −2.9), so the reach, whose front edge is 0.9 m ahead, touches nobody at the start.
    /// </summary>
    public static readonly Vector3 HunterStart = new(0, GroundY, -2.2f);
    /// <summary>Height of the hunter's pointer arrow over the ground.</summary>
    public const float ArrowHeight = 0.12f;

    // The follow camera: high and steep enough that, wherever the hunter runs, the guards'
    // row behind the far wall stays in the picture.
    public const float CameraHeight = 13f, CameraBack = 6.5f, CameraFov = 62f;

    /// <summary>
    /// Eighteen points to match CompetitorCount: BuildSpawner loops over this array but sets
    /// numCompetitor from the constant, so change both together. Each point keeps a body of radius
    /// 0.3 out of the walls; the last two, at z 5.2, are at the very limit.
    /// </summary>
    private static readonly Vector3[] SpawnPoints =
    {
        new(-2.2f, GroundY, 4.6f), new(0, GroundY, 4.9f), new(2.2f, GroundY, 4.6f), new(-2.3f, GroundY, 2.2f),
        new(2.3f, GroundY, 2.2f), new(-2.2f, GroundY, -0.6f), new(2.2f, GroundY, -0.6f), new(0, GroundY, 1.8f),
        new(-1.1f, GroundY, 3.5f), new(1.1f, GroundY, 3.5f), new(-1.2f, GroundY, 0.4f), new(1.2f, GroundY, 0.4f),
        new(-2.4f, GroundY, -2.9f), new(2.4f, GroundY, -2.9f), new(-2.5f, GroundY, 3.4f), new(2.5f, GroundY, 3.4f),
        new(-1.1f, GroundY, 5.2f), new(1.1f, GroundY, 5.2f),
    };

    /// <summary>The guards' posts: a row behind the far wall, facing the arena.</summary>
    public static readonly Vector3[] GuardSpots =
    {
        new(-1.5f, GroundY, 6.6f), new(-0.5f, GroundY, 6.6f), new(0.5f, GroundY, 6.6f), new(1.5f, GroundY, 6.6f),
    };

    public static void Build(Scene scene)
    {
        var shell = ShellBuilder.Build(scene, Title, Accent);
        BuildMiniGame(shell);
    }

    private sealed record Hud(RichText Timer, Text Count, SceneObject Tutorial, Joystick Joystick);

    private static void BuildMiniGame(ShellObjects shell)
    {
        var game = shell.Game;
        // The hunt has its own walled arena: the shell's posts would stand around it. The arena
        // and its guards stand outside the game object, so the home panel shows them too.
        shell.Arena.SetActive(false);
        var stage = new SceneObject("HuntStage");
        BuildArena(stage);
        var guards = BuildGuards(stage);
        var hud = BuildHud(shell.CanvasLevel);
        var manager = BuildController(game, guards, hud.Timer);
        var hunter = BuildHunter(game, hud.Joystick);
        // Home shows the arena and its cast from where play will see it.
        Scenes.SceneParts.HomeView(shell.Camera, hunter.CMRPlayer!);
        var templates = BuildCompetitorTemplates(game);
        BuildSpawner(game, templates, hud.Count);
        BuildIntro(game, hud);
        shell.ReviveLevel.AddComponent<ReviveHunting>();
        _ = manager;
    }

    // ---- arena ----------------------------------------------------------------------

    private static void BuildArena(SceneObject game)
    {
        const float slab = 0.2f;
        var ground = new SceneObject("Ground", game.Transform) { Layer = PhysicsLayers.Ground };
        // Centred half a slab down: −0.1 with a thickness of 0.2 puts the top exactly at GroundY.
        // The slab is 30 m wide, so it also lies under the guards' row at z 6.6, outside the
        // walls.
        ground.Transform.Position = new Vector3(ArenaCentre.X, GroundY - slab / 2f, ArenaCentre.Z);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30f, slab, 30f);

        // The sand is the top of that same slab; the grass around sits a hair lower so they never fight.
        Box("Sand", game, ArenaCentre + new Vector3(0, -slab / 2f, 0), new Vector3(ArenaHalfX * 2f, slab, ArenaHalfZ * 2f), new Color32(232, 210, 160));
        Box("Grass", game, ArenaCentre + new Vector3(0, -slab / 2f - 0.01f, 3f), new Vector3(40f, slab, 40f), new Color32(126, 178, 92));
        // Spans y 0 to 0.1; BuildGuards lifts the guards by the same 0.1 m so they stand on it.
        Box("GuardStand", game, new Vector3(0, GroundY + 0.05f, GuardSpots[0].Z), new Vector3(4.6f, 0.1f, 1.1f), new Color32(92, 84, 80));
        var wallColor = Color32.Lerp(Accent, Color32.Black, 0.35f);
        // Wall centres sit half a thickness outside the arena: x 3 + 0.15 leaves the inner face at
        // exactly 3.
        float t = 0.3f, h = 0.7f, offX = ArenaHalfX + t / 2f, offZ = ArenaHalfZ + t / 2f;
        // One thickness extra at each end (6 + 0.6 = 6.6 m and 9 + 0.6 = 9.6 m) makes the walls
        // overlap in the corners, so no gap is left there.
        float lenX = ArenaHalfX * 2f + 2f * t, lenZ = ArenaHalfZ * 2f + 2f * t;
        Wall("WallNorth", game, ArenaCentre + new Vector3(0, h / 2, offZ), new Vector3(lenX, h, t), wallColor);
        Wall("WallSouth", game, ArenaCentre + new Vector3(0, h / 2, -offZ), new Vector3(lenX, h, t), wallColor);
        Wall("WallEast", game, ArenaCentre + new Vector3(offX, h / 2, 0), new Vector3(t, h, lenZ), wallColor);
        Wall("WallWest", game, ArenaCentre + new Vector3(-offX, h / 2, 0), new Vector3(t, h, lenZ), wallColor);
    }

    /// <summary>
    /// Takes a world position, and turns the size into the local scale, so it is in metres only
    /// under an unscaled parent. It adds no collider: what must be solid brings its own, as Wall
    /// does.
    /// </summary>
    private static SceneObject Box(string name, SceneObject parent, Vector3 at, Vector3 size, Color32 color)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Box;
        r.material = new Material(color);
        return obj;
    }

    /// <summary>
    /// The collider sits on an unscaled parent with its size in metres, and the scaled mesh hangs
    /// beneath it; on the mesh object the scale would multiply the collider's size.
    /// </summary>
    private static void Wall(string name, SceneObject parent, Vector3 at, Vector3 size, Color32 color)
    {
        // CompetitorHunting compares this tag on contact and turns by 180°; without it a
        // competitor would keep walking into the wall.
        var wall = new SceneObject(name, parent.Transform) { Tag = PoolKey.Collider_Wall };
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        var mesh = Box(name + ".Mesh", wall, at, size, color);
        mesh.Tag = PoolKey.Collider_Wall;
    }

    // ---- guards ---------------------------------------------------------------------

    private static List<SceneObject> BuildGuards(SceneObject game)
    {
        var uniform = new Material(new Color32(46, 52, 60)) { name = "GuardUniform" };
        var mask = new Material(new Color32(20, 20, 24)) { name = "GuardMask" };
        var guards = new List<SceneObject>();
        // One volley is a tracer from every guard at once.
        var tracers = SniperSceneParts.Tracers(game, ready: GuardSpots.Length);
        for (int i = 0; i < GuardSpots.Length; i++)
        {
            var guard = Mannequin.Build("Guard" + i, game.Transform);
            guard.Transform.Position = GuardSpots[i] + new Vector3(0, 0.1f, 0);
            // Aimed at the guard's own height, so the guard turns but does not lean.
            guard.Transform.LookAt(new Vector3(ArenaCentre.X, guard.Transform.Position.Y, ArenaCentre.Z));
            var look = guard.GetComponent<CharacterLook>()!;
            look.SetBodyMaterial(uniform);
            look.SetHair(HairStyle.None);
            look.AddAccessory(AccessoryKind.Mask, mask);
            look.AddAccessory(AccessoryKind.Helmet, uniform);
            var rifle = look.AddAccessory(AccessoryKind.Rifle);
            guard.GetComponent<Animator>()!.entryState = PoolKey.anim_IdleEnemy;

            // A child of the rifle, so the tracer's starting point moves with the weapon in
            // whatever pose the arms take.
            var muzzle = new SceneObject("Muzzle", rifle.Transform);
            muzzle.Transform.LocalPosition = HeldPoses.RifleMuzzle;
            var tracer = guard.AddComponent<ProjectileEffect>();
            tracer.posShoot = muzzle.Transform;
            tracer.tracers = tracers;
            guards.Add(guard);
        }
        return guards;
    }

    // ---- level canvas ---------------------------------------------------------------

    private static Hud BuildHud(Canvas canvas)
    {
        var timerPill = Ui.Panel("TimePill", canvas, Ui.Top, new Vector2(0, -190), new Vector2(300, 110), ShellStyle.Glass, 50);
        timerPill.RaycastTarget = false;
        // Starts in the form ShowTime will write later, 24 seconds as 00:24, so the label does not
        // change its look at the first tick.
        var timer = Ui.RichText("TextTimeLevel", timerPill, Ui.Center, Vector2.Zero, new Vector2(300, 110),
            HuntingGameManager.ClockText(LevelSeconds), 72, Color32.White, TextAlign.MiddleCenter);
        timer.Bold = true;

        // Wide enough for "18/18" on one line.
        var countPill = Ui.Panel("CountPill", canvas, Ui.TopRight, new Vector2(-50, -70), new Vector2(280, 100), ShellStyle.Glass, 50);
        countPill.RaycastTarget = false;
        var dot = Ui.Image(Ui.Rect("CountIcon", countPill, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(60, 60), new Vector2(0, 0.5f)),
            new Color32(230, 90, 70), 30);
        dot.RaycastTarget = false;
        var count = Ui.Text("TextNumb", countPill, new Vector2(1, 0.5f), new Vector2(-25, 0), new Vector2(180, 90),
            CompetitorCount + "/" + CompetitorCount, 56, Color32.White, TextAlign.MiddleRight, bold: true);

        var tutorial = Ui.Rect("Tutorial", canvas, Ui.Bottom, new Vector2(0, 520), new Vector2(900, 260));
        var card = Ui.Image(tutorial, ShellStyle.Glass, 60);
        card.RaycastTarget = false;
        Ui.Text("TutorialTitle", tutorial, Ui.Center, new Vector2(0, 45), new Vector2(860, 100), "TAP TO START", 72, Color32.White, TextAlign.MiddleCenter, bold: true);
        Ui.Text("TutorialHint", tutorial, Ui.Center, new Vector2(0, -55), new Vector2(860, 80), "Drag to run, catch them all in time", 44, new Color32(230, 230, 240), TextAlign.MiddleCenter);
        SwipeTutorial.Build(tutorial, Ui.Top, new Vector2(0, 150));

        var joystick = Ui.Joystick("Joystick", canvas, Ui.Bottom, Vector2.Zero, new Vector2(1080, 1150), 300, appearWhereTouched: true);
        // Starts inactive, and BuildIntro passes it to StartHunting. HuntingBot steers only while
        // the stick is active.
        joystick.SceneObject.SetActive(false);
        return new Hud(timer, count, tutorial.SceneObject, joystick);
    }

    // ---- controller -----------------------------------------------------------------

    private static HuntingGameManager BuildController(SceneObject game, List<SceneObject> guards, RichText timer)
    {
        var obj = new SceneObject("HuntingGameManager", game.Transform);
        var shake = obj.AddComponent<ImpulseSource>();
        shake.amplitudeGain = 0.6f;
        shake.duration = 0.45f;
        var manager = obj.AddComponent<HuntingGameManager>();
        // Has to be 0 or more before the manager's first Update, which takes a negative value for
        // a clock that has run out.
        manager.timeLevel = LevelSeconds;
        manager.textTimeLevel = timer;
        manager.listVantorMans = guards;
        return manager;
    }

    // ---- hunter ---------------------------------------------------------------------

    private static PlayerHunting BuildHunter(SceneObject game, Joystick joystick)
    {
        // The hunter wears the player's skin; the knife hangs on the standard model.
        var skins = SkinModels.Build<SkinPlayer>("Hunter", game.Transform);
        var hunter = skins.SceneObject;
        hunter.Tag = PoolKey.BoxCol_Player;
        hunter.Transform.Position = HunterStart;
        var look = skins.main!.GetComponent<CharacterLook>()!;
        look.AddAccessory(AccessoryKind.Knife);

        var body = hunter.AddComponent<Rigidbody>();
        body.Mass = 70f;
        // No gravity and a frozen Y hold the hunter at ground height, frozen rotation keeps
        // contacts from tipping him over, and the drag of 8 makes a shove die out quickly.
        body.UseGravity = false;
        body.Drag = 8f;
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var capsule = hunter.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;

        var reach = new SceneObject("RangeAttack", hunter.Transform) { Tag = PoolKey.RangeAttack };
        var reachBox = reach.AddComponent<BoxCollider>();
        reachBox.IsTrigger = true;
        // With the size below, the reach runs from 0.6 m behind to 0.9 m ahead (0.15 ± 0.75) and
        // 0.65 m to each side. HuntingBot.CatchReach, 0.8 m, lies close to that front edge, so
        // change them together.
        reachBox.Center = new Vector3(0, 0.9f, 0.15f);
        reachBox.Size = new Vector3(1.3f, 1.6f, 1.5f);

        var bloodObj = new SceneObject("Blood", hunter.Transform);
        bloodObj.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        var blood = bloodObj.AddComponent<ParticleSystem>();
        blood.kind = ParticleKind.Blood;
        blood.burstCount = 40;
        blood.playOnAwake = true;
        // The hunter is given this object, not the particle system: it lies inactive with
        // playOnAwake set, so activating it releases the burst.
        bloodObj.SetActive(false);

        var (arrow, arrowGroup) = BuildArrow(hunter);

        var cam = new SceneObject("CMRPlayer", game.Transform).AddComponent<VirtualCamera>();
        cam.priority = 20;
        cam.follow = hunter.Transform;
        cam.followOffset = new Vector3(0, CameraHeight, -CameraBack);
        cam.lookAt = hunter.Transform;
        // With the look point 1.5 m beyond the hunter, the view runs 8 m forward for 13 m down,
        // about 58° below the horizontal.
        cam.lookAtOffset = new Vector3(0, 0, 1.5f);
        cam.fieldOfView = CameraFov;
        cam.followDamping = 0.15f;

        var player = hunter.AddComponent<PlayerHunting>();
        player.anim = skins.main.GetComponent<Animator>();
        player.rotateSpeed = 12f;
        player.speed = HunterSpeed;
        player.blood = bloodObj;
        player.posHead = look.Bone(Bone.Head);
        player.arrowTarget = arrow;
        player.canvasArrow = arrowGroup;
        player.joystick = joystick;
        player.CMRPlayer = cam;
        // Comes once the reach, blood and arrow hang on the hunter, since SetLayer changes only
        // what is there when it runs.
        SetLayer(hunter.Transform, CharacterLayer);
        return player;
    }

    private static (SceneObject arrow, CanvasGroup group) BuildArrow(SceneObject hunter)
    {
        var arrow = new SceneObject("ArrowTarget", hunter.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, ArrowHeight, 0);
        // Added before Arrow, whose Awake fetches the group from this same object to follow its
        // alpha.
        var group = arrow.AddComponent<CanvasGroup>();
        var spin = arrow.AddComponent<Arrow>();
        spin.Enabled = false;
        var color = new Color32(255, 214, 60);
        var shaft = Box("Shaft", arrow, Vector3.Zero, new Vector3(0.14f, 0.04f, 0.55f), color);
        // The parts are offset forward from a pivot at the hunter's centre, so turning the pivot
        // swings them round him. The shaft spans 0.775 to 1.325 m, and the head overlaps its far
        // end.
        shaft.Transform.LocalPosition = new Vector3(0, 0, 1.05f);
        var head = Box("Head", arrow, Vector3.Zero, new Vector3(0.34f, 0.04f, 0.34f), color);
        head.Transform.LocalPosition = new Vector3(0, 0, 1.38f);
        // A square turned by 45° presents a corner forward, at about 1.38 + 0.24 = 1.62 m, and
        // that corner is the arrow's point.
        head.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        spin.renderers.Add(shaft.GetComponent<MeshRenderer>()!);
        spin.renderers.Add(head.GetComponent<MeshRenderer>()!);
        // The arrow fades on its own: give it materials nobody else shares.
        foreach (var r in spin.renderers) r.material = r.material.Clone();
        return (arrow, group);
    }

    // ---- competitors ----------------------------------------------------------------

    private static readonly (int kind, Color32 body, HairStyle hair)[] Kinds =
    {
        (0, new Color32(230, 110, 60), HairStyle.Short),
        (1, new Color32(150, 90, 200), HairStyle.Bun),
        (2, new Color32(240, 200, 50), HairStyle.Spiky),
    };

    private static List<SceneObject> BuildCompetitorTemplates(SceneObject game)
    {
        var holder = new SceneObject("CompetitorTemplates", game.Transform);
        // Switched off before anything is put in it, so the templates do not act, collide or show
        // as competitors themselves.
        holder.SetActive(false);
        var list = new List<SceneObject>();
        foreach (var (kind, color, hair) in Kinds) list.Add(BuildCompetitor(holder, kind, color, hair));
        return list;
    }

    private static SceneObject BuildCompetitor(SceneObject holder, int kind, Color32 color, HairStyle hair)
    {
        // The spawner's list holds roots like this, while the moving body is the direct child:
        // CompetitorHunting removes its own parent from the list when it dies, and Arrow and
        // HuntingBot look the body up by ObjectName. An object put between the two would break
        // that removal.
        var root = new SceneObject("Competitor" + kind, holder.Transform);
        var man = Mannequin.Build(CompetitorHunting.ObjectName, root.Transform);
        man.Tag = PoolKey.Collider_Competitor;
        var look = man.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(color) { name = "Competitor" + kind });
        look.SetHair(hair);

        var rig = man.AddComponent<Rigidbody>();
        rig.Mass = 60f;
        rig.UseGravity = false;
        rig.Drag = 8f;
        // Frozen in place until CompetitorHunting.Start lifts X and Z; Y stays frozen, which
        // without gravity keeps the living body at ground height.
        rig.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;
        Collider bodyCollider;
        // Has to name the same kinds as CompetitorHunting.IsRagdollKind and the ragdoll test
        // below: kinds 0 and 2 die as ragdolls, while kind 1, with a box and no ragdoll, takes the
        // hop in AlphabetDead.
        if (kind == 0 || kind == 2)
        {
            var capsule = man.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.9f, 0);
            capsule.Height = 1.8f;
            capsule.Radius = 0.3f;
            bodyCollider = capsule;
        }
        else
        {
            var box = man.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.9f, 0);
            box.Size = new Vector3(0.55f, 1.8f, 0.45f);
            bodyCollider = box;
        }
        var hit = new SceneObject("HitBox", man.Transform);
        var hitBox = hit.AddComponent<CapsuleCollider>();
        // At a radius of 0.35 m this is a little wider than the solid capsule. Should both
        // colliders meet the reach, the attacked flag lets only the first contact count.
        hitBox.IsTrigger = true;
        hitBox.Center = new Vector3(0, 0.9f, 0);
        hitBox.Height = 1.8f;
        hitBox.Radius = 0.35f;

        var bloodObj = new SceneObject("Blood", man.Transform);
        bloodObj.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var blood = bloodObj.AddComponent<ParticleSystem>();
        blood.kind = ParticleKind.Blood;
        blood.burstCount = 30;

        Ragdoll? ragdoll = null;
        if (kind == 0 || kind == 2)
        {
            ragdoll = man.AddComponent<Ragdoll>();
            ragdoll.Build();
        }
        var competitor = man.AddComponent<CompetitorHunting>();
        competitor.idType = kind;
        competitor.bodyCollider = bodyCollider;
        BaseCharacter.WireRagdoll(competitor, ragdoll, blood);
        // Left disabled so that a copy stands still: Start, which frees the body and picks the
        // first heading, waits until the component is enabled.
        competitor.Enabled = false;
        SetLayer(root.Transform, CharacterLayer);
        return root;
    }

    private static void BuildSpawner(SceneObject game, List<SceneObject> templates, Text count)
    {
        var obj = new SceneObject("SpawnCompetitor", game.Transform);
        var spawner = obj.AddComponent<SpawnCompetitor>();
        spawner.numCompetitor = CompetitorCount;
        spawner.textNumb = count;
        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            var point = new SceneObject("Spawn" + i, obj.Transform);
            point.Transform.Position = SpawnPoints[i];
            // The two lists are filled in step: entry i is a place and the template that goes with
            // it. With three templates, i % 3 gives 0, 1, 2, 0 and so on, six of each kind over
            // the 18 points.
            spawner.listPosOld.Add(point.Transform);
            spawner.listTypeCompetitor.Add(templates[i % templates.Count]);
        }
    }

    private static void BuildIntro(SceneObject game, Hud hud)
    {
        var intro = new SceneObject("StartHunting", game.Transform).AddComponent<StartHunting>();
        intro.joystick = hud.Joystick.SceneObject;
        intro.tutorial = hud.Tutorial;
    }

    /// <summary>
    /// Visits the object and then its whole subtree, overwriting layers set earlier, so call it
    /// after the last child is added.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
