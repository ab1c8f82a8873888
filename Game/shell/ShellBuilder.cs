using System.Numerics;
using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Resources;
using SixTrials.Engine.UI;
using SixTrials.Game.Ads;
using SixTrials.Game.Shell;
using static SixTrials.Game.Shell.ShellStyle;

namespace SixTrials.Game.Shell;

/// <summary>What a mini-game's scene builder gets back from the shell: where its content goes.</summary>
public sealed class ShellObjects
{
    public required UiManager Ui { get; init; }
    public required MusicManager Music { get; init; }
    public required SettingManager Settings { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>The mini-game's 3D content: inactive until start, then activated by the start button.</summary>
    public required SceneObject Game { get; init; }
    /// <summary>The touch-input area (a full-screen rect on its own canvas), activated at start.</summary>
    public required RectTransform Touch { get; init; }
    /// <summary>The in-level display canvas, activated at start.</summary>
    public required Canvas CanvasLevel { get; init; }
    /// <summary>Put the mini-game's revive component here; activating this object performs a revive.</summary>
    public required SceneObject ReviveLevel { get; init; }
    /// <summary>The floor of the empty arena (children of <see cref="Game"/> sit on it).</summary>
    public required SceneObject Arena { get; init; }
    public required Button StartButton { get; init; }
    public required Button SettingButton { get; init; }
    public required Button ShopButton { get; init; }
    public required Button BackButton { get; init; }
}

/// <summary>
/// The parts every mini-game scene shares: persistent managers (first scene only), camera,
/// sound, level flow with its home, settings, shop, win and lose screens, the level canvas,
/// the revive object and the idle-ad popup.
/// </summary>
public static partial class ShellBuilder
{
    public const string HomeCanvasName = "CanvasHome";
    public const string LevelCanvasName = "CanvasLevel";

    public static ShellObjects Build(Scene scene, string title, Color32 accent)
    {
        BuildPersistentManagers();
        var camera = BuildCamera(accent);
        var music = BuildSound();
        var arena = BuildArena(accent);
        var game = new SceneObject("Game");
        game.SetActive(false);
        // Built now, with the scene: the Start press only shows it.
        game.Runtime.WakeWhileHidden(game);
        var touch = BuildTouch();
        var canvasLevel = BuildLevelCanvas();
        var reviveLevel = new SceneObject("ReviveLevel");
        reviveLevel.SetActive(false);
        reviveLevel.AddComponent<LevelHudOnRevive>();

        var home = Ui.Canvas(HomeCanvasName, sortOrder: 20);
        var flow = home.SceneObject.AddComponent<UiManager>();
        var (panelHome, money, start, setting, shop) = BuildHomePanel(home, title, accent, flow);
        var (panelSetting, settings, back) = BuildSettingsPanel(home, flow);
        BuildPausePanel(flow, settings);
        var panelShop = Hidden("PanelShop", home);
        var winLevel = Hidden("WinLevel", home);
        var loseLevel = Hidden("LoseLevel", home);
        var popupAds = Hidden("PopupAds", home);
        BuildSkinCatalogue();
        BuildWinScreen(winLevel, flow);
        BuildLoseScreen(loseLevel, flow);
        BuildShop(panelShop, flow);
        CountdownTime.BuildPopup(popupAds);

        flow.cameraMain = camera;
        flow.touch = touch.SceneObject;
        flow.game = game;
        flow.canvasLevel = canvasLevel;
        // Faded out under the result screens, back for a revive.
        flow.levelHud = Ui.Group(canvasLevel);
        flow.reviveLevel = reviveLevel;
        flow.shopButton = shop;
        flow.panelHome = panelHome;
        flow.panelSetting = panelSetting;
        flow.panelShop = panelShop;
        flow.winLevel = winLevel;
        flow.loseLevel = loseLevel;
        flow.popupAds = popupAds;
        flow.resultJuice = ResultJuice.Build(camera);
        flow.txtMoneyGame = money;

        return new ShellObjects
        {
            Ui = flow, Music = music, Settings = settings, Camera = camera, Game = game, Touch = touch,
            CanvasLevel = canvasLevel, ReviveLevel = reviveLevel, Arena = arena,
            StartButton = start, SettingButton = setting, ShopButton = shop, BackButton = back,
        };
    }

