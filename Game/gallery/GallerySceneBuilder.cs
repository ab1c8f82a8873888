/*
 * Builds a showcase scene in code and keeps it moving with small private behaviours. Build is the
 * entry: inside one runtime batch it lays down light, floor, a grid of mannequins, a ragdoll
 * corner, cameras, effects, a fan and a folding UI panel. After that the nested behaviours run
 * from Start, Update and LateUpdate, each on its own timer. The ragdoll corner and the cameras are
 * tied together: the stage is built first and then handed the close shot, which it aims at its
 * mannequin. The screenshot times, the camera hold and the ragdoll's life cycle are separate
 * numbers that have to agree.
 */
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.Scenes;
using static SixTrials.Game.Scenes.SceneParts;

namespace SixTrials.Game.Gallery;

/// <summary>A showcase of what the engine draws and plays: characters, effects, cameras, UI, sound.</summary>
public static class GallerySceneBuilder
{
    public const string Name = "Gallery";

    /// <summary>Moments (game seconds) at which the gallery asks the host for a screenshot, and their labels.</summary>
    public static readonly (float at, string label)[] Shots = { (4.8f, "Gallery-blend"), (6.8f, "Gallery-side"), (10f, "Gallery-ragdoll") };

    private static readonly Color32 Floor = new(196, 204, 186);
    /// <summary>
    /// Shared by the ragdoll corner and the close camera, whose position is an offset from it, so
    /// moving this spot moves both together.
    /// </summary>
    private static readonly Vector3 RagdollSpot = new(2.9f, 0, 2.9f);

