using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Audio;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Bridge;
using SixTrials.Game.Scenes;
using static SixTrials.Game.Scenes.SceneParts;

namespace SixTrials.Game.MiniGames.Bridge;

/// <summary>
/// The glass bridge over a drop: a start platform with seven competitors, seven steps of
/// paired glass panels on a steel frame, and the far platform. Reached only by name.
/// </summary>
public static class BridgeSceneBuilder
{
    public const string Name = "GlassBridge";

    public const int Steps = 7;
    public const float FirstStepZ = 2.4f, StepLength = 1.7f, RowX = 0.85f;
    public static readonly Vector3 StopPoint = new(0, 0, 0.6f);

    /// <summary>Which row holds each step's safe panel (-1 left, +1 right).</summary>
    private static readonly int[] SafeSide = { -1, 1, 1, -1, 1, -1, -1 };

    /// <summary>Where each competitor stands, in setting-off order: a V opening toward the camera,
    /// each farther from the bridge head than the one before, so they reach it one by one.</summary>
    public static readonly Vector3[] Spots =
    {
        new(0f, 0, -2.0f), new(-0.9f, 0, -2.4f), new(0.9f, 0, -2.8f), new(-1.8f, 0, -3.2f),
        new(1.8f, 0, -3.6f), new(-2.7f, 0, -4.0f), new(2.7f, 0, -4.4f),
    };

    /// <summary>Moments (game seconds) at which the scene asks the host for a screenshot.</summary>
    public static readonly (float at, string label)[] Shots =
    {
        (2.6f, "bridge-poses"), (7.2f, "bridge-running"), (10.6f, "bridge-jumps"), (18.6f, "bridge-all-on"), (20.3f, "bridge-finish"),
    };

    private static readonly Color32 Concrete = new(150, 156, 168);
    private static readonly Color32 Steel = new(70, 76, 90);
    private static readonly Color32 GlassTint = new(200, 225, 245, 110);
    /// <summary>The safe panes' steady glow: held, not pulsed, so they read at any moment.</summary>
    private static readonly Color32 SafeGlow = new(70, 255, 150);
    public const float SafeGlowAmount = 0.85f;
    /// <summary>How far below the bridge the floor of the drop lies.</summary>
    public const float DropDepth = 16f;
    private static readonly Color32 Sky = new(92, 118, 170);
    private static readonly Color32 AbyssFloor = new(30, 34, 54);

    private static readonly Color32[] Suits =
    {
        new(40, 150, 120), new(45, 140, 112), new(36, 160, 128), new(50, 145, 118),
        new(42, 135, 125), new(38, 155, 110), new(48, 150, 130),
    };

