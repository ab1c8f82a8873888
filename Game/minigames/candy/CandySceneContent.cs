using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Candy;
using static SixTrials.Game.Shell.ShellStyle;
using static SixTrials.Game.Scenes.SceneParts;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;

using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>
/// The candy game's content: a table with three gift boxes, four candy shapes in
/// each, the needle, the cameras, the clock, the timing meter, the hints and the
/// win particles.
/// </summary>
public static class CandySceneContent
{
    /// <summary>
    /// Seconds the tracing clock gives beyond a steady trace of the outline. A hold without a lift
    /// always finishes (lowering the needle takes 0.05 s); a lift and the reaction before the finger
    /// is back cost a few tenths, which the first cycle forgives once and the sixth hardly at all.
    /// </summary>
    public static float ClockSlack => LevelCycle.Ramp(0.5f, 0.25f);

    /// <summary>The tracing clock for a shape: its outline at the needle's speed, plus the slack, so every shape is as tight.</summary>
    public static float TimeLevel(CandyShapes.Kind kind) => TracingSeconds(kind) + ClockSlack;

    /// <summary>Seconds a steady hold takes to trace a shape's outline from its first marker to its last.</summary>
    public static float TracingSeconds(CandyShapes.Kind kind)
    {
        var markers = CandyShapes.Markers(CandyShapes.Outline(kind, ShapeSize), MarkerSpacing);
        float length = 0f;
        for (int i = 1; i < markers.Count; i++) length += Vector2.Distance(markers[i - 1], markers[i]);
        return length / NeedleSpeed;
    }

    /// <summary>The shape the chosen box will show: the one stored under "idCandy", the first for an index out of range.</summary>
    public static CandyShapes.Kind ShapeToShow() =>
        Runtime.CurrentOrNull?.Store.GetInt(PlayerPrefManager.Id_Candy) is int k and >= 0 and < Candy.ShapeCount ? (CandyShapes.Kind)k : CandyShapes.Kind.Circle;
    public const float TableTop = 0.9f;
    public const float BoxSize = 1.6f;
    public const float BoxGap = 0.35f;
    public const float ShapeSize = 0.42f;
    public const float DiscRadius = 0.62f;
    /// <summary>Height of the candy's upper face above the box floor.</summary>
    public const float CandyTop = 0.06f;
    public const float MarkerSpacing = 0.085f;
    /// <summary>Units a second the held needle travels. Slower in later cycles: the trace, and the
    /// hold without a lift that the tight clock asks for, grow from 5.5-7.2 s to 10-13 s.</summary>
    public static float NeedleSpeed => LevelCycle.Ramp(0.4f, 0.22f);
    public const float CrumbPush = 0.12f;
    /// <summary>Where the tracing close-ups stand from the needle (the first half's camera mirrored in x).</summary>
    public static readonly Vector3 TracingOffset = new(0.6f, 2.4f, 1.7f);
    /// <summary>The meter card's bottom edge: clear of the banner and the margin above it.</summary>
    public const float MeterBottom = 290f;

    public static readonly string[] LidNames = { "Lid1", "Lid2", "Lid3" };

    private static readonly Color32 Wood = new(168, 112, 72);
    private static readonly Color32 WoodDark = new(120, 78, 50);
    private static readonly Color32 Wall = new(246, 214, 190);
    private static readonly Color32 Honey = new(236, 178, 78);
    private static readonly Color32 HoneyDeep = new(206, 140, 52);
    private static readonly Color32 MarkerColor = new(120, 52, 30);
    private static readonly Color32 LineColor = new(150, 40, 40);
    private static readonly Color32 MissZone = new(255, 196, 170);
    private static readonly Color32 HitZone = new(70, 200, 100);
    private static readonly (Color32 lid, Color32 ribbon)[] BoxColors =
    {
        (new Color32(240, 84, 120), new Color32(255, 220, 90)),
        (new Color32(80, 150, 245), new Color32(255, 255, 255)),
        (new Color32(120, 200, 110), new Color32(240, 80, 90)),
    };

    public static CandyGameManager Build(ShellObjects shell)
    {
        var game = shell.Game;
        var brain = shell.Camera.SceneObject.GetComponent<CameraBrain>() ?? shell.Camera.SceneObject.AddComponent<CameraBrain>();
        brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 0.8f);

