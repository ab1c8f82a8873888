/*
 * Builds the stealth scene in code: the shared shell first, then this game's screen controls,
 * controller, floors and cameras. BuildMiniGame makes the stick, health bar, cover and caption
 * once and hands them down in a SharedUi, then builds the single layout that the saved level
 * plays. BuildLayout calls BuildMap for each floor, which adds walls, elevators, player, guards,
 * quarry, trigger zones and cameras as children of that floor's map object. Layout and floors are
 * built switched off; StealthMasterManager and LevelManagerStealthMaster switch them on later.
 * Positions inside a floor are local to its map, so a floor is raised by moving one object. The
 * small helpers at the end set the layers, tags and colliders that the rest depends on.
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
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.Scenes;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>The "StealthMaster" scene: the shared shell around this mini-game's arena.</summary>
public static class StealthSceneBuilder
{
    public const string Name = "StealthMaster";
    public const string Title = "Stealth";
    public static readonly Color32 Accent = new(60, 170, 230);

    public static void Build(Scene scene)
    {
        var shell = ShellBuilder.Build(scene, Title, Accent);
        BuildMiniGame(shell);
    }

    // ---- mini-game content --------------------------------------------------------

    /// <summary>Walls, crates and closed doors: they block sight and the player's way.</summary>
    public const int WallLayer = 9;
    /// <summary>The player's body, the one thing the cones look for.</summary>
    public const int PlayerLayer = 10;
    public const int VisionBarrierMask = 1 << WallLayer;
    /// <summary>
    /// The wall bit stands beside the player bit (512 + 1024 = 1536), so a query with this mask can
    /// meet a wall standing before the player. With the player bit alone, cover would be left out
    /// of the answer.
    /// </summary>
    public const int VisionPlayerMask = (1 << WallLayer) | (1 << PlayerLayer);

    /// <summary>Floor plan: x from −HalfWidth to HalfWidth, z from 0 (arrival) to Length (exit).
    /// The guards' hall ends at the gate; beyond it lies the quarry's hall with the exit.</summary>
    public const float HalfWidth = 6f;
    /// <summary>
    /// The gate wall takes up z 18 to 18.3. The blocks and guards in StealthFloors must stay
    /// between the lobby screen, whose far face is at 2.55, and this line.
    /// </summary>
    public const float GateZ = 18f;
    public const float Length = 26f;
    public const float WallHeight = 1.6f;
    /// <summary>Screens in front of the arrival door and behind the gate, so no guard sees a player who cannot move.</summary>
    public const float LobbyScreenZ = 2.4f;
    /// <summary>
    /// The side walls' inner faces are at x = ±6, so this screen, reaching from −3.5 to 3.5, leaves
    /// a 2.5 wide way round at either end.
    /// </summary>
    public const float LobbyScreenHalfWidth = 3.5f;
    public const float GateScreenZ = 19.7f;
    /// <summary>
    /// Twice as wide as the doorway, so it overlaps the opening by 1.1 on both sides. With the gate
    /// at x = 4 it runs from 1.8 to 6.2 and meets the side wall, which leaves the way round on the
    /// inner side.
    /// </summary>
    public const float GateScreenHalfWidth = 2.2f;
    public const float GateDoorWidth = 2.2f;
    /// <summary>
    /// The z values from here on must keep their order. The screen ends at 19.85, this zone covers
    /// 20.1 to 21.1, the attack zone 21.4 to 22.4, and the quarry stands at 23, so a player walking
    /// north meets them one after another.
    /// </summary>
    public const float StopLookAtZ = 20.6f;
    public const float AttackMysteryZ = 21.9f;
    public const float MysteryZ = 23.0f;
    /// <summary>
    /// Inside the exit cabin, at z 27.1, where BuildZones also centres the Finish and InElevator
    /// zones. Move this point and the zones together, or whoever walks here may stop outside them.
    /// </summary>
    public static readonly Vector3 ExitPoint = new(0, 0, Length + 1.1f);
    public static readonly Vector3 CorneredPoint = new(0, 0, Length - 2.1f);
    /// <summary>
    /// Between the south wall at z 0 and the lobby screen, whose near face is at 2.25.
    /// </summary>
    public static readonly Vector3 FirstFloorStart = new(0, 0, 1.0f);

    // Sight and speed together decide what a charge costs: a player running head-on from
    // the edge of a cone stays in sight about 1.5 s before his reach touches the guard,
    // longer than the one second a guard needs to fire.
    public const float PlayerSpeed = 3.4f;
    /// <summary>
    /// Worked example for a standing guard: the cone's object sits 0.25 ahead of him, so its edge
    /// is 6.25 away. The player's reach touches the guard's trigger at 0.55 + 0.45 + 0.3 = 1.3.
    /// That leaves 4.95 to run, about 1.46 s at 3.4 units per second. Changing range, speed, reach
    /// or trigger size shifts this balance.
    /// </summary>
    public const float VisionRange = 6f;
    public const float VisionAngle = 70f;
    public const float ReachRadius = 0.45f;
    /// <summary>
    /// Centre of the reach ahead of the player. With the radius of 0.45 it covers 0.1 to 1.0 in
    /// front of him, so it does not extend behind his centre.
    /// </summary>
    public const float ReachAhead = 0.55f;
    public const float GuardTriggerSize = 0.6f;
    /// <summary>Patrol speed factor: guards walk at half of it, in units per second.</summary>
    public const float GuardSpeed = 3f;

    private static readonly Color32 FloorColor = new(205, 210, 218);
    private static readonly Color32 WallColor = new(92, 104, 128);
    private static readonly Color32 CrateColor = new(170, 126, 80);
    private static readonly Color32 PillarColor = new(120, 110, 150);
    private static readonly Color32 DoorColor = new(190, 196, 206);
    private static readonly Color32 GuardColor = new(52, 60, 70);
    private static readonly Color32 PlayerColor = new(30, 30, 34);
    private static readonly Color32 MysteryColor = new(170, 70, 200);
    private static readonly Color32 ConeCalm = new(255, 130, 0, 150);
    private static readonly Color32 ConeCalmRim = new(255, 240, 40);
    private static readonly Color32 ConeAlert = new(240, 0, 20, 165);
    private static readonly Color32 ConeAlertRim = new(255, 70, 70);

    /// <summary>The rooms of each layout's floors, bottom to top.</summary>
    public static int[][] Layouts => StealthFloors.Layouts;

    /// <summary>
    /// The screen objects that exist once while players exist once per floor. The same instance
    /// goes to each BuildMap call, so a change made to the stick or health bar on one floor is
    /// still there on the next.
    /// </summary>
    private sealed class SharedUi
    {
        public required SceneObject JoystickObj;
        public required Joystick Joystick;
        public required SceneObject BloodBar;
        public required Image BloodFill;
        public required CameraBrain Brain;
        public required List<CinemaBlendDefinition> Blends;
        public required SceneObject Caption;
    }

    /// <summary>
    /// The screen parts come first because the players built with the layout take references to
    /// them. The backdrop comes after the layout because it copies the layout's first floor.
    /// </summary>
    private static void BuildMiniGame(ShellObjects shell)
    {
        // The floors replace the shell's round stage.
        shell.Arena.SetActive(false);

        var (joyObj, joystick, tutorial) = BuildControls(shell.Touch);
        var (bar, fill) = BuildHealthBar(shell.CanvasLevel);
        var (cover, coverGroup) = BuildCover();
        var caption = BuildCaption();
        var brain = shell.Camera.GetComponent<CameraBrain>()!;
        var ui = new SharedUi
        {
            JoystickObj = joyObj, Joystick = joystick, BloodBar = bar, BloodFill = fill, Brain = brain, Caption = caption,
            Blends = new List<CinemaBlendDefinition>
            {
                CinemaBlendDefinition.Cut,
                new(CinemaBlendStyle.EaseInOut, 1f),
                new(CinemaBlendStyle.EaseInOut, 1.2f),
                new(CinemaBlendStyle.EaseInOut, 1f),
                new(CinemaBlendStyle.EaseInOut, 0.8f),
            },
        };

        // The manager's Awake wakes the layout only if the field is already set, and its Start
        // shows the layout only if layoutNumber matches the saved level. Both must therefore be
        // assigned here, while the scene is being built.
        var controller = new SceneObject("StealthMasterManager", shell.Game.Transform);
        var mgr = controller.AddComponent<StealthMasterManager>();
        // These three replace the manager's own field defaults of 4.5, 5 and 60, so tune the
        // constants in this class, not the fields there.
        mgr.speed = PlayerSpeed;
        mgr.visionRange = VisionRange;
        mgr.visionAngle = VisionAngle;
        mgr.imgMoveMap = cover;
        mgr.canvasMoveMap = coverGroup;
        // Only the layout this level plays: the others are most of a scene's worth of floors each.
        mgr.layoutNumber = StealthMasterManager.SavedLayout(shell.Game.Runtime);
        // Layout numbers start at 1, hence the − 1. With a cycle of 6, level 14 gives 14 / 6 = 2,
        // which picks Layouts[1], Split and then Crossroads; level 3 gives 0, which is clamped to
        // 1. A new layout needs both an entry in StealthFloors.Layouts and a higher LayoutCount,
        // or the clamp will keep it from being reached.
        mgr.layout = BuildLayout(shell.Game, mgr.layoutNumber, Layouts[mgr.layoutNumber - 1], ui);

        // The floors sleep until play starts: home shows a copy of the first one from the play view.
        var backdrop = new SceneObject("StealthBackdrop").AddComponent<StealthBackdrop>();
        // Must be set before Build is called below. Entry 0 exists because each layout in
        // StealthFloors lists at least two rooms.
        backdrop.firstFloor = mgr.layout.GetComponent<LevelManagerStealthMaster>()!.listMap[0];
        backdrop.Build();
        // The manager's Start hides the backdrop just before it shows the real layout, so the copy
        // and the floor do not stand in the same place during play.
        mgr.backdrop = backdrop.SceneObject;
        // The chain of null-forgiving calls relies on BuildMap having filled floor.player and on
        // BuildPlayer having set CMRPlayer. The home view is taken from that camera, so home and
        // the start of play share one framing.
        var firstPlayer = backdrop.firstFloor.GetComponent<LevelInStealthMaster>()!.player!.GetComponent<PlayerStealthMaster>()!;
        Scenes.SceneParts.HomeView(shell.Camera, firstPlayer.CMRPlayer!);

        var intro = new SceneObject("StartStealthMaster", shell.Game.Transform).AddComponent<StartStealthMaster>();
        intro.joystick = joyObj;
        intro.tutorial = tutorial;

        // The component's Start is the revive itself: it clears endGame, sets rerived and raises
        // the current floor's player. It must not run before a player has fallen, because
        // PlayerLose restarts the level once rerived is set.
        shell.ReviveLevel.AddComponent<ReviveStealthMaster>();
    }

    // ---- screen: stick, tutorial, health, cover -----------------------------------

    private static (SceneObject obj, Joystick joystick, SceneObject tutorial) BuildControls(RectTransform touch)
    {
        var joystick = Ui.Joystick("Joystick", touch, Ui.Bottom, new Vector2(0, 40), new Vector2(1080, 760), 300);
        Ui.Group(joystick);
        // The stick stays hidden until StartStealthMaster sees the first press, which also removes
        // the tutorial. On higher floors it returns through TurnOnJoystick, half a second after
        // the arrival doors are told to open.
        joystick.SceneObject.SetActive(false);

        var tutorial = Ui.Rect("Tutorial", touch, Ui.Bottom, new Vector2(0, 640), new Vector2(900, 260));
        Ui.Text(Ui.Rect("TutorialText", tutorial), "Press and drag to sneak\nStab the guards from behind", 52, Color32.White, TextAlign.MiddleCenter, bold: true);
        SwipeTutorial.Build(tutorial, Ui.Bottom, new Vector2(0, -120));
        return (joystick.SceneObject, joystick, tutorial.SceneObject);
    }

    private static (SceneObject bar, Image fill) BuildHealthBar(Canvas level)
    {
        var back = Ui.Panel("BloodBar", level, Ui.Top, new Vector2(0, -190), new Vector2(360, 44), new Color32(0, 0, 0, 120), 22);
        back.RaycastTarget = false;
        // Filled from the left, so the bar shrinks towards its left end as FillAmount falls from
        // 1. At 344 by 30 inside a 360 by 44 panel it leaves a dark border of 8 at the ends and 7
        // above and below.
        var fill = Ui.FillImage("BloodFill", back, Ui.Center, Vector2.Zero, new Vector2(344, 30), new Color32(225, 50, 60), FillMethod.Horizontal, FillOrigin.Left);
        fill.CornerRadius = 15;
        return (back.SceneObject, fill);
    }

    // Low on the screen, clear of the top bar and of the quarry's sign.
    private static SceneObject BuildCaption()
    {
        // Sorted at 12, below the black cover's 15, so a change of floor hides the caption too.
        var canvas = Ui.Canvas("CanvasCutIn", sortOrder: 12);
        var band = Ui.Panel("CutInCaption", canvas, Ui.Bottom, new Vector2(0, 250), new Vector2(Canvas.LogicalWidth, 170), new Color32(0, 0, 0, 150), 0);
        band.RaycastTarget = false;
        Ui.Text(Ui.Rect("CutInText", band), "There he is!\nCatch him before he gets away", 58, new Color32(255, 214, 40), TextAlign.MiddleCenter, bold: true);
        band.SceneObject.SetActive(false);
        return band.SceneObject;
    }

    private static (SceneObject cover, CanvasGroup group) BuildCover()
    {
        var canvas = Ui.Canvas("CanvasMoveMap", sortOrder: 15);
        var img = Ui.Image(Ui.Rect("ImgMoveMap", canvas, Ui.Center, Vector2.Zero, new Vector2(Canvas.LogicalWidth, Canvas.LogicalHeight)), Color32.Black);
        img.RaycastTarget = false;
        // Starts clear because MoveMap fades this group from 0 to 1 and back. It does not block
        // raycasts, so touches still reach the controls beneath while it is up.
        var group = Ui.Group(img, alpha: 0f, interactable: false, blocksRaycasts: false);
        img.SceneObject.SetActive(false);
        return (img.SceneObject, group);
    }

    // ---- layouts and floors -------------------------------------------------------

    private static SceneObject BuildLayout(SceneObject game, int number, int[] floors, SharedUi ui)
    {
        var layout = new SceneObject("Layout" + number, game.Transform);
        // Switched off before the manager and floors are added. LevelManagerStealthMaster.Awake
        // logs an error and gives up when listMap is empty, so it must not wake until the loop
        // below has filled the list.
        layout.SetActive(false);
        var manager = layout.AddComponent<LevelManagerStealthMaster>();
        // Array order is climbing order, and the last entry becomes the floor where the quarry is
        // cornered. Layout 3, { 1, 4, 5 }, gives Colonnade, Zigzag and Warehouse, with Warehouse
        // as the last.
        for (int i = 0; i < floors.Length; i++)
            manager.listMap.Add(BuildMap(layout, i, StealthFloors.Rooms[floors[i]], i == floors.Length - 1, ui));
        return layout;
    }

    private static SceneObject BuildMap(SceneObject layout, int index, StealthFloors.Room room, bool last, SharedUi ui)
    {
        var map = new SceneObject("Map" + (index + 1), layout.Transform);
        // Floors are stacked by height alone, so x and z mean the same on each of them. The first
        // floor is at height 0.
        map.Transform.LocalPosition = new Vector3(0, index * PlayerStealthMaster.FloorHeight, 0);
        map.SetActive(false);
        var floor = map.AddComponent<LevelInStealthMaster>();

        // Odd floors are the mirror image, so a room met twice does not play the same.
        bool mirror = index % 2 == 1;
        // The same flag must reach both BuildShell and BuildGuard, or guards would walk through
        // cover. For example, Colonnade opens layout 3 with its gate at x = −3.5, but it is the
        // second floor of layout 1 and there has the gate at 3.5.
        BuildShell(map, index > 0, room, mirror);
        var exit = BuildElevator(map, "Elevator2", new Vector3(0, 0, Length), exitSide: true);
        floor._elevator2 = exit.SceneObject;
        // The first floor has no arrival elevator and leaves _elevator1 null.
        // LevelInStealthMaster.Arrive returns at once in that case, and the first press brings the
        // stick instead.
        if (index > 0)
        {
            var arrival = BuildElevator(map, "Elevator1", Vector3.Zero, exitSide: false);
            floor._elevator1 = arrival.SceneObject;
        }

        var player = BuildPlayer(map, index > 0, ui);
        floor.player = player.SceneObject;
        if (index > 0)
        {
            // Added after BuildPlayer because the lift needs the player's transform. The cabin
            // floor is found by the name "Floor" that BuildElevator gives it, so the two names
            // must stay the same.
            var lift = floor._elevator1!.AddComponent<ElevatorUp>();
            lift._player = player.Transform;
            lift._floorElevator = floor._elevator1.FindChild("Floor")!.Transform;
        }

        for (int i = 0; i < room.Guards.Length; i++) BuildGuard(map, i, room.Guards[i], mirror);

        // Built before the shadow loop below, which reaches the renderers under the map at that
        // moment. Whoever is to get this floor as shadowFloor must already exist by then.
        var mystery = BuildMystery(map, last);
        mystery.caption = ui.Caption;
        // Everyone on this floor casts on this floor, not on the ground far below.
        foreach (var r in map.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.blobShadow) r.shadowFloor = map.Transform;
        floor.mysteryCharacter = mystery.SceneObject;

        BuildZones(map, last);
        player.transElevator = Point(map, "PlayerElevatorPoint", ExitPoint);
        player.transMysteryCharacter = Point(map, "MysteryPoint", CorneredPoint);

        // The shots outrank the player's camera (priority 10), so a shot can take the view once
        // its object is switched on. The order is 20 for the exit and the ending, 25 for the
        // quarry's cut-in and 30 for the ride up.
        floor.CMROpenElevator = Shot(map, "CMROpenElevator", new Vector3(0, 5.5f, Length - 6.5f), exit.Transform, 20);
        floor.CMREndGame = Shot(map, "CMREndGame", Vector3.Zero, mystery.Transform, 20);
        floor.CMREndGame.follow = player.Transform;
        // From the side, so the finishing blow reads against the quarry rather than behind him.
        floor.CMREndGame.followOffset = new Vector3(3.8f, 3f, -2.5f);
        floor.CMRElevatorUp = Shot(map, "CMRElevatorUp", Vector3.Zero, player.Transform, 30);
        floor.CMRElevatorUp.follow = player.Transform;
        floor.CMRElevatorUp.followOffset = new Vector3(0, 2.5f, -7.5f);

        // Both are built on each floor and left hidden. The floor's Start looks at the manager's
        // count of floor changes: an even count shows the watcher, an odd one the camera.
        floor.vantorMan = BuildWatcher(map);
        floor.quilloCamera = BuildSecurityCamera(map);
        return map;
    }

    // Floor, outer walls with the elevator gaps, the room's cover, and the gate into the
    // quarry's hall with a screen on each side of the guards' hall.
    private static void BuildShell(SceneObject map, bool arrivalGap, StealthFloors.Room room, bool mirror)
    {
        float M(float x) => mirror ? -x : x;
        // The top face lies at y 0 (centre −0.1, thickness 0.2), the height at which characters
        // stand. The extra 0.6 in width and length carries the floor out under the outer walls.
        var floor = Box(map, "Floor", new Vector3(0, -0.1f, Length / 2f), new Vector3(HalfWidth * 2f + 0.6f, 0.2f, Length + 0.6f), FloorColor, PhysicsLayers.Ground);
        // The map is switched off while it is built, so the search must include inactive objects
        // or it would find no mesh here.
        floor.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.blobShadow = false;
        float h = WallHeight / 2f;
        float side = HalfWidth + 0.15f;
        Wall(map, "WallWest", new Vector3(-side, h, Length / 2f), new Vector3(0.3f, WallHeight, Length + 0.6f));
        Wall(map, "WallEast", new Vector3(side, h, Length / 2f), new Vector3(0.3f, WallHeight, Length + 0.6f));
        // End walls with the elevators' 2 m gaps.
        float half = (HalfWidth - 1f) / 2f;
        // Half is (6 − 1) / 2 = 2.5, so this wall is centred at −3.5 and spans −6 to −1, and its
        // twin spans 1 to 6. The gap between them matches the two 1 wide elevator doors.
        Wall(map, "WallNorthL", new Vector3(-1f - half, h, Length + 0.15f), new Vector3(HalfWidth - 1f, WallHeight, 0.3f));
        Wall(map, "WallNorthR", new Vector3(1f + half, h, Length + 0.15f), new Vector3(HalfWidth - 1f, WallHeight, 0.3f));
        if (arrivalGap)
        {
            Wall(map, "WallSouthL", new Vector3(-1f - half, h, -0.15f), new Vector3(HalfWidth - 1f, WallHeight, 0.3f));
            Wall(map, "WallSouthR", new Vector3(1f + half, h, -0.15f), new Vector3(HalfWidth - 1f, WallHeight, 0.3f));
        }
        else Wall(map, "WallSouth", new Vector3(0, h, -0.15f), new Vector3(HalfWidth * 2f, WallHeight, 0.3f));
        Wall(map, "LobbyScreen", new Vector3(0, h, LobbyScreenZ), new Vector3(LobbyScreenHalfWidth * 2f, WallHeight, 0.3f));

        float gate = M(room.GateX);
        // Worked out after mirroring, so doorL stays the smaller x on any floor. A gate moved from
        // −3.5 to 3.5 opens from 2.4 to 4.6, leaving 8.4 of wall to the west and 1.4 to the east.
        float doorL = gate - GateDoorWidth / 2f, doorR = gate + GateDoorWidth / 2f;
        Segment(map, "GateWest", -HalfWidth, doorL, GateZ);
        Segment(map, "GateEast", doorR, HalfWidth, GateZ);
        Wall(map, "GateScreen", new Vector3(gate, h, GateScreenZ), new Vector3(GateScreenHalfWidth * 2f, WallHeight, 0.3f));

        for (int i = 0; i < room.Blocks.Length; i++)
        {
            var b = room.Blocks[i];
            // Mirroring swaps which edge is greater, so the width below is taken with Abs. The
            // block from −6 to −2.2 becomes 6 and 2.2: centre 4.1, width 3.8.
            float x0 = M(b.X0), x1 = M(b.X1);
            var at = new Vector3((x0 + x1) / 2f, 0, (b.Z0 + b.Z1) / 2f);
            var size = new Vector3(MathF.Abs(x1 - x0), WallHeight, b.Z1 - b.Z0);
            string name = room.Name + b.Kind + (i + 1);
            switch (b.Kind)
            {
                // The position is at floor height here. Crate adds half the height itself, while
                // the other two cases add h before calling Wall. Crates are 1.1 high instead of
                // 1.6, still above the 1.0 at which the guards' cone objects sit.
                case StealthFloors.BlockKind.Crate: Crate(map, name, at, size with { Y = 1.1f }); break;
                case StealthFloors.BlockKind.Pillar: Wall(map, name, at + new Vector3(0, h, 0), size, PillarColor); break;
                default: Wall(map, name, at + new Vector3(0, h, 0), size); break;
            }
        }
    }

    // A wall along x from x0 to x1 at depth z; nothing when the span is too short.
    private static void Segment(SceneObject map, string name, float x0, float x1, float z)
    {
        // Also covers a doorway that runs past the side wall: a gate at x = 5 would put its right
        // edge at 6.1 and give a span of −0.1, which must not become a box of negative width.
        if (x1 - x0 < 0.05f) return;
        Wall(map, name, new Vector3((x0 + x1) / 2f, WallHeight / 2f, z + 0.15f), new Vector3(x1 - x0, WallHeight, 0.3f));
    }

    /// <summary>An elevator cabin on the north (exit) or south (arrival) side, with two sliding doors.</summary>
    private static Elevator BuildElevator(SceneObject map, string name, Vector3 doorLine, bool exitSide)
    {
        var obj = new SceneObject(name, map.Transform);
        obj.Transform.LocalPosition = doorLine;
        // Points away from the guards' hall, so one set of offsets serves both cabins: z 0 is the
        // door line and the cabin extends outwards from it.
        float depth = exitSide ? 1f : -1f;
        float h = WallHeight / 2f;
        Wall(obj, "Back", new Vector3(0, h + 0.2f, depth * 2.15f), new Vector3(2.6f, WallHeight + 0.4f, 0.3f));
        Wall(obj, "SideL", new Vector3(-1.15f, h + 0.2f, depth * 1.05f), new Vector3(0.3f, WallHeight + 0.4f, 2.2f));
        Wall(obj, "SideR", new Vector3(1.15f, h + 0.2f, depth * 1.05f), new Vector3(0.3f, WallHeight + 0.4f, 2.2f));
        // The exit's floor is level with the hall. The arrival cabin's floor starts lower by
        // ElevatorUp.Lift, the same depth at which BuildPlayer puts an arriving player, so he
        // stands on it before they rise.
        float floorY = exitSide ? -0.05f : -0.05f - ElevatorUp.Lift;
        var cabinFloor = Box(obj, "Floor", new Vector3(0, floorY, depth * 1.05f), new Vector3(2f, 0.1f, 2f), new Color32(120, 126, 140), -1);
        cabinFloor.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.blobShadow = false;
        var left = Wall(obj, "DoorLeft", new Vector3(-0.5f, h, 0.05f * depth), new Vector3(1f, WallHeight, 0.12f));
        var right = Wall(obj, "DoorRight", new Vector3(0.5f, h, 0.05f * depth), new Vector3(1f, WallHeight, 0.12f));
        // The doors are made with Wall for its layer and tag, so they block sight and the way
        // while closed, and are repainted here to stand out from the walls.
        left.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.material = new Material(DoorColor);
        right.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.material = new Material(DoorColor);
        Box(obj, "Lamp", new Vector3(0, WallHeight + 0.25f, -0.1f * depth), new Vector3(0.8f, 0.16f, 0.16f), exitSide ? new Color32(90, 220, 120) : new Color32(250, 200, 60), -1);
        if (exitSide) BuildShaft(obj, depth);
        var elevator = obj.AddComponent<Elevator>();
        elevator.doorLeft = left.Transform;
        elevator.doorRight = right.Transform;
        // One door's full width. Each door covers 1 of the 2 wide gap, so sliding this far clears
        // the opening.
        elevator.openDistance = 1f;
        return elevator;
    }

    // The exit's shaft rises a floor and more above the cabin, so whoever rides up is seen
    // going into it rather than into the sky. The front is glass above the doors.
    private static void BuildShaft(SceneObject cabin, float depth)
    {
        // Starts at 2.0, the top of the cabin walls. The shaft parts are drawn without colliders
        // (layer −1), so they do not affect sight or movement.
        float bottom = WallHeight + 0.4f;
        float height = PlayerStealthMaster.FloorHeight + 2.5f;
        float y = bottom + height / 2f;
        var shaft = new Color32(80, 90, 112);
        Box(cabin, "ShaftBack", new Vector3(0, y, depth * 2.15f), new Vector3(2.6f, height, 0.3f), shaft, -1);
        Box(cabin, "ShaftLeft", new Vector3(-1.15f, y, depth * 1.05f), new Vector3(0.3f, height, 2.2f), shaft, -1);
        Box(cabin, "ShaftRight", new Vector3(1.15f, y, depth * 1.05f), new Vector3(0.3f, height, 2.2f), shaft, -1);
        // Shifted down by 0.2 and made 0.4 taller than the other sides, so it begins at 1.6, right
        // above the doors, and still ends level with them at the top.
        var glass = Box(cabin, "ShaftGlass", new Vector3(0, y - 0.2f, 0), new Vector3(2.0f, height + 0.4f, 0.06f), new Color32(150, 200, 235, 90), -1);
        glass.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.material = new Material(new Color32(150, 200, 235, 90), lit: false);
        Box(cabin, "ShaftTop", new Vector3(0, bottom + height, depth * 1.05f), new Vector3(2.6f, 0.2f, 2.5f), shaft, -1);
    }

    private static void BuildZones(SceneObject map, bool last)
    {
        // As wide as the hall, so the player cannot walk round it.
        Zone(map, StealthTags.StopLookAt, new Vector3(0, 0.9f, StopLookAtZ), new Vector3(HalfWidth * 2f, 1.8f, 1f));
        if (last) Zone(map, StealthTags.AttackMystery, new Vector3(0, 0.9f, AttackMysteryZ), new Vector3(HalfWidth * 2f, 1.8f, 1f));
        // In front of the exit: the player's opening spot, and the quarry's.
        Zone(map, StealthTags.OpenOfPLayer, new Vector3(0, 0.9f, Length - 1.2f), new Vector3(2f, 1.8f, 1.2f));
        // Covers z 23.9 to 24.9 and so overlaps the zone above, which covers 24.2 to 25.4. A body
        // can be in both at once, so handlers must go by the tag.
        Zone(map, StealthTags.Elevator1, new Vector3(0, 0.9f, Length - 1.6f), new Vector3(2.4f, 1.8f, 1f));
        // Inside the exit cabin.
        Zone(map, StealthTags.Finish, new Vector3(0, 0.9f, Length + 1.1f), new Vector3(1.2f, 1.8f, 0.8f));
        // The same box as Finish under another tag: entering one means entering the other, so the
        // code that reacts has to check both the tag and who entered.
        Zone(map, StealthTags.InElevator, new Vector3(0, 0.9f, Length + 1.1f), new Vector3(1.2f, 1.8f, 0.8f));
    }

    // ---- characters ---------------------------------------------------------------

    private static PlayerStealthMaster BuildPlayer(SceneObject map, bool arrives, SharedUi ui)
    {
        var man = Mannequin.Build("PlayerStealthMaster", map.Transform);
        // An arriving player starts over the middle of the arrival cabin's floor (z −1.05) with
        // his feet at the height of its top face.
        man.Transform.LocalPosition = arrives ? new Vector3(0, -ElevatorUp.Lift, -1.05f) : FirstFloorStart;
        var look = man.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(PlayerColor));
        look.AddAccessory(AccessoryKind.Mask, new Material(new Color32(230, 230, 235)));
        look.AddAccessory(AccessoryKind.Knife);
        Skins.SkinModels.DressInPlace(man);
        var outline = man.AddComponent<Outline>();
        outline.color = new Color32(80, 220, 255);
        outline.Enabled = false;
        var body = man.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        // A child of its own, so it can be switched apart from the man. ReviveStealthMaster turns
        // it back on when he has finished standing up, together with the reach.
        var seen = new SceneObject("BoxColliderPlayer", man.Transform) { Tag = PoolKey.BoxCol_Player, Layer = PlayerLayer };
        var box = seen.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.7f, 0.6f);
        box.Center = new Vector3(0, 0.85f, 0);

        // The reach has a body of its own, so what it touches reaches the guards and the quarry
        // but not the player's own trigger tests (those go by his body).
        var reach = new SceneObject("BoxCollider", man.Transform) { Tag = PoolKey.RangeAttack, Layer = PlayerLayer };
        var reachBody = reach.AddComponent<Rigidbody>();
        reachBody.IsKinematic = true;
        reachBody.UseGravity = false;
        var sphere = reach.AddComponent<SphereCollider>();
        sphere.Radius = ReachRadius;
        sphere.Center = new Vector3(0, 0.9f, ReachAhead);
        sphere.IsTrigger = true;

        var marker = new SceneObject("LookCamera", man.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 2.25f, 0);
        var arrow = Box(marker, "Arrow", Vector3.Zero, new Vector3(0.28f, 0.28f, 0.04f), new Color32(80, 220, 255), -1);
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        marker.AddComponent<LookAtCamera3D>().Enabled = false;

        var player = man.AddComponent<PlayerStealthMaster>();
        player.rotateSpeed = 12f;
        player.objJoystick = ui.JoystickObj;
        player.joystick = ui.Joystick;
        player._posHead = man.FindChild("Head")?.Transform;
        player.blood = Effect(man, "Blood", ParticleKind.Blood, 14, 1.4f);
        player.bloodDead = Effect(man, "BloodDead", ParticleKind.Blood, 40, 1.1f);
        player.objBlood = ui.BloodBar;
        player.imgBlood = ui.BloodFill;
        player.boxCollider = reach;
        player.boxColliderPlayer = seen;
        player.camBrain = ui.Brain;
        player.blendOptions = ui.Blends;
        player.wallMask = VisionBarrierMask;

        // A child of the map rather than of the man, so his turning does not swing it round. While
        // he faces north it looks at a point 3 ahead from 12.5 up and 6.5 behind, which is about
        // 53 degrees downwards.
        var cam = new SceneObject("CMRPlayer", map.Transform).AddComponent<VirtualCamera>();
        cam.priority = 10;
        cam.follow = man.Transform;
        cam.followOffset = new Vector3(0, 12.5f, -6.5f);
        cam.lookAt = man.Transform;
        cam.lookAtOffset = new Vector3(0, 0, 3f);
        cam.fieldOfView = 55f;
        player.CMRPlayer = cam;
        return player;
    }

    private static void BuildGuard(SceneObject map, int number, StealthFloors.Guard g, bool mirror)
    {
        Vector3 M(Vector3 v) => mirror ? new Vector3(-v.X, v.Y, v.Z) : v;
        // Mirroring reverses the turning sense as well, so yaw and radius both change. The
        // Crossroads guard who turns from 90 through 90 to 180 starts at 270 when mirrored and,
        // with a radius of −90, also ends at 180.
        float yaw = mirror ? 360f - g.Yaw : g.Yaw;
        var man = Mannequin.Build("Guard" + (number + 1), map.Transform);
        man.Transform.LocalPosition = M(g.At);
        man.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var look = man.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(GuardColor));
        look.AddAccessory(AccessoryKind.Helmet, new Material(new Color32(40, 48, 40)));
        look.AddAccessory(AccessoryKind.Rifle);
        var outline = man.AddComponent<Outline>();
        outline.color = new Color32(255, 80, 60);
        var body = man.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = new SceneObject("BoxCollider", man.Transform);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(GuardTriggerSize, 1.8f, GuardTriggerSize);
        box.Center = new Vector3(0, 0.9f, 0);
        box.IsTrigger = true;

        var ragdoll = man.AddComponent<Ragdoll>();
        var guard = man.AddComponent<EnemyStealthMaster>();
        BaseCharacter.WireRagdoll(guard, ragdoll, Effect(man, "Blood", ParticleKind.Blood, 24, 1.2f));
        // Patrol fills both points and Sweep neither, so testing the first is enough. A patrolling
        // guard still gets the record's default radius of 60.
        guard.isMove = g.Pos1 != null;
        guard.radius = mirror ? -g.Radius : g.Radius;
        guard.speedRotate = 4f;
        guard.timeStop = 2;
        guard.speed = GuardSpeed;
        guard.boxCollider = trigger;
        // The points belong to the map, not to the guard, so they stay in place while he walks
        // between them.
        if (g.Pos1 is { } p1) guard.pos1 = Point(map, "Guard" + (number + 1) + "Pos1", M(p1));
        if (g.Pos2 is { } p2) guard.pos2 = Point(map, "Guard" + (number + 1) + "Pos2", M(p2));

        var range = new SceneObject("Range", man.Transform);
        range.Transform.LocalPosition = new Vector3(0, 1.0f, 0.25f);
        var cone = range.AddComponent<VisionCone>();
        cone.VisionConeMaterial1 = new Material(ConeCalm, lit: false) { name = "ConeCalm" };
        cone.VisionConeMaterial2 = new Material(ConeAlert, lit: false) { name = "ConeAlert" };
        var rim = new SceneObject("Rim", range.Transform).AddComponent<LineRenderer>();
        // Local space lets the outline move and turn with the guard without its points being
        // rewritten for that.
        rim.useWorldSpace = false;
        rim.loop = true;
        rim.width = 0.07f;
        cone.rim = rim;
        cone.rimCalm = ConeCalmRim;
        cone.rimAlert = ConeAlertRim;
        cone.VisionBarrier = VisionBarrierMask;
        cone.VisionPlayer = VisionPlayerMask;
        // The cone's object is 1.0 above the floor, so this puts the drawing at 0.04, just clear
        // of the floor's surface.
        cone.drawHeight = -0.96f;
        guard.range = range;

        var tracer = man.AddComponent<ProjectileEffect>();
        var muzzle = new SceneObject("Muzzle", man.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0.15f, 1.35f, 0.8f);
        tracer.posShoot = muzzle.Transform;
        tracer.tracers = SniperSceneParts.Tracers(man, ready: 1);
    }

    private static MysteryCharacter BuildMystery(SceneObject map, bool last)
    {
        var man = Mannequin.Build("MysteryCharacter", map.Transform);
        // In the middle of the hall on the last floor and 1.5 to the side on the lower ones, at
        // the same depth, which must stay beyond the attack zone.
        man.Transform.LocalPosition = new Vector3(last ? 0f : -1.5f, 0, MysteryZ);
        man.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var look = man.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(MysteryColor));
        look.SetHair(HairStyle.Spiky);
        look.AddAccessory(AccessoryKind.TopHat, new Material(new Color32(30, 20, 40)));
        var body = man.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = new SceneObject("BoxCollider", man.Transform);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.8f, 0.7f);
        box.Center = new Vector3(0, 0.9f, 0);
        box.IsTrigger = true;

        var ragdoll = man.AddComponent<Ragdoll>();
        var mystery = man.AddComponent<MysteryCharacter>();
        BaseCharacter.WireRagdoll(mystery, ragdoll, Effect(man, "Blood", ParticleKind.Blood, 30, 1.2f));
        mystery.speed = 5;
        mystery.boxCollider = trigger;
        mystery.objMystery = man;
        mystery.transElevator = Point(map, "MysteryElevatorPoint", ExitPoint);

        var sign = new SceneObject("Marker", man.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        Box(sign, "Bar", new Vector3(0, 0.18f, 0), new Vector3(0.14f, 0.36f, 0.05f), new Color32(255, 214, 40), -1);
        Box(sign, "Dot", new Vector3(0, -0.12f, 0), new Vector3(0.14f, 0.14f, 0.05f), new Color32(255, 214, 40), -1);
        mystery.objCanvas = sign;

        var cut = new SceneObject("CMR", map.Transform).AddComponent<VirtualCamera>();
        // Inside the quarry's hall, past the gate's screen, low enough to keep his sign below the top bar.
        cut.Transform.LocalPosition = man.Transform.LocalPosition + new Vector3(1.4f, 3.2f, -3.1f);
        cut.lookAt = man.Transform;
        cut.lookAtOffset = new Vector3(0, 1.5f, 0);
        // Above the exit and ending shots (20) and below the ride up (30). Its z of 19.9 is just
        // past the gate screen's far face at 19.85, so moving the quarry nearer to the gate would
        // put the camera into the screen.
        cut.priority = 25;
        cut.fieldOfView = 58f;
        cut.SceneObject.SetActive(false);
        mystery.CMR = cut;
        return mystery;
    }

    // Shown on the first, third and fifth floors: a masked sniper keeping watch from a corner.
    private static SceneObject BuildWatcher(SceneObject map)
    {
        var root = new SceneObject("VantorMan", map.Transform);
        // The root is at the height of the ledge's top: the ledge is 1.1 high and centred 0.55
        // below, so it reaches the floor and the watcher stands on it at local zero.
        root.Transform.LocalPosition = new Vector3(-4.2f, 1.1f, 19.2f);
        Box(root, "Ledge", new Vector3(0, -0.55f, 0), new Vector3(1.2f, 1.1f, 1.2f), WallColor, -1);
        var man = Mannequin.Build("Watcher", root.Transform);
        man.Transform.LocalEulerAngles = new Vector3(0, 150, 0);
        var look = man.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(new Color32(200, 40, 80)));
        look.AddAccessory(AccessoryKind.Mask);
        look.AddAccessory(AccessoryKind.Rifle);
        man.GetComponent<Animator>()!.entryState = PoolKey.anim_IdleEnemy;
        root.SetActive(false);
        return root;
    }

    // Shown on the second and fourth floors: a security camera sweeping the exit.
    private static SceneObject BuildSecurityCamera(SceneObject map)
    {
        var root = new SceneObject("QuilloCamera", map.Transform);
        root.Transform.LocalPosition = new Vector3(4.6f, 2.1f, 19.4f);
        Box(root, "Mount", new Vector3(0, 0.2f, 0.1f), new Vector3(0.12f, 0.4f, 0.12f), WallColor, -1);
        var head = Box(root, "Head", Vector3.Zero, new Vector3(0.3f, 0.25f, 0.55f), new Color32(235, 235, 240), -1);
        head.Transform.LocalEulerAngles = new Vector3(20, 220, 0);
        head.AddComponent<Rotate>();
        root.SetActive(false);
        return root;
    }

    // ---- helpers --------------------------------------------------------------------

    private static ParticleSystem Effect(SceneObject man, string name, ParticleKind kind, int count, float height)
    {
        var obj = new SceneObject(name, man.Transform);
        obj.Transform.LocalPosition = new Vector3(0, height, 0);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.kind = kind;
        ps.burstCount = count;
        // Hidden until someone switches the object on. The revive switches the player's blood
        // effect off again in the same way.
        obj.SetActive(false);
        return ps;
    }

    private static VirtualCamera Shot(SceneObject map, string name, Vector3 at, Transform lookAt, int priority)
    {
        var cam = new SceneObject(name, map.Transform).AddComponent<VirtualCamera>();
        cam.Transform.LocalPosition = at;
        cam.lookAt = lookAt;
        cam.lookAtOffset = new Vector3(0, 1f, 0);
        cam.priority = priority;
        cam.fieldOfView = 50f;
        // Built switched off, because at priority 20 or 30 an active shot would compete with the
        // player's camera from the start.
        cam.SceneObject.SetActive(false);
        return cam;
    }

    private static Transform Point(SceneObject map, string name, Vector3 at)
    {
        var obj = new SceneObject(name, map.Transform);
        obj.Transform.LocalPosition = at;
        return obj.Transform;
    }

    private static void Zone(SceneObject map, string tag, Vector3 at, Vector3 size)
    {
        // The tag is also the object's name. The box is a trigger, so it reports who enters
        // without stopping anyone.
        var obj = new SceneObject(tag, map.Transform) { Tag = tag };
        obj.Transform.LocalPosition = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }

    private static SceneObject Wall(SceneObject parent, string name, Vector3 at, Vector3 size, Color32? color = null)
    {
        var obj = Box(parent, name, at, size, color ?? WallColor, WallLayer);
        // Scripts can tell walls by this tag, while sight and movement masks go by the layer, so a
        // new kind of cover needs both, as Crate does.
        obj.Tag = PoolKey.Collider_Wall;
        return obj;
    }

    private static void Crate(SceneObject map, string name, Vector3 footAt, Vector3 size)
    {
        var obj = Box(map, name, footAt + new Vector3(0, size.Y / 2f, 0), size, CrateColor, WallLayer);
        obj.Tag = PoolKey.Collider_Wall;
    }

    /// <summary>A box drawn at its size; with a layer (≥ 0) it is also a static collider there.</summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color32 color, int layer)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = at;
        var visual = new SceneObject("Mesh", obj.Transform);
        // Only the mesh child is scaled. The outer object keeps scale 1, so its collider takes the
        // size directly and anything attached to it is not stretched.
        visual.Transform.LocalScale = size;
        var r = visual.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Box;
        r.material = new Material(color);
        // Layer −1 means drawing only: no collider is added and the object's layer is left alone.
        // Layer 0 would still get a collider.
        if (layer >= 0)
        {
            obj.Layer = layer;
            visual.Layer = layer;
            obj.AddComponent<BoxCollider>().Size = size;
        }
        return obj;
    }
}