    private static readonly HairStyle[] Hairs =
        { HairStyle.Short, HairStyle.Ponytail, HairStyle.Spiky, HairStyle.Bun, HairStyle.Long, HairStyle.None, HairStyle.Short };

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        runtime.BeginBatch();
        try
        {
            var light = runtime.GetSystem<RenderWorld>().Lighting;
            light.direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
            light.ambient = new Color32(92, 100, 128);
            light.shadowGroundHeight = 0f;

            BuildDrop();
            var (safe, breaking) = BuildBridge();
            var stop = new SceneObject("Stop Point");
            stop.Transform.Position = StopPoint;
            var competitors = BuildCompetitors();
            var closeUp = BuildCameras();

            var manager = new SceneObject("BridgeManager").AddComponent<BridgeManager>();
            manager.CMR2 = closeUp;
            manager.objStop = stop;
            var level = new SceneObject("LevelInBridge").AddComponent<LevelInBridge>();
            level.listGlassTrue.AddRange(safe);
            level.listGlassFail.AddRange(breaking);
            level.listCompetitor.AddRange(competitors);
            var finish = new SceneObject("BridgeFinish").AddComponent<BridgeFinish>();
            finish.level = level;
            finish.CMRFinish = BuildFinishCamera();
            finish.banner = BuildFinishBanner(finish);
            finish.jingle = finish.SceneObject.AddComponent<AudioSource>();
            finish.jingle.playOnAwake = false;
            finish.jingle.clip = ClipLibrary.Shared[ClipNames.BgWinLevel];
            new SceneObject("Screenshots").AddComponent<TimedScreenshots>().shots = Shots;
        }
        finally { runtime.EndBatch(); }
    }

    private static float StepZ(int i) => FirstStepZ + i * StepLength;
    private static float BridgeEndZ => StepZ(Steps - 1) + 1.2f;

    /// <summary>The platforms on their pillars and the dim ground far below.</summary>
    private static void BuildDrop()
    {
        var ground = Part("Abyss Floor", null, MeshShape.Plane, new Vector3(0, -DropDepth, 8f), new Vector3(9f, 1f, 9f), AbyssFloor);
        ground.material.lit = true;
        // Rubble and lamps on the floor far below give the eye something to measure the drop by.
        var random = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            var at = new Vector3(-14f + (float)random.NextDouble() * 28f, -DropDepth + 0.3f, -8f + (float)random.NextDouble() * 32f);
            float size = 0.6f + (float)random.NextDouble() * 1.2f;
            Part("Rubble", null, MeshShape.Box, at, new Vector3(size, size * 0.6f, size), new Color32(52, 56, 78));
        }
        for (int i = 0; i < 8; i++)
        {
            var lamp = Part("Floor Lamp", null, MeshShape.Sphere, new Vector3(i % 2 == 0 ? -4f : 4f, -DropDepth + 0.4f, -4f + i * 3.5f), new Vector3(0.5f), new Color32(255, 190, 110));
            lamp.material.lit = false;
        }
        // Sheer walls on both sides of the drop.
        for (int side = -1; side <= 1; side += 2)
            Part("Cliff", null, MeshShape.Box, new Vector3(side * 11f, -DropDepth * 0.5f - 1f, 8f), new Vector3(4f, DropDepth + 2f, 40f), new Color32(64, 70, 96));
        Platform("Start Platform", -5.4f, 1.2f);
        Platform("End Platform", BridgeEndZ, BridgeEndZ + 5.5f);

        // A gate on the far platform marks the goal.
        float gz = BridgeEndZ + 1.6f;
        Part("Gate Post L", null, MeshShape.Box, new Vector3(-1.9f, 1.3f, gz), new Vector3(0.25f, 2.6f, 0.25f), new Color32(210, 60, 90));
        Part("Gate Post R", null, MeshShape.Box, new Vector3(1.9f, 1.3f, gz), new Vector3(0.25f, 2.6f, 0.25f), new Color32(210, 60, 90));
        Part("Gate Beam", null, MeshShape.Box, new Vector3(0, 2.7f, gz), new Vector3(4.1f, 0.3f, 0.3f), new Color32(210, 60, 90));
    }

    private static void Platform(string name, float z0, float z1)
    {
        float depth = z1 - z0, mid = (z0 + z1) * 0.5f;
        var top = Part(name, null, MeshShape.Box, new Vector3(0, -0.4f, mid), new Vector3(7.4f, 0.8f, depth), Concrete);
        Part(name + " Edge", top.Transform, MeshShape.Box, new Vector3(0, 0.51f, 0), new Vector3(1.01f, 0.02f, 1.01f), new Color32(120, 126, 140));
        for (int side = -1; side <= 1; side += 2)
            Part(name + " Pillar", null, MeshShape.Cylinder, new Vector3(side * 2.6f, -8.4f, mid), new Vector3(1.1f, 8f, 1.1f), new Color32(96, 100, 116));
    }

    /// <summary>The steel frame and the panels: per step one safe and one breaking pane, the last step's spare pane outside both lists.</summary>
    private static (List<Transform> safe, List<Transform> breaking) BuildBridge()
    {
        var bridge = new SceneObject("Bridge");
        float z0 = 1.2f, z1 = BridgeEndZ, mid = (z0 + z1) * 0.5f;
        foreach (float x in new[] { -1.6f, -0.1f, 0.1f, 1.6f })
            Part("Rail", bridge.Transform, MeshShape.Box, new Vector3(x, -0.1f, mid), new Vector3(0.12f, 0.14f, z1 - z0), Steel);
        for (int k = 0; k <= Steps; k++)
        {
            float z = StepZ(k) - StepLength * 0.5f;
            Part("Cross Beam", bridge.Transform, MeshShape.Box, new Vector3(0, -0.12f, z), new Vector3(3.3f, 0.1f, 0.12f), Steel);
            for (int side = -1; side <= 1; side += 2)
            {
                var lamp = Part("Lamp", bridge.Transform, MeshShape.Sphere, new Vector3(side * 1.6f, 0.02f, z), new Vector3(0.13f), new Color32(255, 214, 120));
                lamp.material.lit = false;
            }
        }

        var safe = new List<Transform>();
        var breaking = new List<Transform>();
        for (int i = 0; i < Steps; i++)
        {
            float z = StepZ(i);
            safe.Add(Panel("Glass True " + i, bridge.Transform, new Vector3(SafeSide[i] * RowX, 0, z)));
            var other = Panel(i < Steps - 1 ? "Glass Fail " + i : "Glass Spare", bridge.Transform, new Vector3(-SafeSide[i] * RowX, 0, z));
            if (i < Steps - 1) breaking.Add(other);
        }
        return (safe, breaking);
    }

    /// <summary>A pane whose transform sits on its top face, where a competitor lands.</summary>
    private static Transform Panel(string name, Transform parent, Vector3 at)
    {
        var panel = new SceneObject(name, parent);
        panel.Transform.LocalPosition = at;
        var pane = Part("Pane", panel.Transform, MeshShape.Box, new Vector3(0, -0.03f, 0), new Vector3(1.3f, 0.06f, 1.4f), GlassTint);
        pane.material.transparent = true;
        var glow = panel.AddComponent<Highlight>();
        glow.color = SafeGlow;
        glow.amount = SafeGlowAmount;
        glow.pulseSpeed = 0f;
        glow.Enabled = false;
        panel.AddComponent<Glass>();
        return panel.Transform;
    }

    private static List<SceneObject> BuildCompetitors()
    {
        var list = new List<SceneObject>();
        for (int k = 0; k < Spots.Length; k++)
        {
            var holder = new SceneObject("Competitor " + k);
            var man = Mannequin.Build("Competitor Body " + k, holder.Transform);
            man.Transform.Position = Spots[k];
            man.Transform.EulerAngles = new Vector3(0, 180f, 0); // facing the camera while posing
            var look = man.GetComponent<CharacterLook>()!;
            look.SetBodyMaterial(new Material(Suits[k]));
            look.SetHair(Hairs[k]);
            look.SetHairMaterial(new Material(k % 3 == 0 ? new Color32(40, 30, 25) : k % 3 == 1 ? new Color32(190, 150, 90) : new Color32(120, 50, 30)));
            man.AddComponent<CompetitorBridge>();
            list.Add(holder);
        }
        return list;
    }

    /// <summary>From above the far platform, back over the glass at the crowd standing on it.</summary>
    private static VirtualCamera BuildFinishCamera()
    {
        var crowd = new SceneObject("Crowd On The Glass");
        crowd.Transform.Position = new Vector3(0, 0.2f, FirstStepZ + 0.8f);
        var cam = new SceneObject("CMR Finish").AddComponent<VirtualCamera>();
        cam.Transform.Position = new Vector3(2.4f, 4.8f, FirstStepZ + 9.5f);
        cam.lookAt = crowd.Transform;
        cam.fieldOfView = 50f;
        cam.priority = 30;
        cam.SceneObject.SetActive(false);
        return cam;
    }

    private static SceneObject BuildFinishBanner(BridgeFinish finish)
    {
        var canvas = Ui.Canvas("CanvasFinish", sortOrder: 20);
        var root = Ui.Rect("Finish", canvas);
        var ribbon = Ui.Panel("Ribbon", root, Ui.Top, new Vector2(0, -230), new Vector2(860, 150), new Color32(36, 150, 96), 40);
        ribbon.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", ribbon), "ON THE BRIDGE!", 80, Color32.White, TextAlign.MiddleCenter, bold: true);
        var line = Ui.Text("Line", root, Ui.Top, new Vector2(0, -400), new Vector2(900, 80), "All seven made the jump", 52, Color32.White, TextAlign.MiddleCenter, bold: true);
        line.RaycastTarget = false;
        Ui.Button("PlayAgain", root, Ui.Bottom, new Vector2(0, 260), new Vector2(560, 150), "PLAY AGAIN", finish.OnPressPlayAgain, new Color32(255, 160, 40), 60);
        finish.confetti = UiBurst.Build("Confetti", root, UiBurstKind.Confetti, Vector2.Zero, Vector2.Zero, 60).SceneObject;
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    /// <summary>The wide shot down the bridge and the close-up of the poses the controller cuts to.</summary>
    private static VirtualCamera BuildCameras()
    {
        var main = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.backgroundColor = Sky;
        var blends = main.AddComponent<CinemaBlendList>()
            .Add("Ease", new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 1.2f));
        var brain = main.AddComponent<CameraBrain>();
        brain.defaultBlend = blends.Find("Ease") ?? CinemaBlendDefinition.Default;
        brain.updateMethod = BrainUpdateMethod.LateUpdate;

        // From off the side of the start platform, looking along the bridge and down past its edge,
        // so the portrait frame holds the crowd, the panes and the drop beneath them.
        var bridgeView = new SceneObject("Bridge View");
        bridgeView.Transform.Position = new Vector3(0.8f, -3.5f, 4f);
        var wide = new SceneObject("CM Bridge").AddComponent<VirtualCamera>();
        wide.Transform.Position = new Vector3(-2.5f, 5f, -16f);
        wide.lookAt = bridgeView.Transform;
        wide.fieldOfView = 64f;

        var posers = new SceneObject("Posers");
        posers.Transform.Position = new Vector3(0, 0.9f, -3.1f);
        var close = new SceneObject("CMR2").AddComponent<VirtualCamera>();
        close.Transform.Position = new Vector3(0.9f, 2.1f, -10.2f);
        close.lookAt = posers.Transform;
        close.fieldOfView = 44f;
        close.priority = 20;
        close.SceneObject.SetActive(false);
        return close;
    }
}