        var ctrl = new SceneObject("CandyGameManager", game.Transform).AddComponent<CandyGameManager>();
        ctrl.timeLevel = TimeLevel(ShapeToShow());

        BuildTable(game);
        // The shell stage's ring of posts is no part of the candy's set, at home or in play.
        var arena = shell.Arena.Transform;
        for (int i = 0; i < arena.ChildCount; i++)
            if (arena.GetChild(i).Name.StartsWith("Post", StringComparison.Ordinal)) arena.GetChild(i).SceneObject.SetActive(false);
        var hide = new SceneObject("HideHomeSet", game.Transform).AddComponent<HideWhenShown>();
        hide.targets.Add(BuildHomeSet());
        // Far enough back that the outer lids stand whole inside the portrait frame.
        VCam("CMR Boxes", game.Transform, new Vector3(0, TableTop + 9.7f, 8.1f), new Vector3(0, TableTop - 0.2f, -0.2f), 10);
        for (int i = 0; i < LidNames.Length; i++)
            ctrl.listBoxs.Add(BuildBox(game, i, BoxPosition(i)));

        var needle = BuildNeedle(game);
        ctrl.needle = needle.SceneObject;
        ctrl.particleWin = BuildWinParticles(game);

        var canvas = shell.CanvasLevel;
        var (clock, face) = BuildClock(canvas, ctrl.timeLevel);
        ctrl.clock = clock;
        ctrl.meter = BuildMeter(canvas);
        ctrl.notfAFK = Hint(canvas, "NotfAFK", "Tap a box to open it!", new Vector2(0, 520));
        ctrl.notfTab = Hint(canvas, "NotfTab", "Hold your finger down to trace the outline", new Vector2(0, 520));