    /// <summary>
    /// Needs a current Runtime. The ragdoll corner comes before the cameras because BuildCameras
    /// writes the close shot into the stage it returns. EndBatch sits in a finally block, so a
    /// builder that throws does not leave the batch open.
    /// </summary>
    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        runtime.BeginBatch();
        try
        {
            BuildLight(runtime);
            BuildFloor();
            BuildCharacters();
            var stage = BuildRagdollCorner();
            BuildCameras(stage);
            BuildEffects();
            BuildFan();
            AddUiFold(GalleryUiSample.Build(scene));
            new SceneObject("Screenshots").AddComponent<TimedScreenshots>().shots = Shots;
        }
        finally { runtime.EndBatch(); }
    }

    private static void BuildLight(Runtime runtime)
    {
        var light = runtime.GetSystem<RenderWorld>().Lighting;
        light.direction = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        // Tied to the Stage part in BuildFloor, centred at height 0.02 with a Y scale of 0.02:
        // 0.02 + 0.02 = 0.04. Change the two together.
        light.shadowGroundHeight = 0.04f; // the stage top
    }

    private static void BuildFloor()
    {
        var floor = Part("Floor", null, MeshShape.Plane, Vector3.Zero, new Vector3(1.6f, 1f, 1.6f), Floor);
        floor.material.lit = true;
        var rug = Part("Stage", null, MeshShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(7f, 0.02f, 7f), new Color32(170, 120, 90));
        rug.material.lit = true;
        // The ground the ragdoll lands on; the stage is too thin to need its own.
        var ground = new SceneObject("Ground") { Layer = PhysicsLayers.Ground };
        // The box is 1 high and centred half a unit down, which puts its top face at y = 0, level
        // with the floor plane.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(16f, 1f, 16f);
    }

    /// <summary>
    /// The grid has 3 * 4 = 12 cells, and BuildCharacters indexes BodyColors and Looks directly by
    /// cell number. Both tables have 12 entries; a larger grid needs more of them or the lookup
    /// throws.
    /// </summary>
    private const int Columns = 3, Rows = 4;

    private static readonly Color32[] BodyColors =
    {
        new(70, 130, 230), new(230, 80, 80), new(80, 190, 110), new(240, 180, 50),
        new(170, 90, 210), new(60, 180, 190), new(235, 120, 170), new(120, 120, 140),
        new(250, 140, 60), new(90, 100, 200), new(150, 200, 70), new(200, 70, 120),
    };

    // Hair and one or two accessories per mannequin, so every look shows somewhere.
    private static readonly (HairStyle hair, AccessoryKind? first, AccessoryKind? second)[] Looks =
    {
        (HairStyle.Short, AccessoryKind.Cap, null),
        (HairStyle.Long, AccessoryKind.TopHat, null),
        (HairStyle.None, AccessoryKind.Helmet, AccessoryKind.Rifle),
        (HairStyle.Spiky, AccessoryKind.Knife, null),
        (HairStyle.Short, AccessoryKind.Mask, AccessoryKind.Chainsaw),
        (HairStyle.Ponytail, AccessoryKind.Beanie, null),
        (HairStyle.Bun, AccessoryKind.Glasses, null),
        (HairStyle.Short, AccessoryKind.Backpack, AccessoryKind.Rifle),
        (HairStyle.Long, null, AccessoryKind.Knife),
        (HairStyle.Spiky, AccessoryKind.Cap, AccessoryKind.Chainsaw),
        (HairStyle.Bun, null, null),
        (HairStyle.Ponytail, AccessoryKind.Glasses, null),
    };

    /// <summary>A grid of mannequins; each one cycles through its share of the clip list.</summary>
    private static void BuildCharacters()
    {
        // Copied into a list so the clip names can be counted and picked by index below.
        var names = new List<string>(AnimationLibrary.Default.Names);
        int count = Columns * Rows;
        for (int i = 0; i < count; i++)
        {
            int col = i % Columns, row = i / Columns;
            var man = Mannequin.Build("Mannequin " + i);
            // Columns stand 1.25 apart around x = 0 and rows 1.5 apart around z = 0; odd rows
            // shift by 0.3 so they show between those in front. Mannequin 4 is column 1, row 1,
            // and stands at x = 0.3, z = 0.75.
            man.Transform.Position = new Vector3((col - 1) * 1.25f + (row % 2) * 0.3f, 0, (1.5f - row) * 1.5f);
            var look = man.GetComponent<CharacterLook>()!;
            look.SetBodyMaterial(new Material(BodyColors[i]));
            var (hair, first, second) = Looks[i];
            look.SetHair(hair);
            // With three columns, i % 3 is also the column number, so each column has one hair
            // colour.
            look.SetHairMaterial(new Material(i % 3 == 0 ? new Color32(230, 200, 110) : i % 3 == 1 ? new Color32(60, 40, 30) : new Color32(150, 60, 40)));
            // The colour is taken five entries further on, wrapping at the end of the table, so an
            // accessory never uses its wearer's own entry: mannequin 0 takes entry 5, mannequin 10
            // takes entry 3. Top hats are dark instead.
            if (first is AccessoryKind a) look.AddAccessory(a, a == AccessoryKind.TopHat ? new Material(new Color32(30, 30, 35)) : new Material(BodyColors[(i + 5) % BodyColors.Length]));
            if (second is AccessoryKind b) look.AddAccessory(b);

            var slice = new List<string>();
            // Deals the names out like cards, in steps of the grid size, so each name goes to
            // exactly one mannequin. With 30 names, mannequin 2 gets 2, 14 and 26, and mannequin 8
            // gets 8 and 20. With fewer than 12 names the last slices are empty, and their cyclers
            // do nothing.
            for (int k = i; k < names.Count; k += count) slice.Add(names[k]);
            var cycler = man.AddComponent<ClipCycler>();
            cycler.clips = slice.ToArray();
            // The head start is 3 * i / 12 seconds, always below Hold: mannequin 4 starts at 1 and
            // changes its clip for the first time 2 seconds later.
            cycler.clock = ClipCycler.Hold * i / count; // staggered, so the grid never changes all at once

            if (i == 1) man.AddComponent<Outline>().width = 0.03f;
            if (i == 6) man.AddComponent<Highlight>().color = new Color32(255, 255, 255);
        }
    }

    /// <summary>The ragdoll's corner: one mannequin that dies and comes back, and the shake its fall sets off.</summary>
    private static RagdollStage BuildRagdollCorner()
    {
        var corner = new SceneObject("Ragdoll Corner");
        corner.Transform.Position = RagdollSpot;
        // The turn also steers the fall, because RagdollStage.Kill converts its push from this
        // object's local axes to world axes.
        corner.Transform.EulerAngles = new Vector3(0, 340f, 0); // facing the cameras
        var shake = corner.AddComponent<ImpulseSource>();
        var stage = corner.AddComponent<RagdollStage>();
        stage.shake = shake;
        return stage;
    }

    /// <summary>Three shots switched on a timer through an eased blend from the scene's blend list.</summary>
    private static void BuildCameras(RagdollStage stage)
    {
        var main = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        camera.fieldOfView = 40f;
        camera.backgroundColor = new Color32(150, 190, 225);
        var blends = main.AddComponent<CinemaBlendList>()
            .Add("Ease", new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 1.5f))
            .Add("Cut", CinemaBlendDefinition.Cut);
        var brain = main.AddComponent<CameraBrain>();
        // The lookup by name may give null, in which case the engine's default blend is used. The
        // 1.5 second ease must stay shorter than ShotDirector.hold, or a shot would be replaced
        // before its blend has finished.
        brain.defaultBlend = blends.Find("Ease") ?? CinemaBlendDefinition.Default;
        // By LateUpdate the Update movement of this frame has been done, so the cameras see
        // current positions.
        brain.updateMethod = BrainUpdateMethod.LateUpdate;

        var stageCentre = new SceneObject("Stage Centre");
        stageCentre.Transform.Position = new Vector3(0.3f, 0.9f, 0.2f);

        // No position is given because Sway overwrites it every LateUpdate.
        var wide = Shot("Wide", 40f, null, stageCentre.Transform);
        var sway = wide.AddComponent<Sway>();
        sway.center = new Vector3(0.3f, 1f, 0.2f);
        var side = Shot("Side", 42f, new Vector3(-6.8f, 1.7f, 5.2f), stageCentre.Transform);
        // No look-at target yet: the mannequin does not exist until RagdollStage.Spawn runs, and
        // Spawn then points this shot at its hips.
        var close = Shot("Close", 42f, RagdollSpot + new Vector3(-0.9f, 2f, 3.6f), null);
        close.lookAtDamping = 0.4f;
        stage.closeShot = close; // it watches whichever ragdoll is there
        var director = main.AddComponent<ShotDirector>();
        // Array order is showing order. At 4 seconds a shot, wide runs from 0 to 4, side from 4 to
        // 8 and close from 8 to 12, then it starts over. The times in Shots rely on this: 4.8
        // falls inside the blend to the side shot, 6.8 after it has settled, and 10 in the close
        // shot.
        director.shots = new[] { wide, side, close };
    }

    /// <summary>
    /// A null position leaves the new object where it was created, and a null target leaves the aim
    /// to be set later. Priority is not set here; ShotDirector.Show does that.
    /// </summary>
    private static VirtualCamera Shot(string name, float fov, Vector3? at, Transform? lookAt)
    {
        var vcam = new SceneObject("Shot " + name).AddComponent<VirtualCamera>();
        if (at is Vector3 p) vcam.Transform.Position = p;
        vcam.lookAt = lookAt;
        vcam.fieldOfView = fov;
        return vcam;
    }

    /// <summary>A button folds the UI sample down to its title bar, so the stage shows; it folds once by itself.</summary>
    private static void AddUiFold(Canvas canvas)
    {
        // The panel is looked up by name, so renaming "Panel" in the UI sample silently drops the
        // fold button and the automatic fold.
        var panel = canvas.SceneObject.FindChild("Panel")?.GetComponent<RectTransform>();
        if (panel == null) return;
        var fold = canvas.SceneObject.AddComponent<UiFold>();
        fold.panel = panel;
        fold.open = panel.AnchoredPosition;
        // Slides the panel down by its height less 120, leaving a strip of 120 in view: a panel
        // 900 high moves by 780.
        fold.closed = panel.AnchoredPosition - new Vector2(0, panel.SizeDelta.Y - 120f);
        // The button is a child of the panel, so it travels with it and sits in the strip that
        // stays visible, where it can open the panel again.
        var button = Ui.Button("FoldButton", panel, Ui.TopRight, new Vector2(-30, -22), new Vector2(150, 76), "Hide", null, new Color32(80, 88, 116), 32);
        button.OnClick.AddListener(fold.Toggle);
        fold.label = button.SceneObject.GetComponentInChildren<Text>();
    }

    /// <summary>
    /// Sets out the particle effects in an arc, then a zigzag line and a circling comet with a
    /// trail.
    /// </summary>
    private static void BuildEffects()
    {
        var kinds = new[] { ParticleKind.Blood, ParticleKind.Coins, ParticleKind.Confetti, ParticleKind.Dust, ParticleKind.Goal, ParticleKind.Win };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Spreads the effects evenly from 27 to 153 degrees. The minus sign on the sine below
            // puts the arc on the far side of the stage from the cameras, which stand at positive
            // z. Dividing by the length less one places the last effect exactly at the end, and
            // needs at least two kinds.
            float a = MathF.PI * (0.15f + 0.7f * i / (kinds.Length - 1));
            var fx = new SceneObject("Particles " + kinds[i]);
            fx.Transform.Position = new Vector3(MathF.Cos(a) * 4.2f, kinds[i] == ParticleKind.Dust ? 0f : 0.4f, -MathF.Sin(a) * 4.2f + 1f);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.kind = kinds[i];
            ps.loop = true;
            // Intervals from 1.2 to 1.95 seconds keep the effects from firing in step.
            ps.loopInterval = 1.2f + 0.15f * i;
            ps.Play();
            // Run ahead by 0.25 to 0.85 seconds after Play, so the first frame already shows each
            // effect at a different stage.
            ps.Simulate(0.25f + 0.12f * i);
        }

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.width = 0.05f;
        line.color = new Color32(250, 250, 255);
        Span<Vector3> zigzag = stackalloc Vector3[7];
        for (int i = 0; i < zigzag.Length; i++) zigzag[i] = new Vector3(-3f + i, 0.1f + (i % 2) * 0.5f, 3.2f);
        line.SetPositions(zigzag);

        var comet = new SceneObject("Trail");
        Part("Comet", comet.Transform, MeshShape.Sphere, Vector3.Zero, new Vector3(0.2f), new Color32(255, 120, 60));
        var trail = comet.AddComponent<TrailRenderer>();
        // At the Circler's 2.2 radians a second, 1.2 seconds of trail covers about 2.6 radians,
        // well under half a lap, so the comet never meets its own tail.
        trail.time = 1.2f;
        trail.width = 0.14f;
        trail.color = new Color32(255, 150, 60);
        var circle = comet.AddComponent<Circler>();
        circle.center = new Vector3(0, 2.4f, 0.4f);
        circle.radius = 2.2f;
    }

    /// <summary>A sector fan rebuilt every frame, like a watcher's sight cone.</summary>
    private static void BuildFan()
    {
        var fan = new SceneObject("Fan");
        // Slightly above the stage top at 0.04, so the two flat surfaces do not share a height and
        // flicker.
        fan.Transform.Position = new Vector3(0, 0.05f, -1.6f);
        var r = fan.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Custom;
        r.material = new Material(new Color32(255, 230, 80, 110), lit: false);
        // One mesh instance is shared: SweepingFan writes it and this renderer draws it.
        r.mesh = new RuntimeMesh();
        fan.AddComponent<SweepingFan>().target = r.mesh;
    }

    /// <summary>Swings the wide shot from side to side in front of the stage.</summary>
    private sealed class Sway : Behaviour
    {
        public Vector3 center;
        public float radius = 11f, height = 3.6f, degrees = 22f, speed = 0.35f;
        private float t;

        protected override void LateUpdate()
        {
            t += Time.DeltaTime;
            // Gives an angle in radians that swings 22 degrees either way, one full swing taking
            // 2π / 0.35, about 18 seconds. At the extreme the camera is about 4.1 to the side and
            // 10.2 in front of the centre.
            float a = degrees * MathF.Sin(t * speed) * MathF.PI / 180f;
            Transform.Position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        }
    }

    /// <summary>Makes each shot live in turn; the brain blends between them.</summary>
    private sealed class ShotDirector : Behaviour
    {
        public VirtualCamera[] shots = Array.Empty<VirtualCamera>();
        public float hold = 4f;
        private float clock;
        private int live;

        protected override void Start() => Show(0);

        protected override void Update()
        {
            if (shots.Length == 0) return;
            clock += Time.DeltaTime;
            if (clock < hold) return;
            // Subtracting instead of zeroing carries the overshoot into the next shot, so the
            // switches do not drift away from the screenshot times.
            clock -= hold;
            Show((live + 1) % shots.Length);
        }

        private void Show(int index)
        {
            live = index;
            // Exactly one shot holds the higher priority, which is how the brain is told which is
            // live; the director never touches the camera itself.
            for (int i = 0; i < shots.Length; i++) shots[i].priority = i == index ? 20 : 10;
        }
    }

    /// <summary>Plays its clips one after another; one-shots are played twice in their slot.</summary>
    private sealed class ClipCycler : Behaviour
    {
        public const float Hold = 3f;
        public string[] clips = Array.Empty<string>();
        public float clock;
        private Animator? animator;
        private AnimationClip? current;
        /// <summary>
        /// Starts before the first clip, so the first Next lands on index 0.
        /// </summary>
        private int index = -1;
        private bool replayed;

        protected override void Start()
        {
            animator = GetComponent<Animator>();
            Next();
        }

        protected override void Update()
        {
            if (animator == null || clips.Length == 0) return;
            clock += Time.DeltaTime;
            // A slot ends at 3 seconds. A clip that does not loop is started again once, at 1.5
            // seconds, and the replayed flag stops it from restarting on every later frame of the
            // slot.
            if (clock >= Hold) { clock -= Hold; Next(); }
            else if (!replayed && current != null && !current.Loop && clock >= Hold * 0.5f) { replayed = true; Begin(current); }
        }

        private void Next()
        {
            if (animator == null || clips.Length == 0) return;
            index = (index + 1) % clips.Length;
            // A name the library does not know gives null; nothing new is started then, and the
            // previous clip stays on until the next slot.
            current = animator.library.Find(clips[index]);
            replayed = false;
            if (current != null) Begin(current);
        }

        private void Begin(AnimationClip clip)
        {
            if (clip.DefaultLayer == Animator.UpperBodyLayer)
            {
                // An upper-body clip over a standing body.
                animator!.Play("Idle", 0, 0f);
                animator.SetLayerWeight(Animator.UpperBodyLayer, 1f);
                animator.Play(clip.Name, Animator.UpperBodyLayer, 0f);
            }
            else
            {
                // Without this, an upper-body clip from the previous slot would go on covering the
                // arms of the full-body clip.
                animator!.StopLayer(Animator.UpperBodyLayer);
                animator.Play(clip.Name, 0, 0f);
            }
        }
    }

    /// <summary>A mannequin that moves for a while, dies as a ragdoll thrown by a push, lies there, and gets up again.</summary>
    private sealed class RagdollStage : Behaviour
    {
        private static readonly string[] AliveClips = { "Running", "ChickenDance", "Idle" };
        public ImpulseSource? shake;
        public VirtualCamera? closeShot;
        /// <summary>
        /// One round lasts 6 seconds: down at 2.5, up again at 6, down at 8.5. The screenshot at 10
        /// seconds therefore catches the body on the ground; retime Shots if these change.
        /// </summary>
        public float alive = 2.5f, dead = 3.5f;
        private SceneObject? body;
        private Ragdoll? ragdoll;
        private CharacterLook? look;
        private Animator? animator;
        /// <summary>
        /// The living look, saved in Spawn, because SetDeathLook replaces it and Revive has to put
        /// it back.
        /// </summary>
        private Material? bodyMaterial, skinMaterial, hairMaterial;
        private float clock;
        private int round;

        public Ragdoll? Current => ragdoll;

        protected override void Start() => Spawn();

        protected override void Update()
        {
            if (ragdoll == null || body == null) return;
            clock += Time.DeltaTime;
            if (!ragdoll.IsDead)
            {
                if (clock >= alive) Kill();
            }
            else if (clock >= alive + dead) Revive();
        }

        // One mannequin for the whole show: built once, then revived after each fall.
        private void Spawn()
        {
            clock = 0f;
            body = Mannequin.Build("Ragdoll", Transform);
            look = body.GetComponent<CharacterLook>()!;
            look.SetBodyMaterial(new Material(new Color32(220, 90, 60)));
            look.AddAccessory(AccessoryKind.TopHat, new Material(new Color32(30, 30, 35)));
            // Read after the body colour is set, so that colour is what comes back after a fall.
            bodyMaterial = look.BodyMaterial;
            skinMaterial = look.SkinMaterial;
            hairMaterial = look.HairMaterial;
            animator = body.GetComponent<Animator>()!;
            ragdoll = body.AddComponent<Ragdoll>();
            // Aims at the hips bone, not the mannequin's root, so the camera follows the body as
            // it falls. The shot must be assigned before Start, since this runs once.
            if (closeShot != null) closeShot.lookAt = Mannequin.FindBone(body, Bone.Hips);
            Play();
        }

        private void Play()
        {
            animator!.Play(AliveClips[round % AliveClips.Length], 0, 0f);
            round++;
        }

        /// <summary>
        /// Undoes Kill: the ragdoll lets go of the body first, then the materials return, and the
        /// animator is enabled before Play starts the next clip.
        /// </summary>
        private void Revive()
        {
            clock = 0f;
            ragdoll!.Revive();
            look!.SetBodyMaterial(bodyMaterial!);
            look.SetSkinMaterial(skinMaterial!);
            look.SetHairMaterial(hairMaterial!);
            animator!.Enabled = true;
            Play();
        }

        private void Kill()
        {
            // The animator is stopped before the ragdoll takes over, or the clip would keep posing
            // the bones that physics is moving. Play has already raised round, so the first fall
            // has round 1 and goes to x = -0.6, the second to 0.6.
            animator!.Enabled = false;
            look!.SetDeathLook();
            // A push backwards (away from the cameras) and to one side, alternating, so no two falls look alike.
            var push = Transform.TransformDirection(new Vector3(round % 2 == 0 ? 0.6f : -0.6f, 1f, -2.4f));
            ragdoll!.Die(push);
            shake?.GenerateImpulse(1.2f);
        }
    }

    /// <summary>Slides the UI sample's panel between open and folded.</summary>
    private sealed class UiFold : Behaviour
    {
        public RectTransform? panel;
        public Text? label;
        public Vector2 open, closed;
        public float autoFoldAt = 3.5f;
        private bool folded, touched;
        private float t, amount;

        public void Toggle()
        {
            // Set by the automatic fold as well as by a press, so that fold happens at most once,
            // and not at all if the button was pressed earlier. The label names what the next
            // press will do.
            touched = true;
            folded = !folded;
            if (label != null) label.Value = folded ? "Show" : "Hide";
        }

        protected override void Update()
        {
            if (panel == null) return;
            // Unscaled time keeps the panel sliding when game time is slowed or stopped.
            float dt = Runtime.Clock.UnscaledDeltaTime;
            t += dt;
            if (!touched && t >= autoFoldAt) Toggle();
            float target = folded ? 1f : 0f;
            if (amount == target) return;
            // Moves at 3 a second, so a full slide takes a third of a second. Pressing again
            // midway turns back from the current position without a jump.
            amount = MathUtil.MoveTowards(amount, target, dt * 3f);
            // Smoothstep easing, slow at both ends: an amount of 0.25 gives about 0.16, and 0.5
            // gives 0.5.
            float e = amount * amount * (3f - 2f * amount);
            panel.AnchoredPosition = Vector2.Lerp(open, closed, e);
        }
    }

    private sealed class Circler : Behaviour
    {
        public Vector3 center;
        public float radius = 2f, speed = 2.2f;
        private float t;

        protected override void Update()
        {
            t += speed * Time.DeltaTime;
            // One lap takes 2π / 2.2, about 2.9 seconds. The doubled angle makes the object rise
            // and dip twice a lap, by 0.4 either way.
            Transform.Position = center + new Vector3(MathF.Cos(t) * radius, MathF.Sin(t * 2f) * 0.4f, MathF.Sin(t) * radius);
        }
    }

    private sealed class SweepingFan : Behaviour
    {
        public RuntimeMesh? target;
        private const int Rays = 16;
        private float t;

        protected override void Update()
        {
            if (target == null) return;
            // Allocates once, on the first frame: 18 vertices (the centre and 17 rim points) and
            // 48 indices for 16 triangles. Later frames overwrite the same arrays.
            if (target.vertices.Length < Rays + 2) { target.vertices = new Vector3[Rays + 2]; target.triangles = new int[Rays * 3]; }
            t += Time.DeltaTime;
            // The half-width breathes between 0.3 and 0.7 radians while the heading swings 0.8
            // either way at a slower rate.
            float half = 0.5f + 0.2f * MathF.Sin(t * 1.7f);
            float heading = MathF.Sin(t * 0.6f) * 0.8f;
            target.vertices[0] = Vector3.Zero;
            for (int i = 0; i <= Rays; i++)
            {
                // Runs from heading - half at i = 0 to heading + half at i = 16, both edges
                // included, hence the <= in the loop.
                float a = heading - half + 2f * half * i / Rays;
                target.vertices[i + 1] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 2.2f;
            }
            for (int i = 0; i < Rays; i++)
            {
                // Viewed from above (+y), cross(b - a, c - a) must point up.
                target.triangles[i * 3] = 0;
                target.triangles[i * 3 + 1] = i + 1;
                // Neighbouring rim points share an edge: the first triangle is 0, 1, 2 and the
                // last 0, 16, 17, the final vertex.
                target.triangles[i * 3 + 2] = i + 2;
            }
            target.vertexCount = Rays + 2;
            target.triangleIndexCount = Rays * 3;
            // Comes after all the writes, because the arrays are changed in place and the mesh has
            // to be told that its contents are new.
            target.MarkChanged();
        }
    }
}
