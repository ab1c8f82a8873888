using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Shell;

/// <summary>One marker of the home panel's row: where the stored level stands in the cycle of mini-games.</summary>
public sealed class ItemProgressHome : Behaviour
{
    public int id;
    public Image? img1, img2, img3;
    public bool opened = true;
    public int _numb;

    // Shown from the first drawn frame: a scene is drawn once before any Start or Update runs.
    protected override void OnEnable() => Update();

    protected override void Start() => _numb = MenuManager.Instance?.numbMiniGame ?? 6;

    protected override void Update()
    {
        if (_numb == 0) _numb = MenuManager.Instance?.numbMiniGame ?? 6;
        if (_numb <= 0) return;
        int level = RemoteConfigManager.StoredLevel(Runtime.Store);
        int r = level % _numb;
        if (r != 0)
        {
            if (id == r) Current();
            else if (id < r) Passed();
        }
        else if (id == _numb) Current();
        else Passed();
    }

    private void Current()
    {
        Show(img1, true); Show(img2, true); Show(img3, false);
        if (!opened || img2 == null) return;
        img2.Transform.DOScale(1.15f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        opened = false;
    }

    private void Passed()
    {
        Show(img1, true); Show(img3, true); Show(img2, false);
        opened = true;
    }

    private static void Show(Image? img, bool on)
    {
        if (img != null && img.SceneObject.ActiveSelf != on) img.SceneObject.SetActive(on);
    }

    /// <summary>What a marker shows for a level: 0 unchanged, 1 current, 2 passed (the rule above as data, for tools and tests).</summary>
    public static int StateFor(int id, int level, int numb)
    {
        int r = level % numb;
        if (r != 0) return id == r ? 1 : id < r ? 2 : 0;
        return id == numb ? 1 : 2;
    }
}

/// <summary>Shows the avatar picture of the cycle the stored level belongs to (or the next cycle's).</summary>
public sealed class AvatarLevel : Behaviour
{
    public List<Engine.Resources.Picture> listAvatar = new();
    public int indexState;
    public Image? avatar;
    public int _numb;

    protected override void OnEnable() => Update();

    protected override void Start()
    {
        _numb = MenuManager.Instance?.numbMiniGame ?? 6;
        // A scene opened straight from the command line is built before the window renders the
        // portraits: take whatever is registered under each picture's name now.
        var registry = Runtime.FindSystem<Engine.Resources.PictureRegistry>();
        if (registry == null) return;
        for (int i = 0; i < listAvatar.Count; i++)
            if (registry.Load(listAvatar[i].Name) is { } current) listAvatar[i] = current;
    }

    protected override void Update()
    {
        if (_numb == 0) _numb = MenuManager.Instance?.numbMiniGame ?? 6;
        if (_numb <= 0 || avatar == null) return;
        int level = RemoteConfigManager.StoredLevel(Runtime.Store);
        int index = IndexFor(level, _numb, indexState);
        // A level past the scene's list keeps the last picture rather than failing every frame.
        if (listAvatar.Count == 0) return;
        avatar.Sprite = listAvatar[Math.Clamp(index, 0, listAvatar.Count - 1)];
    }

    public static int IndexFor(int level, int numb, int indexState)
    {
        int q = level / numb;
        bool exact = level % numb == 0;
        return indexState == 0 ? (exact ? q - 1 : q) : (exact ? q : q + 1);
    }
}

/// <summary>A hint that pulses: scale to 1.15 and back, forever.</summary>
public sealed class Tutorial : Behaviour
{
    protected override void Start() => Transform.DOScale(1.15f, 0.5f).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>The swipe hint: the hand runs a figure-of-eight around its anchor.</summary>
public sealed class SwipeTutorial : Behaviour
{
    public float t;
    public float Radius = 200f;
    public RectTransform? hand;
    public float speed = 10f;

    protected override void LateUpdate()
    {
        if (hand != null) hand.AnchoredPosition = Lemniscate(t, Radius);
        t += speed * Runtime.Clock.SmoothDeltaTime;
    }

    /// <summary>Scene value: one figure-of-eight in about two seconds.</summary>
    public const float HintSpeed = 170f;

    /// <summary>
    /// The hint for an intro that asks for a drag: a fingertip running its figure-of-eight inside
    /// <paramref name="parent"/>, shown and hidden with it.
    /// </summary>
    public static SwipeTutorial Build(RectTransform parent, Vector2 anchor, Vector2 at, float radius = 150f)
    {
        var area = Ui.Rect("SwipeHint", parent, anchor, at, new Vector2(radius * 2f + 110f, radius + 110f));
        var hand = Ui.Rect("Hand", area, Ui.Center, Vector2.Zero, new Vector2(100, 100));
        Ui.Image(hand, new Color32(255, 255, 255, 80), 50).RaycastTarget = false;
        Ui.Image(Ui.Rect("Tip", hand, Ui.Center, Vector2.Zero, new Vector2(58, 58)), new Color32(255, 255, 255, 235), 29).RaycastTarget = false;
        var swipe = area.SceneObject.AddComponent<SwipeTutorial>();
        swipe.hand = hand;
        swipe.Radius = radius;
        swipe.speed = HintSpeed;
        return swipe;
    }

    public static Vector2 Lemniscate(float degrees, float radius)
    {
        float th = degrees * MathF.PI / 180f;
        float s = MathF.Sin(th), c = MathF.Cos(th);
        float d = 1f + s * s;
        return new Vector2(radius * c / d, radius * s * c / d);
    }
}

/// <summary>Turns about the vertical axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Runtime.Clock.DeltaTime;
        Transform.EulerAngles = angle;
    }
}

/// <summary>Keeps a sprite facing the same way as the camera.</summary>
public sealed class LookAtCamera3D : Behaviour
{
    public bool activeOnEnable = true;
    public bool activeOnStart = true;
    public bool isUpdate = true;
    public Engine.Rendering.Camera? mainCamera;
    public Transform? mTranform;

    protected override void Awake()
    {
        mainCamera = Engine.Rendering.Camera.Main;
        mTranform = Transform;
    }

    protected override void OnEnable() { if (activeOnEnable) Orient(); }
    protected override void Start() { if (activeOnStart) Orient(); }
    protected override void LateUpdate() { if (isUpdate) Orient(); }

    private void Orient()
    {
        if (mainCamera.IsEmpty()) mainCamera = Engine.Rendering.Camera.Main;
        if (mainCamera == null || mTranform == null) return;
        var cam = mainCamera.Transform;
        mTranform.LookAt(mTranform.Position + cam.Forward, cam.Up);
    }
}

/// <summary>Lets camera moves, blends and shakes run at normal speed during slow motion.</summary>
public sealed class UnscaledTimeCameraRig : Behaviour
{
    protected override void Awake()
    {
        Engine.CameraRig.CameraImpulseManager.Current.IgnoreTimeScale = true;
        var main = Engine.Rendering.Camera.Main;
        // Built before the camera woke: look on this object, where the brain usually sits.
        var brain = main?.GetComponent<Engine.CameraRig.CameraBrain>() ?? GetComponent<Engine.CameraRig.CameraBrain>();
        if (brain == null)
        {
            Runtime.Log.Warning("UnscaledTimeCameraRig: no camera brain on the main camera");
            return;
        }
        brain.updateMethod = Engine.CameraRig.BrainUpdateMethod.LateUpdate;
        brain.ignoreTimeScale = true;
    }
}