    // A scene opened directly (--scene, tests) still gets the run's singletons; after the
    // loading scene these copies find the live ones and remove themselves.
    private static void BuildPersistentManagers()
    {
        new SceneObject("RemoteConfigManager").AddComponent<RemoteConfigManager>();
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        new SceneObject("AdsManagerAppOpen").AddComponent<AdsManagerAppOpen>();
        if (MenuManager.Instance == null)
        {
            var routing = new SceneObject("MenuManager").AddComponent<MenuManager>();
            routing.runsLoadingScreen = false;
        }
    }

    private static Camera BuildCamera(Color32 accent)
    {
        var obj = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 15, -15);
        obj.Transform.LookAt(new Vector3(0, 0, 2.5f));
        var cam = obj.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = Color32.Lerp(new Color32(150, 196, 236), accent, 0.15f);
        cam.skyColor = Color32.Lerp(new Color32(58, 112, 214), accent, 0.2f);
        // Only the deep fields reach it: the far end of a long floor melts into the horizon.
        cam.fogStart = 28f;
        cam.fogEnd = 90f;
        // The mini-game's virtual cameras drive this brain; slow motion must not slow them.
        obj.AddComponent<Engine.CameraRig.CameraBrain>();
        obj.AddComponent<UnscaledTimeCameraRig>();
        return cam;
    }

