/*
 * Builds the hierarchy of a sniper scene in code and hands the results to the ShootingGameManager
 * by filling its fields. BuildSniper and BuildCameras come first: BuildTouch needs the sniper
 * holder, the view pivot and the scope camera they return, and BuildBullet needs the scope
 * camera's transform in its final place. BuildHudControls builds the scope overlay itself through
 * BuildSightPanel, so a separate call would make a second overlay and replace the manager's
 * reference to the first. Many pieces are left inactive here and wait to be switched on during
 * play. The class keeps no scene state, just shared colours and constants.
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
using static SixTrials.Game.Scenes.SceneParts;
using SixTrials.Game.Scenes;


namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// The pieces both sniper scenes are made of: the sniper on the tower, the guards, the
/// views and end cameras, the head-shot bullet, the scope overlay and the touch areas.
/// </summary>
internal static class SniperSceneParts
{
    /// <summary>Wanderers' speed factor: with the one-metre wander step they walk about 0.2 m/s.</summary>
    internal const float WanderSpeed = 0.3f;

    internal static readonly Color32 TowerColor = new(120, 96, 80);
    internal static readonly Color32 GuardSuit = new(226, 60, 110);
    internal static readonly Color32 MaskBlack = new(26, 24, 30);
    internal static readonly Color32 SniperSuit = new(40, 40, 52);
    internal static readonly Color32 Laser = new(255, 40, 40, 220);
    /// <summary>
    /// The readonly keyword protects the array reference, not its elements, so writing to an entry
    /// would change that colour for all users of the table. Valid indexes run from 0 to 7.
    /// </summary>
    internal static readonly Color32[] Tracksuits =
    {
        new(38, 150, 120), new(52, 120, 200), new(240, 170, 60), new(140, 100, 200),
        new(90, 180, 90), new(230, 110, 80), new(80, 170, 210), new(200, 200, 80),
    };

    /// <summary>Where the sniper's eye is when standing on the tower.</summary>
    internal static Vector3 EyeOnTower(Vector3 towerAt, float towerHeight) => towerAt + new Vector3(0.3f, towerHeight + 1.65f, 0f);

    // ---- characters --------------------------------------------------------------------

    internal static SceneObject BuildSniper(SceneObject game, ShootingGameManager mgr, Vector3 towerAt, float towerHeight, float viewYaw)
    {
        // The holder carries position and heading while the figure hangs below it, so turning the
        // holder turns the whole sniper. Its origin is at the feet: EyeOnTower uses the same 0.3
        // sideways step and adds 1.65 in height, so the two offsets must be changed together.
        var holder = new SceneObject("Sniper", game.Transform);
        holder.Transform.Position = towerAt + new Vector3(0.3f, towerHeight, 0f);
        holder.Transform.Rotation = Engine.Mathematics.Rotations.Euler(0f, viewYaw, 0f);
        var figure = Mannequin.Build("SniperFigure", holder.Transform);
        // The tag and the VantorMan sit on the figure, not on the holder that the manager receives
        // as sPlayer. Code starting from sPlayer has to go down one level to reach them.
        figure.Tag = PoolKey.BoxCol_Player;
        // The null-forgiving mark does no check at run time: a mannequin built without a
        // CharacterLook would fail at the next line.
        var look = figure.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(new Material(SniperSuit));
        look.SetHair(HairStyle.None);
        look.AddAccessory(AccessoryKind.Helmet, new Material(SniperSuit));
        look.AddAccessory(AccessoryKind.Mask, new Material(MaskBlack));
        look.AddAccessory(AccessoryKind.Rifle);
        figure.GetComponent<Animator>()!.entryState = PoolKey.animVantor_Idle;
        Skins.SkinModels.DressInPlace(figure);
        var man = figure.AddComponent<VantorMan>();
        man.posSpinePlayer = look.Bone(Bone.Spine);
        man.bloodParticle = Blood(figure, 1.3f);
        mgr.sPlayer = holder;
        return holder;
    }

    /// <summary>The guards at their spots, each facing <paramref name="lookAt"/>.</summary>
    internal static void BuildGuards(SceneObject game, ShootingGameManager mgr, Vector3[] spots, Vector3 lookAt)
    {
        // An empty array builds no guards. Guards are appended in the order of the spots, and the
        // names count from Guard0.
        for (int i = 0; i < spots.Length; i++)
        {
            var guard = Mannequin.Build("Guard" + i, game.Transform);
            guard.Transform.Position = spots[i];
            // The position must be set first, because the facing is worked out from where the
            // guard stands. A target at another height than the spot would tilt the whole body,
            // not just the head.
            guard.Transform.LookAt(lookAt);
            guard.Tag = PoolKey.BoxCol_VantorMan;
            var look = guard.GetComponent<CharacterLook>()!;
            look.SetBodyMaterial(new Material(GuardSuit));
            look.SetHair(HairStyle.None);
            look.AddAccessory(AccessoryKind.Helmet, new Material(GuardSuit));
            look.AddAccessory(AccessoryKind.Mask, new Material(MaskBlack));
            var rifle = look.AddAccessory(AccessoryKind.Rifle);
            guard.GetComponent<Animator>()!.entryState = PoolKey.anim_IdleEnemy;
            // The capsule is centred at half its height, so it reaches from the feet at 0 up to
            // 1.9. If the height changes, the centre must become half of the new value or the
            // collider sinks or floats.
            var body = guard.AddComponent<CapsuleCollider>();
            body.Center = new Vector3(0f, 0.95f, 0f);
            body.Radius = 0.3f;
            body.Height = 1.9f;
            var man = guard.AddComponent<VantorMan>();
            // Parented to the rifle rather than to the guard, so the firing point follows the
            // weapon through the poses of the animation.
            var muzzle = new SceneObject("Muzzle", rifle.Transform);
            muzzle.Transform.LocalPosition = HeldPoses.RifleMuzzle;
            man.transGun = muzzle.Transform;
            man.posSpinePlayer = look.Bone(Bone.Spine);
            man.laser = LaserLine(guard, "Laser");
            // Just the line component is switched off; its scene object stays active, so enabling
            // the component is enough to show the beam.
            man.laser.Enabled = false;
            man.bloodParticle = Blood(guard, 1.3f);
            // The list is added to and not cleared, so building guards twice for one manager would
            // leave both sets in it.
            mgr.listVantorMans.Add(guard);
        }
    }


    /// <summary>The violator's sign: a red diamond floating over the head.</summary>
    internal static SceneObject SignalMarker(SceneObject figure)
    {
        var marker = new SceneObject("CanvasSignal", figure.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 2.25f, 0f);
        // A quarter of a half turn about Z stands the square face on its corner, which makes the
        // diamond. With sides of 0.28 it measures about 0.4 from tip to tip.
        marker.Transform.LocalRotation = Engine.Mathematics.Rotations.Euler(0f, 0f, 45f);
        var r = marker.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Box;
        r.material = new Material(new Color32(240, 30, 40), lit: false);
        marker.Transform.LocalScale = new Vector3(0.28f, 0.28f, 0.06f);
        // Handed back hidden, so the caller has to keep the reference and activate it when the
        // figure is to be marked.
        marker.SetActive(false);
        return marker;
    }

    internal static LineRenderer LaserLine(SceneObject on, string name)
    {
        var obj = new SceneObject(name, on.Transform);
        var line = obj.AddComponent<LineRenderer>();
        line.width = 0.035f;
        line.color = Laser;
        // Points given to this line are world positions, so they need no conversion into the frame
        // of the object it hangs on.
        line.useWorldSpace = true;
        return line;
    }

    internal static SceneObject Blood(SceneObject on, float height)
    {
        var obj = new SceneObject("BloodParticle", on.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.kind = ParticleKind.Blood;
        // Works together with the inactive object below: nothing plays while the scene is built,
        // and activating the object starts the effect.
        ps.playOnAwake = true;
        obj.SetActive(false);
        return obj;
    }

    // ---- cameras -----------------------------------------------------------------------


    /// <summary>The tower view, the scope camera and the lose camera; returns the view pivot and the scope camera.</summary>
    internal static (Transform pivot, VirtualCamera sight) BuildCameras(ShellObjects shell, SceneObject game, ShootingGameManager mgr, Vector3 towerAt, float towerHeight, float viewPitch, float viewYaw, float viewFov, float scopeFov)
    {
        var eye = EyeOnTower(towerAt, towerHeight);
        var view = Engine.Mathematics.Rotations.Euler(viewPitch, viewYaw, 0f);

        // The pivot sits at the sniper's eye and the play camera hangs from it, 4.2 behind and 0.7
        // up and to the right. Turning the pivot therefore swings the camera around the eye and
        // keeps the sniper in the same part of the frame.
        var pivotObj = new SceneObject("CMRPivot", game.Transform);
        pivotObj.Transform.Position = eye;
        pivotObj.Transform.Rotation = view;
        var normal = new SceneObject("CMRPlayer", pivotObj.Transform);
        normal.Transform.LocalPosition = new Vector3(0.7f, 0.7f, -4.2f);
        var normalCam = normal.AddComponent<VirtualCamera>();
        normalCam.fieldOfView = viewFov;
        // The priorities form a ladder: tower view 10, scope 20, lose camera 30, bullet camera 40.
        // The upper three start inactive, so activating one lets it take over from those below,
        // and deactivating it gives the view back.
        normalCam.priority = 10;

        // Home shows the field from where play will see it.
        var main = shell.Camera;
        main.fieldOfView = viewFov;
        // Reads the world pose of the play camera, so the pivot must already be placed and turned
        // at this point.
        main.Transform.SetPositionAndRotation(normal.Transform.Position, normal.Transform.Rotation);
        var brain = main.GetComponent<CameraBrain>()!;
        brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 1f);

        var sightObj = new SceneObject("SightCamera", game.Transform);
        // The offset is rotated by the view first, so the scope camera lies half a metre ahead
        // along the line of sight whatever the yaw. It is not a child of the pivot, so turning one
        // does not turn the other; BuildTouch passes both to the aiming component.
        sightObj.Transform.Position = eye + Vector3.Transform(new Vector3(0f, -0.1f, 0.5f), view);
        sightObj.Transform.Rotation = view;
        var sight = sightObj.AddComponent<VirtualCamera>();
        sight.fieldOfView = scopeFov;
        sight.priority = 20;
        sightObj.SetActive(false);
        mgr.sightCamera = sight;

        var sniperLook = eye + new Vector3(0f, -0.6f, 0f);
        // Aims 0.6 below the eye, at the upper body, from a little over 5 metres away. The offset
        // is along world axes and does not turn with viewYaw, so a scene with another heading sees
        // the sniper from another side.
        mgr.CMRLose = EndCamera("CMRLose", game, sniperLook + new Vector3(4.5f, 1.2f, 2.5f), sniperLook, 30);
        mgr.CMRLose.SceneObject.AddComponent<ImpulseSource>();
        // Both fields refer to one object, so switching either on or off affects the other.
        mgr.CMREndGame = mgr.CMRLose.SceneObject;
        return (pivotObj.Transform, sight);
    }

    internal static VirtualCamera EndCamera(string name, SceneObject game, Vector3 at, Vector3 look, int priority)
    {
        var obj = new SceneObject(name, game.Transform);
        obj.Transform.Position = at;
        // Needs the position set above, since the direction is taken from there to the target.
        obj.Transform.LookAt(look);
        var cam = obj.AddComponent<VirtualCamera>();
        cam.fieldOfView = 50f;
        cam.priority = priority;
        obj.SetActive(false);
        return cam;
    }


    /// <summary>The head-shot bullet at the scope, with the camera that rides beside it on a short track.</summary>
    internal static void BuildBullet(SceneObject game, ShootingGameManager mgr, Transform sight)
    {
        var bulletObj = new SceneObject("Bullet", game.Transform);
        // Read once, while building. Moving the scope camera later does not move the bullet, so
        // the sight transform has to be in place before this call.
        bulletObj.Transform.Position = sight.Position + sight.Forward * 0.8f;
        var bullet = bulletObj.AddComponent<Bullet>();
        bullet.time = 5f;
        // There are two separate switches: the component is disabled here and the root object is
        // made inactive at the end. Activating the object alone shows the bullet without running
        // this component.
        bullet.Enabled = false;
        // The body is a child of the root, beside the track and the cart. Moving the root carries
        // all of them, while moving the body leaves the track where it is.
        var body = new SceneObject("BulletBody", bulletObj.Transform);
        bullet.objBullet = body.Transform;
        var model = new SceneObject("ModelBullet", body.Transform);
        // The long side is Y, matching the bullet frame in which up points at the target.
        model.Transform.LocalScale = new Vector3(0.05f, 0.16f, 0.05f);
        var r = model.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Capsule;
        r.material = new Material(new Color32(230, 180, 60));
        var trail = model.AddComponent<TrailRenderer>();
        trail.time = 1.5f;
        trail.width = 0.03f;
        trail.color = new Color32(255, 255, 255, 200);
        mgr.modelBullet = model;

        // The track lies in the bullet's own frame (its up axis points at the head).
        var track = new SceneObject("BulletTrack", bulletObj.Transform);
        var path = track.AddComponent<DollyPath>();
        // Closing in from behind the bullet and only a hand's width off its line: in a portrait
        // frame the head far ahead and the bullet near by must both fit the narrow width.
        path.waypoints.Add(new Vector3(0.04f, -3.2f, 0.04f));
        path.waypoints.Add(new Vector3(0.06f, -1.8f, 0.06f));
        path.waypoints.Add(new Vector3(0.07f, -1.1f, 0.07f));
        var cartObj = new SceneObject("DollyCart", bulletObj.Transform);
        var cart = cartObj.AddComponent<DollyCart>();
        cart.path = path;
        // The cart supplies just the position along the track; the camera's lookAt keeps it turned
        // to the bullet body.
        cart.orientAlongPath = false;
        var cam = cartObj.AddComponent<VirtualCamera>();
        cam.lookAt = body.Transform;
        cam.fieldOfView = 40f;
        cam.priority = 40;
        bullet.CmrVirtualBullet = cam;
        mgr.dollyCart = cartObj;
        mgr.bullet = bulletObj.Transform;
        bulletObj.SetActive(false);
    }

    // ---- display and touch -------------------------------------------------------------

    /// <summary>The countdown, the ammo panel, the scope button with its hints and the scope overlay.</summary>
    internal static void BuildHudControls(ShellObjects shell, ShootingGameManager mgr)
    {
        var canvas = shell.CanvasLevel;
        // The scope goes in first: the ammo count drawn after it stays readable over its dark frame.
        BuildSightPanel(shell, mgr);
        var count = Ui.Text("StartTimeText", canvas, Ui.Center, new Vector2(0, 240), new Vector2(400, 300), "3", 240, Color32.White, TextAlign.MiddleCenter, bold: true);
        mgr.startTimeText = count;

        var ammo = Ui.Panel("Ammo", canvas, Ui.BottomLeft, new Vector2(50, 300), new Vector2(260, 120), Glass, 40);
        // Lets touches on the panel pass through to the look area instead of being swallowed by
        // the display.
        ammo.RaycastTarget = false;
        Ui.Text("Label", ammo, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(130, 90), "AMMO", 40, Soft, TextAlign.MiddleLeft, bold: true);
        mgr.numbBulletText = Ui.Text("NumbBullet", ammo, new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(90, 100), "5", 68, Coin, TextAlign.MiddleRight, bold: true);

        var scope = RaisedButton("ButtonScope", canvas, Ui.BottomRight, new Vector2(-60, 290), new Vector2(300, 170), "SCOPE", Pink, PinkDark, 64, mgr.OnPressBinoculars);
        scope.SceneObject.SetActive(false);
        mgr.binocularsButton = scope;
        var hint = Ui.Panel("TutorialBinoculars", canvas, Ui.BottomRight, new Vector2(-60, 500), new Vector2(420, 100), Glass, 40);
        hint.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", hint), "Tap to aim", 46, Color32.White, TextAlign.MiddleCenter, bold: true);
        hint.SceneObject.SetActive(false);
        mgr.tutorial = hint.SceneObject;

        var swipe = Ui.Panel("TutorialMove", canvas, Ui.Center, new Vector2(0, -300), new Vector2(760, 120), Glass, 50);
        swipe.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", swipe), "<  Drag to look around  >", 48, Color32.White, TextAlign.MiddleCenter, bold: true);
        SwipeTutorial.Build(swipe.GetComponent<RectTransform>()!, Ui.Top, new Vector2(0, 150));
        // The group starts fully transparent, so activating the object is not enough to show the
        // hint: its alpha has to be raised as well. Raycasts are off so that the drag it asks for
        // is not blocked by the hint itself.
        Ui.Group(swipe, alpha: 0f, interactable: false, blocksRaycasts: false);
        swipe.SceneObject.SetActive(false);
        mgr.tutorialMove = swipe.SceneObject;
    }

    /// <summary>The scope overlay: a dark frame around the lens, the reticle, the exit control and the shoot hint.</summary>
    internal static void BuildSightPanel(ShellObjects shell, ShootingGameManager mgr)
    {
        var panel = Ui.Rect("SightPanel", shell.CanvasLevel);
        // Opaque: the 3D view is drawn only inside the lens's square, the frame covers the rest.
        var dark = new Color32(8, 8, 12);
        const float lens = 980f;
        // Height of each band above and below the lens on a 1920 high canvas: (1920 - 980) / 2 =
        // 470, and 470 + 980 + 470 fills it exactly.
        float side = (1920f - lens) * 0.5f;
        Shade(panel, "Top", Ui.Top, new Vector2(1080, side), dark);
        Shade(panel, "Bottom", Ui.Bottom, new Vector2(1080, side), dark);
        // Fully transparent: this rectangle marks the square that ViewWindow works with, and its
        // size must stay equal to the gap between the bands.
        var ring = Ui.Panel("Lens", panel, Ui.Center, Vector2.Zero, new Vector2(lens, lens), new Color32(0, 0, 0, 0), lens * 0.5f);
        ring.RaycastTarget = false;
        ring.SceneObject.AddComponent<ViewWindow>();
        // A round lens: dark out to the corners between the bands, then a soft falloff inside the rim.
        Vignette(panel, "LensOuter", 1480f, lens * 0.5f, dark);
        // With a lens of 980 the holes have radii of 490, 462 and 400, so the darkening grows in
        // steps towards the edge. The outer square of 1480 is a fixed number and must stay larger
        // than the lens diagonal, about 1386, or the corners of the 3D square would show.
        Vignette(panel, "LensRim", lens, lens * 0.5f - 28f, new Color32(8, 8, 12, 170));
        Vignette(panel, "LensFalloff", lens - 56f, lens * 0.5f - 90f, new Color32(8, 8, 12, 70));
        Shade(panel, "CrossH", Ui.Center, new Vector2(lens * 0.9f, 4), new Color32(10, 10, 10, 220));
        Shade(panel, "CrossV", Ui.Center, new Vector2(4, lens * 0.9f), new Color32(10, 10, 10, 220));
        var dot = Circle("Dot", panel, Ui.Center, Vector2.Zero, 14, new Color32(240, 30, 40));
        dot.RaycastTarget = false;
        RaisedButton("ButtonExitSight", panel, Ui.TopRight, new Vector2(-50, -120), new Vector2(200, 120), "BACK", Blue, BlueDark, 50, mgr.ExitSightPanel);
        panel.SceneObject.SetActive(false);
        mgr.sightPanel = panel.SceneObject;

        // Parented to the canvas and not to the scope panel, so hiding the panel leaves this hint
        // as it was; it has to be switched through textShoot.
        var shoot = Ui.Panel("TextShoot", shell.CanvasLevel, Ui.Bottom, new Vector2(0, 520), new Vector2(760, 110), Glass, 50);
        shoot.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", shoot), "Drag to aim, lift to SHOOT", 48, Color32.White, TextAlign.MiddleCenter, bold: true);
        Ui.Group(shoot, interactable: false, blocksRaycasts: false);
        shoot.SceneObject.SetActive(false);
        mgr.textShoot = shoot.SceneObject;
    }

    private static void Vignette(RectTransform parent, string name, float width, float hole, Color32 color)
    {
        var img = Ui.Panel(name, parent, Ui.Center, Vector2.Zero, new Vector2(width, width), color, 0);
        // The image is a square with a round opening of this radius, in the same units as its
        // width. Half the width is where the opening touches the sides.
        img.RingHoleRadius = hole;
        img.RaycastTarget = false;
    }

    internal static void Shade(RectTransform parent, string name, Vector2 anchor, Vector2 size, Color32 color)
    {
        var img = Ui.Panel(name, parent, anchor, Vector2.Zero, size, color, 0);
        img.RaycastTarget = false;
    }

    /// <summary>The drag-to-look area and the scope's aim-and-shoot area (<typeparamref name="TBin"/>).</summary>
    internal static void BuildTouch<TBin>(ShellObjects shell, ShootingGameManager mgr, Transform pivot, SceneObject sniper, Transform sight, float spinSpeed) where TBin : Binoculars, new()
    {
        // This area stays active after the build, while the scope area below is switched off, so
        // the two do not compete for drags at the start.
        var normal = new SceneObject("TouchLook", shell.Touch.Transform);
        var look = normal.AddComponent<VantorManController>();
        look.spinSpeed = spinSpeed;
        look.transCMR = pivot;
        look.transPlayer = sniper.Transform;
        mgr.touch = normal;

        var scope = new SceneObject("SightTouch", shell.Touch.Transform);
        var bin = scope.AddComponent<TBin>();
        scope.AddComponent<ImpulseSource>();
        bin.spinSpeed = spinSpeed;
        // The aiming component gets the scope camera as well as the tower pivot and the sniper,
        // whereas the look component above gets just the last two.
        bin.transCMR = sight;
        bin.transCMRPlayer = pivot;
        bin.transPlayer = sniper.Transform;
        // The head is identified by its bone name, so a collider meant to count as a head must
        // carry the name that MannequinBones gives.
        bin.colliderHead = MannequinBones.NameOf(Bone.Head);
        // Enough for a quick burst while the first tracers still fade.
        bin.tracers = Tracers(shell.Game, ready: 4);
        scope.SetActive(false);
        mgr.sightTouch = scope;
    }

    /// <summary>A tracer template under <paramref name="parent"/> and <paramref name="ready"/> copies of it, made with the scene.</summary>
    internal static TracerPool Tracers(SceneObject parent, int ready) => new(TracerTemplate(parent), ready);

    private static TrailRenderer TracerTemplate(SceneObject game)
    {
        var holder = new SceneObject("TracerTemplate", game.Transform);
        var trail = holder.AddComponent<TrailRenderer>();
        // Also decides how soon a copy can be reused: the pool waits for the flight time plus this
        // value. A tracer flying 0.1 s is free again after 0.45 s, and a shot that finds no free
        // copy adds a new one.
        trail.time = 0.35f;
        trail.width = 0.05f;
        trail.color = new Color32(255, 244, 200, 230);
        // The template stays hidden and serves just for copying. TracerPool detaches its copies
        // from any parent and activates a copy when it is fired.
        holder.SetActive(false);
        return trail;
    }
}