        shell.Touch.SceneObject.AddComponent<TouchDetachCandyGame>();
        shell.ReviveLevel.AddComponent<ReviveDetachCandy>().foreground = face;
        return ctrl;
    }

    // ---- 3D ------------------------------------------------------------------------

    private static void BuildTable(SceneObject game)
    {
        var table = new SceneObject("Table", game.Transform);
        var top = Part("Top", table.Transform, MeshShape.Box, new Vector3(0, TableTop - 0.08f, 0), new Vector3(6.8f, 0.16f, 3.2f), Wood);
        top.blobShadow = false;
        Part("Edge", table.Transform, MeshShape.Box, new Vector3(0, TableTop - 0.2f, 0), new Vector3(6.6f, 0.1f, 3.0f), WoodDark);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * 3.1f, z = (i < 2 ? -1 : 1) * 1.35f;
            Part("Leg" + i, table.Transform, MeshShape.Box, new Vector3(x, (TableTop - 0.2f) / 2, z), new Vector3(0.18f, TableTop - 0.2f, 0.18f), WoodDark);
        }
    }

    /// <summary>
    /// The table and its closed gifts seen behind the home panel; a look-alike with nothing to
    /// tap, standing where the playing set appears, so the start hands over without a jump.
    /// </summary>
    private static SceneObject BuildHomeSet()
    {
        var set = new SceneObject("HomeSet");
        BuildTable(set);
        for (int i = 0; i < LidNames.Length; i++)
        {
            // Other names than the playing set's: lookups by name must keep finding the real lids.
            var (box, lid) = BuildClosedBox(set, i, BoxPosition(i));
            box.Name = "Home" + box.Name;
            lid.Name = "Home" + lid.Name;
        }
        return set;
    }

    private static Vector3 BoxPosition(int index) => new((index - 1) * (BoxSize + BoxGap), TableTop, 0);

    private static SceneObject BuildBox(SceneObject game, int index, Vector3 at)
    {
        var (box, lid) = BuildClosedBox(game, index, at);
        var candy = box.AddComponent<Candy>();
        candy.Enabled = false;
        for (int k = 0; k < Candy.ShapeCount; k++)
            candy.listCandys.Add(BuildShape(box, (CandyShapes.Kind)k));

        // The lid is found again by its name, so each has its own; the collider sits on the lid itself.
        lid.AddComponent<BoxCollider>().Size = new Vector3(BoxSize + 0.08f, 0.12f, BoxSize + 0.08f);
        return box;
    }

    /// <summary>A gift box's looks alone: walls, floor and the ribboned lid on top.</summary>
    private static (SceneObject box, SceneObject lid) BuildClosedBox(SceneObject parent, int index, Vector3 at)
    {
        var box = new SceneObject("Box" + (index + 1), parent.Transform);
        box.Transform.Position = at;
        var (lidColor, ribbon) = BoxColors[index];
        float h = 0.36f, wall = 0.07f, half = BoxSize / 2;
        Part("Floor", box.Transform, MeshShape.Box, new Vector3(0, 0.02f, 0), new Vector3(BoxSize, 0.04f, BoxSize), Wall);
        Part("WallN", box.Transform, MeshShape.Box, new Vector3(0, h / 2, half - wall / 2), new Vector3(BoxSize, h, wall), lidColor);
        Part("WallS", box.Transform, MeshShape.Box, new Vector3(0, h / 2, -half + wall / 2), new Vector3(BoxSize, h, wall), lidColor);
        Part("WallE", box.Transform, MeshShape.Box, new Vector3(half - wall / 2, h / 2, 0), new Vector3(wall, h, BoxSize), lidColor);
        Part("WallW", box.Transform, MeshShape.Box, new Vector3(-half + wall / 2, h / 2, 0), new Vector3(wall, h, BoxSize), lidColor);

        var lid = new SceneObject(LidNames[index], box.Transform);
        lid.Transform.LocalPosition = new Vector3(0, h + 0.06f, 0);
        Part("LidTop", lid.Transform, MeshShape.Box, Vector3.Zero, new Vector3(BoxSize + 0.08f, 0.12f, BoxSize + 0.08f), lidColor);
        Part("RibbonX", lid.Transform, MeshShape.Box, new Vector3(0, 0.005f, 0), new Vector3(BoxSize + 0.1f, 0.125f, 0.16f), ribbon);
        Part("RibbonZ", lid.Transform, MeshShape.Box, new Vector3(0, 0.005f, 0), new Vector3(0.16f, 0.125f, BoxSize + 0.1f), ribbon);
        Part("BowL", lid.Transform, MeshShape.Sphere, new Vector3(-0.13f, 0.1f, 0), new Vector3(0.24f, 0.12f, 0.16f), ribbon);
        Part("BowR", lid.Transform, MeshShape.Sphere, new Vector3(0.13f, 0.1f, 0), new Vector3(0.24f, 0.12f, 0.16f), ribbon);
        Part("Knot", lid.Transform, MeshShape.Sphere, new Vector3(0, 0.1f, 0), new Vector3(0.1f), ribbon);
        return (box, lid);
    }

    /// <summary>A honey disc with a shape pressed in: crumbs of disc around the shape, outline markers, the traced line, cameras.</summary>
    private static SceneObject BuildShape(SceneObject box, CandyShapes.Kind kind)
    {
        var shapeObj = new SceneObject("Candy " + CandyShapes.Names[(int)kind], box.Transform);
        shapeObj.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var shape = shapeObj.AddComponent<DetachCandy>();
        shape.distanceAttackToCandy = CrumbPush;
        var outline = CandyShapes.Outline(kind, ShapeSize);

        var body = new SceneObject("CandyBody", shapeObj.Transform);
        var bodyMesh = body.AddComponent<MeshRenderer>();
        bodyMesh.shape = MeshShape.Custom;
        bodyMesh.mesh = CandyShapes.ShapeMesh(outline, CandyTop - 0.012f, 0f);
        bodyMesh.material = new Material(HoneyDeep);
        shape.candy = body;

        int n = CandyShapes.CrumbCount(kind);
        for (int k = 0; k < n; k++)
        {
            var crumb = new SceneObject("Crumb" + k, shapeObj.Transform);
            var r = crumb.AddComponent<MeshRenderer>();
            r.shape = MeshShape.Custom;
            r.mesh = CandyShapes.CrumbMesh(outline, k, n, DiscRadius, CandyTop, 0f, out var centre);
            r.material = new Material(k % 2 == 0 ? Honey : Color32.Lerp(Honey, HoneyDeep, 0.25f));
            crumb.Transform.LocalPosition = centre;
            shape.listCrumbs.Add(crumb);
        }

        var markers = CandyShapes.Markers(outline, MarkerSpacing);
        for (int i = 0; i < markers.Count; i++)
        {
            var p = markers[i];
            var m = Part("Point" + i, shapeObj.Transform, MeshShape.Sphere, new Vector3(p.X, CandyTop + 0.004f, p.Y), new Vector3(0.03f, 0.014f, 0.03f), MarkerColor);
            m.material.lit = false;
            shape.listPoint.Add(m.SceneObject);
        }
        // The shape wakes at the Start press and records the markers' positions then: room for them now.
        shape.listPosPoint.Capacity = markers.Count;

        var line = new SceneObject("LineRenderer", shapeObj.Transform);
        var lr = line.AddComponent<LineRenderer>();
        lr.width = 0.016f;
        lr.color = LineColor;
        lr.useWorldSpace = true;
        // Room for a whole trace up front, so the line does not grow while the needle runs.
        lr.positionCount = 2048;
        lr.positionCount = 0;
        shape.lineRenderer = line;
        shape._lineRenderer = lr;

        var centreW = new Vector3(0, CandyTop, 0);
        VCam("CMR Candy", shapeObj.Transform, centreW + new Vector3(0, 2.1f, 1.05f), centreW + new Vector3(0, 0, -0.05f), 11, local: true);
        shape.cmrIsDetaching = VCam("CMR IsDetaching", shapeObj.Transform, centreW + new Vector3(0, 2.3f, 1.9f), centreW + new Vector3(0, 0f, 0.63f), 13, local: true);
        shape.cmrIsDetaching.SceneObject.SetActive(false);
        shape.cmrSuccessfulDetach = VCam("CMR SuccessfulDetach", shapeObj.Transform, centreW + new Vector3(0, 6.2f, 2.1f), centreW + new Vector3(0, 3.4f, -0.2f), 14, local: true);
        shape.cmrSuccessfulDetach.SceneObject.SetActive(false);

        shapeObj.SetActive(false);
        return shapeObj;
    }

    private static Needle BuildNeedle(SceneObject game)
    {
        var obj = new SceneObject("Needle", game.Transform);
        var needle = obj.AddComponent<Needle>();
        needle.speed = NeedleSpeed;

        // The model leans back toward the viewer, its tip at the needle's position.
        var model = new SceneObject("ModelNeedle", obj.Transform);
        var lean = new SceneObject("Lean", model.Transform);
        lean.Transform.LocalEulerAngles = new Vector3(-28f, 0, 12f);
        Part("Shaft", lean.Transform, MeshShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.022f, 0.3f, 0.022f), new Color32(200, 205, 215));
        Part("Tip", lean.Transform, MeshShape.Cone, new Vector3(0, 0f, 0), new Vector3(0.022f, 0.05f, 0.022f), new Color32(170, 175, 185));
        Part("Head", lean.Transform, MeshShape.Sphere, new Vector3(0, 0.62f, 0), new Vector3(0.075f), new Color32(230, 50, 60));
        needle.modelNeedle = model;

        var dust = new SceneObject("Dust", obj.Transform);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.kind = ParticleKind.Dust;
        ps.loop = true;
        ps.loopInterval = 0.35f;
        ps.scale = 0.06f;
        ps.burstCount = 4;
        ps.playOnAwake = true;
        ps.groundHeight = float.NaN;
        dust.SetActive(false);
        needle.dust = dust;

        // The close-ups look at the needle from far enough that the whole outline stays in the narrow portrait view.
        needle.CMR1 = FollowCam("CMR1", game, obj.Transform, TracingOffset with { X = -TracingOffset.X });
        needle.CMR2 = FollowCam("CMR2", game, obj.Transform, TracingOffset);
        obj.SetActive(false);
        return needle;
    }

    private static SceneObject BuildWinParticles(SceneObject game)
    {
        var obj = new SceneObject("ParticleWin", game.Transform);
        for (int i = 0; i < 2; i++)
        {
            var fx = new SceneObject("Confetti" + i, obj.Transform);
            fx.Transform.LocalPosition = new Vector3(i == 0 ? -0.6f : 0.6f, 5.2f, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.kind = ParticleKind.Confetti;
            ps.scale = 0.45f;
            ps.playOnAwake = true;
            ps.loop = true;
            ps.loopInterval = 1.4f + 0.3f * i;
            ps.groundHeight = TableTop;
        }
        obj.AddComponent<StandAtCandy>();
        obj.SetActive(false);
        return obj;
    }

    // ---- UI ------------------------------------------------------------------------

    private static (SceneObject clock, Image face) BuildClock(Canvas canvas, float timeLevel)
    {
        var clock = Ui.Rect("Clock", canvas, Ui.TopRight, new Vector2(-40, -40), new Vector2(190, 190), pivot: Ui.TopRight);
        Ui.Group(clock, blocksRaycasts: false);
        Round(Ui.Image(Ui.Rect("Rim", clock), Color32.White), 190);
        Round(Ui.Image(Ui.Rect("Back", clock, Ui.Center, Vector2.Zero, new Vector2(160, 160)), new Color32(255, 226, 232)), 160);
        var face = Ui.FillImage("Foreground", clock, Ui.Center, Vector2.Zero, new Vector2(160, 160), Pink, FillMethod.Radial360, FillOrigin.Top);
        Round(face, 160);
        // The seconds left, on a hub in the middle of the running fill.
        var hub = Ui.Image(Ui.Rect("Hub", clock, Ui.Center, Vector2.Zero, new Vector2(96, 96)), Color32.White);
        Round(hub, 96);
        var seconds = Ui.Text("Seconds", hub, Ui.Center, Vector2.Zero, new Vector2(96, 80), ((int)MathF.Ceiling(timeLevel)).ToString(System.Globalization.CultureInfo.InvariantCulture), 54, new Color32(200, 40, 90), TextAlign.MiddleCenter, bold: true);
        var timer = new SceneObject("Timer", clock.Transform).AddComponent<TimeDrowCandy>();
        timer.foreground = face;
        timer.seconds = seconds;
        timer.Enabled = false;
        clock.SceneObject.SetActive(false);
        return (clock.SceneObject, face);
    }

    private static Image Round(Image img, float diameter)
    {
        img.CornerRadius = diameter / 2;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// The timing meter: a half dial from left (rest) over the top to the right, one
    /// picture per zone drawn over exactly the angles that zone accepts.
    /// </summary>
    private static SceneObject BuildMeter(Canvas canvas)
    {
        var meter = Ui.Rect("Meter", canvas, Ui.Bottom, new Vector2(0, MeterBottom), new Vector2(940, 640), pivot: Ui.Bottom);
        Ui.Group(meter, blocksRaycasts: false);
        var card = Ui.Panel("Card", meter, Ui.Center, Vector2.Zero, new Vector2(940, 640), Card, 60);
        card.RaycastTarget = false;
        Ui.Text("Title", meter, Ui.Top, new Vector2(0, -58), new Vector2(860, 80), "TAP WHEN THE HAND IS IN THE GREEN", 42, Ink, TextAlign.MiddleCenter, bold: true);

        const float dialSize = 700f;
        var dialAt = new Vector2(0, -225);
        var dial = Ui.Rect("Dial", meter, Ui.Center, dialAt, new Vector2(dialSize, dialSize));
        Round(Ui.Image(Ui.Rect("Base", dial), MissZone).SetFill(FillMethod.Radial360, FillOrigin.Left, 0.5f), dialSize);

        var time = meter.SceneObject.AddComponent<TimeOpen>();
        time.rectTransform = meter;
        // Windows as clockwise degrees from the rest position (left): 360 - the hand's reading.
        time.listImg.Add(Zone(dial, "Zone1", dialSize, (43f, 137f)));
        time.listImg.Add(Zone(dial, "Zone2", dialSize, (43f, 151f)));
        time.listImg.Add(Zone(dial, "Zone3", dialSize, (135f, 183f), (43f, 107f)));

        Round(Ui.Image(Ui.Rect("Inner", dial, Ui.Center, Vector2.Zero, new Vector2(dialSize - 190, dialSize - 190)), Color32.White)
            .SetFill(FillMethod.Radial360, FillOrigin.Left, 0.5f), dialSize - 190);
        var hand = Ui.Rect("Hand", dial, Ui.Center, Vector2.Zero, new Vector2(10, 10));
        var spin = hand.SceneObject.AddComponent<SpinMeter>();
        spin.Enabled = false;
        var view = hand.SceneObject.AddComponent<MeterHandView>();
        view.hand = hand.Transform;
        view.startRadius = 20f;
        view.spacing = 21f;
        for (int i = 0; i < 16; i++)
        {
            float d = i < 12 ? 34f : 34f - (i - 11) * 5f;
            var dot = Ui.Rect("Dot" + i, hand, Ui.Center, Vector2.Zero, new Vector2(d, d));
            Round(Ui.Image(dot, Ink), d);
            view.dots.Add(dot);
        }
        Round(Ui.Image(Ui.Rect("Pivot", dial, Ui.Center, Vector2.Zero, new Vector2(64, 64)), Ink), 64);
        time.trans = hand.Transform;

        meter.SceneObject.SetActive(false);
        return meter.SceneObject;
    }

    /// <summary>A zone picture: each window a sector painted green, then the part before it painted back.</summary>
    private static SceneObject Zone(RectTransform dial, string name, float size, params (float from, float to)[] windows)
    {
        var zone = Ui.Rect(name, dial);
        foreach (var (from, to) in windows)
        {
            Round(Ui.Image(Ui.Rect("To", zone), HitZone).SetFill(FillMethod.Radial360, FillOrigin.Left, to / 360f), size);
            Round(Ui.Image(Ui.Rect("From", zone), MissZone).SetFill(FillMethod.Radial360, FillOrigin.Left, from / 360f), size);
        }
        zone.SceneObject.SetActive(false);
        return zone.SceneObject;
    }

    private static SceneObject Hint(Canvas canvas, string name, string text, Vector2 at)
    {
        var panel = Ui.Panel(name, canvas, Ui.Bottom, at, new Vector2(900, 130), Glass, 65);
        panel.RaycastTarget = false;
        Ui.Text("Text", panel, Ui.Center, Vector2.Zero, new Vector2(860, 110), text, 46, Color32.White, TextAlign.MiddleCenter, bold: true);
        panel.SceneObject.AddComponent<UiAnimator>();
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    // ---- helpers ---------------------------------------------------------------------

    private static VirtualCamera VCam(string name, Transform parent, Vector3 position, Vector3 lookAt, int priority, bool local = false)
    {
        var obj = new SceneObject(name, parent);
        if (local)
        {
            obj.Transform.LocalPosition = position;
            obj.Transform.LookAt(parent.TransformPoint(lookAt));
        }
        else
        {
            obj.Transform.Position = position;
            obj.Transform.LookAt(lookAt);
        }
        var cam = obj.AddComponent<VirtualCamera>();
        cam.priority = priority;
        cam.fieldOfView = 55f;
        return cam;
    }

    private static VirtualCamera FollowCam(string name, SceneObject game, Transform target, Vector3 offset)
    {
        var cam = new SceneObject(name, game.Transform).AddComponent<VirtualCamera>();
        cam.priority = 12;
        cam.fieldOfView = 55f;
        cam.follow = target;
        cam.followOffset = offset;
        cam.followDamping = 0.35f;
        cam.lookAt = target;
        cam.lookAtDamping = 0.2f;
        cam.SceneObject.SetActive(false);
        return cam;
    }

}

/// <summary>Moves the win particles over the chosen candy when they are shown.</summary>
public sealed class StandAtCandy : Behaviour
{
    protected override void OnEnable()
    {
        var body = DetachCandy.Instance?.candy;
        if (body is { IsAlive: true }) Transform.Position = new Vector3(body.Transform.Position.X, CandySceneContent.TableTop, body.Transform.Position.Z);
    }
}

/// <summary>Hides other objects when its own object is first shown (the level starts).</summary>
public sealed class HideWhenShown : Behaviour
{
    public List<SceneObject> targets = new();

    // Not Awake: the game wakes with the scene, hidden, and is shown by the Start press.
    protected override void OnEnable()
    {
        foreach (var t in targets) if (t.IsAlive) t.SetActive(false);
    }
}