    /// <summary>The empty arena, seen behind the home panel: floor, a round stage and a ring of posts.</summary>
    private static SceneObject BuildArena(Color32 accent)
    {
        var arena = new SceneObject("Arena");
        Part("Floor", arena, MeshShape.Plane, Vector3.Zero, new Vector3(4f, 1f, 5f), new Color32(226, 220, 204));
        Part("Stage", arena, MeshShape.Cylinder, new Vector3(0, 0.05f, 1f), new Vector3(11f, 0.1f, 11f), Color32.Lerp(new Color32(250, 246, 236), accent, 0.3f));
        Part("StageRim", arena, MeshShape.Cylinder, new Vector3(0, 0.03f, 1f), new Vector3(11.8f, 0.06f, 11.8f), Color32.Lerp(accent, Color32.Black, 0.25f));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI * 2f / 12f;
            var at = new Vector3(MathF.Cos(a) * 7.4f, 0.6f, 1f + MathF.Sin(a) * 7.4f);
            Part("Post" + i, arena, MeshShape.Cylinder, at, new Vector3(0.5f, 1.2f, 0.5f), i % 2 == 0 ? accent : new Color32(250, 250, 250));
        }
        return arena;
    }

    private static void Part(string name, SceneObject parent, MeshShape shape, Vector3 at, Vector3 scale, Color32 color)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = new Material(color);
    }

    private static MusicManager BuildSound()
    {
        var obj = new SceneObject("MusicManager");
        AudioSource Source(string name)
        {
            var s = new SceneObject(name, obj.Transform).AddComponent<AudioSource>();
            s.playOnAwake = false;
            return s;
        }
        // Sources first: the sound object's wake sets their volumes.
        var soundSFX = Source("SoundSFX");
        var soundtrack = Source("Soundtrack");
        var runSFX = Source("RunSFX");
        var timeSFX = Source("TimeSFX");
        var music = obj.AddComponent<MusicManager>();
        music.soundSFX = soundSFX; music.soundtrack = soundtrack; music.runSFX = runSFX; music.timeSFX = timeSFX;
        music.AssignClips(ClipLibrary.Shared);
        return music;
    }

    private static RectTransform BuildTouch()
    {
        var canvas = Ui.Canvas("Touch", sortOrder: 1);
        canvas.SceneObject.SetActive(false);
        return canvas.GetComponent<RectTransform>()!;
    }

    private static Canvas BuildLevelCanvas()
    {
        var canvas = Ui.Canvas(LevelCanvasName, sortOrder: 10);
        var pill = Ui.Panel("LevelPill", canvas, Ui.Top, new Vector2(0, -60), new Vector2(340, 100), Glass, 50);
        pill.RaycastTarget = false;
        Ui.Text(Ui.Rect("LevelText", pill), "LEVEL", 46, Color32.White, TextAlign.MiddleCenter, bold: true);
        canvas.SceneObject.AddComponent<LevelLabel>().label = pill.SceneObject.FindChild("LevelText")!.GetComponent<Text>();
        canvas.SceneObject.SetActive(false);
        return canvas;
    }

    private static (SceneObject panel, Text money, Button start, Button setting, Button shop) BuildHomePanel(Canvas home, string title, Color32 accent, UiManager flow)
    {
        var panel = Ui.Rect("PanelHome", home).SceneObject;
        var root = panel.GetComponent<RectTransform>()!;

        // Top bar: settings on the left, coins on the right.
        var setting = RaisedButton("ButtonSetting", root, Ui.TopLeft, new Vector2(50, -60), new Vector2(130, 130), "♪", Blue, BlueDark, 72, flow.OnPressSetting);
        var coinPill = Ui.Panel("CoinPill", root, Ui.TopRight, new Vector2(-50, -70), new Vector2(330, 110), Glass, 55);
        coinPill.RaycastTarget = false;
        var coin = Circle("CoinIcon", coinPill, new Vector2(0, 0.5f), new Vector2(14, 0), 84, Coin);
        Circle("CoinInner", coin, Ui.Center, Vector2.Zero, 58, CoinDark);
        Ui.Text("CoinMark", coin, Ui.Center, new Vector2(0, 2), new Vector2(80, 80), "$", 50, Color32.White, TextAlign.MiddleCenter, bold: true);
        var money = Ui.Text("TxtMoneyGame", coinPill, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(200, 90), "0", 58, Color32.White, TextAlign.MiddleRight, bold: true);

        // Title: the level and this mini-game's name, on a soft pill so it reads over any backdrop.
        Ui.Panel("TitlePill", root, Ui.Top, new Vector2(0, -330), new Vector2(640, 150), new Color32(255, 255, 255, 150), 75).RaycastTarget = false;
        var levelTitle = Ui.Text("TxtLevel", root, Ui.Top, new Vector2(0, -330), new Vector2(1000, 150), "LEVEL 1", 124, Ink, TextAlign.MiddleCenter, bold: true);
        panel.AddComponent<LevelLabel>().label = levelTitle;
        var gameTag = Ui.Panel("GameTag", root, Ui.Top, new Vector2(0, -460), new Vector2(560, 90), accent, 45);
        gameTag.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", gameTag), title, 50, Color32.White, TextAlign.MiddleCenter, bold: true);

        BuildProgressRow(root);

        // Bottom: the start button, with the shop beside it once a skin has been claimed.
        var start = RaisedButton("ButtonStart", root, Ui.Bottom, new Vector2(0, 430), new Vector2(640, 190), "START", Go, GoDark, 92, flow.OnPressStart);
        start.SceneObject.AddComponent<Tutorial>();
        // The hint on a pill of its own, readable over any floor.
        var tapHint = Ui.Panel("TapHint", root, Ui.Bottom, new Vector2(0, 300), new Vector2(540, 84), Glass, 42);
        tapHint.RaycastTarget = false;
        Ui.Text(Ui.Rect("Text", tapHint), "Tap START to play", 44, Color32.White, TextAlign.MiddleCenter, bold: true);
        // Beside START and clear of the banner's margin.
        var shop = RaisedButton("ButtonShop", root, Ui.BottomLeft, new Vector2(30, 300), new Vector2(200, 120), "SHOP", Pink, PinkDark, 52, flow.OnPressShop);
        shop.SceneObject.SetActive(false);
        return (panel, money, start, setting, shop);
    }

    /// <summary>Six markers for the cycle of mini-games, with this cycle's and the next cycle's avatar at the ends.</summary>
    private static void BuildProgressRow(RectTransform root)
    {
        var row = Ui.Panel("ProgressRow", root, Ui.Top, new Vector2(0, -640), new Vector2(1040, 200), Card, 100);
        row.RaycastTarget = false;
        Ui.Panel("Track", row, Ui.Center, Vector2.Zero, new Vector2(640, 14), Soft, 7).RaycastTarget = false;
        const float spacing = 124f;
        for (int i = 1; i <= 6; i++)
        {
            var slot = Ui.Rect("ItemProgressHome" + i, row, Ui.Center, new Vector2((i - 3.5f) * spacing, 0), new Vector2(100, 100));
            var img1 = Circle("Base", slot, Ui.Center, Vector2.Zero, 84, Soft);
            Ui.Text("Number", img1, Ui.Center, Vector2.Zero, new Vector2(84, 84), i.ToString(), 44, Muted, TextAlign.MiddleCenter, bold: true);
            var img2 = Circle("Current", slot, Ui.Center, Vector2.Zero, 100, Coin);
            Ui.Text("Number", img2, Ui.Center, Vector2.Zero, new Vector2(100, 100), i.ToString(), 52, Color32.White, TextAlign.MiddleCenter, bold: true);
            var img3 = Circle("Passed", slot, Ui.Center, Vector2.Zero, 84, Go);
            Ui.Text("Check", img3, Ui.Center, Vector2.Zero, new Vector2(84, 84), "✓", 52, Color32.White, TextAlign.MiddleCenter, bold: true);
            img2.SceneObject.SetActive(false);
            img3.SceneObject.SetActive(false);
            var marker = slot.SceneObject.AddComponent<ItemProgressHome>();
            marker.id = i; marker.img1 = img1; marker.img2 = img2; marker.img3 = img3;
        }
        AddAvatar(row, "AvatarNow", new Vector2(-442, 0), 0);
        AddAvatar(row, "AvatarNext", new Vector2(442, 0), 1);
    }

    private static void AddAvatar(Image row, string name, Vector2 position, int indexState)
    {
        var ring = Circle(name, row, Ui.Center, position, 140, indexState == 0 ? Blue : Pink);
        Circle("Face", ring, Ui.Center, Vector2.Zero, 114, indexState == 0 ? new Color32(214, 232, 255) : new Color32(255, 220, 236));
        // The portrait is square with a clear background and a roomy frame: drawn larger than the
        // disc, its bust fills the disc and only clear pixels reach past it.
        var portrait = Ui.Image(Ui.Rect("Avatar", ring, Ui.Center, new Vector2(0, -4), new Vector2(200, 200)), Color32.White);
        portrait.RaycastTarget = false;
        var avatar = ring.SceneObject.AddComponent<AvatarLevel>();
        avatar.indexState = indexState;
        avatar.avatar = portrait;
        var registry = Runtime.Current.GetSystem<PictureRegistry>();
        AvatarPortraits.RegisterPlaceholders(Runtime.Current);
        for (int i = 0; i < AvatarPortraits.Count; i++) avatar.listAvatar.Add(registry.Load(AvatarPortraits.PathOf(i))!);
        portrait.Sprite = avatar.listAvatar[indexState];
    }

    private static (SceneObject panel, SettingManager settings, Button back) BuildSettingsPanel(Canvas home, UiManager flow)
    {
        var (panel, card) = DimmedCard("PanelSetting", home, "SETTINGS", 1100);

        var settingsObj = panel.SceneObject;
        var (music, off1) = SwitchRow(card, "Music", "♪", -230);
        var (sfx, off2) = SwitchRow(card, "Sound", "♫", -420);
        var (vib, off3) = SwitchRow(card, "Vibration", "(•)", -610);

        var back = RaisedButton("ButtonBack", card, Ui.Bottom, new Vector2(0, 70), new Vector2(460, 150), "BACK", Go, GoDark, 70, flow.OnPressBack);

        // The switches must show the store before the level flow's first frame: wake with the scene.
        var settings = home.SceneObject.AddComponent<SettingManager>();
        settings.soundtrack = music; settings.imgS1 = off1;
        settings.soundSFX = sfx; settings.imgS2 = off2;
        settings.vibration = vib; settings.imgS3 = off3;
        settingsObj.SetActive(false);
        return (settingsObj, settings, back);
    }

    /// <summary>Esc's panel over everything of the scene: the two sound switches, resume and quit.</summary>
    private static void BuildPausePanel(UiManager flow, SettingManager settings)
    {
        var canvas = Ui.Canvas("CanvasPause", sortOrder: 60);
        var pause = canvas.SceneObject.AddComponent<PausePanel>();
        var (panel, card) = DimmedCard("PanelPause", canvas, "PAUSED", 1060);
        var (music, _) = SwitchRow(card, "Music", "♪", -230);
        var (sound, _) = SwitchRow(card, "Sound", "♫", -420);
        RaisedButton("ButtonResume", card, Ui.Bottom, new Vector2(0, 260), new Vector2(560, 150), "RESUME", Go, GoDark, 70, pause.Resume);
        RaisedButton("ButtonQuit", card, Ui.Bottom, new Vector2(0, 70), new Vector2(560, 150), "QUIT", Pink, PinkDark, 70, pause.Quit);
        pause.flow = flow;
        pause.settings = settings;
        pause.panel = panel.SceneObject;
        pause.music = music;
        pause.sound = sound;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>A full-screen dim that takes every press, with a titled card in the middle.</summary>
    private static (RectTransform panel, Image card) DimmedCard(string name, Canvas canvas, string title, float height)
    {
        var panel = Ui.Rect(name, canvas);
        ShellStyle.Backdrop("Dim", panel, Dim, blocks: true);
        var card = Ui.Panel("Card", panel, Ui.Center, new Vector2(0, 40), new Vector2(900, height), Card, 56);
        card.RaycastTarget = true;
        var header = Ui.Panel("Header", card, Ui.Top, new Vector2(0, 0), new Vector2(900, 170), Blue, 56);
        header.RaycastTarget = false;
        Ui.Text(Ui.Rect("Title", header), title, 84, Color32.White, TextAlign.MiddleCenter, bold: true);
        return (panel, card);
    }

    /// <summary>A labelled switch: a wide pill that is green with "ON" when on, and shows a red "OFF" marker when off.</summary>
    private static (Toggle toggle, Image offMarker) SwitchRow(Image card, string label, string icon, float y)
    {
        var row = Ui.Panel(label + "Row", card, Ui.Top, new Vector2(0, y), new Vector2(800, 150), new Color32(238, 236, 250), 40);
        row.RaycastTarget = false;
        var badge = Circle(label + "Icon", row, new Vector2(0, 0.5f), new Vector2(25, 0), 100, Blue);
        Ui.Text("Icon", badge, Ui.Center, Vector2.Zero, new Vector2(100, 100), icon, icon.Length > 1 ? 40 : 60, Color32.White, TextAlign.MiddleCenter, bold: true);
        Ui.Text("Label", row, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(360, 100), label, 56, Ink, TextAlign.MiddleLeft, bold: true);

        var rect = Ui.Rect("Toggle" + label, row, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(210, 100));
        Ui.Image(rect, Color32.Clear);
        var offTrack = Ui.Image(Ui.Rect("OffMarker", rect), Pink, 50);
        offTrack.RaycastTarget = false;
        Ui.Text("Text", offTrack, Ui.Center, new Vector2(40, 0), new Vector2(120, 100), "OFF", 40, Color32.White, TextAlign.MiddleCenter, bold: true);
        Circle("Knob", offTrack, new Vector2(0, 0.5f), new Vector2(10, 0), 80, Color32.White);
        var onTrack = Ui.Image(Ui.Rect("Checkmark", rect), Go, 50);
        onTrack.RaycastTarget = false;
        Ui.Text("Text", onTrack, Ui.Center, new Vector2(-40, 0), new Vector2(120, 100), "ON", 40, Color32.White, TextAlign.MiddleCenter, bold: true);
        Circle("Knob", onTrack, new Vector2(1, 0.5f), new Vector2(-10, 0), 80, Color32.White);

        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = onTrack;
        toggle.SetIsOnWithoutNotify(true);
        return (toggle, offTrack);
    }

    private static SceneObject Hidden(string name, Canvas parent)
    {
        var obj = Ui.Rect(name, parent).SceneObject;
        obj.SetActive(false);
        return obj;
    }
}

/// <summary>
/// Shows "LEVEL n" for the level this scene plays, from the first drawn frame on. It is read
/// when the label is shown, not every frame: leaving the win screen advances the stored level
/// seconds before the next scene comes, and the screen still speaks of the level just won.
/// </summary>
public sealed class LevelLabel : Behaviour
{
    public Text? label;
    private static readonly LevelNamed text = new("LEVEL ");

    protected override void OnEnable()
    {
        if (label == null) return;
        // A scene opened directly may show its label before the run's singleton has woken.
        int level = RemoteConfigManager.Instance is { idLevel: > 0 } rc ? rc.idLevel
            : RemoteConfigManager.StoredLevel(Runtime.Store);
        label.Value = text.For(level);
    }
}
