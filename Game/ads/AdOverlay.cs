/*
 * Draws the ads by polling the ad services once a frame instead of listening to their events.
 * Create builds the banner strip and the full window, both hidden, on one persistent canvas.
 * LateUpdate then compares AdScreen.Current with the ad last drawn, calls Present when it differs,
 * and updates the banner, close button and countdown. Presses are only passed on to the services;
 * the window disappears when a later LateUpdate sees that the current ad has changed.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Resources;
using SixTrials.Engine.UI;
using SixTrials.Services;
using SixTrials.Services.Ads;

namespace SixTrials.Game.Ads;

/// <summary>
/// What the local ad network looks like: the banner strip at the bottom of the window
/// and the full-window house ads (interstitial, app-open, rewarded) with their close
/// button and, for rewarded ads, the "Reward in N s" countdown. One canvas above every
/// scene's UI, kept across scene loads. Texts are rebuilt only when a number changes.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int SortOrder = 5000;
    public const float BannerHeight = 168f;
    /// <summary>Where a house ad's picture may come from when something rendered it (a skin avatar).</summary>
    public const string PicturePath = "Avatar/SkinGood/1";

    /// <summary>
    /// Alpha 235 of 255 is about 92% opaque, so the game stays faintly visible behind an ad.
    /// </summary>
    private static readonly Color32 Dim = new(8, 10, 18, 235);

    /// <summary>The game's own house ads: a title, a line under it, the card's colour and the mannequin's.</summary>
    private static readonly (string Title, string Line, Color32 Card, Color32 Body)[] Creatives =
    {
        ("Six Trials", "Six mini-games. One champion.", new Color32(214, 64, 92), new Color32(38, 166, 154)),
        ("Cross the Glass Bridge", "Jump well, or fall far.", new Color32(52, 120, 220), new Color32(240, 240, 245)),
        ("Red Light, Sharp Eyes", "Spot who moves. Take the shot.", new Color32(226, 88, 50), new Color32(44, 52, 70)),
        ("Sneak Past the Guards", "Stay out of their cones.", new Color32(70, 60, 160), new Color32(236, 120, 170)),
    };

    private GameServices services = null!;
    /// <summary>
    /// Read only for the banner colour; when it is null the strip keeps the black it was built
    /// with.
    /// </summary>
    private AdsManager? manager;

    private SceneObject bannerRoot = null!;
    private Image bannerBack = null!;
    private Text bannerTitle = null!;
    private Text bannerSource = null!;

    private SceneObject fullRoot = null!;
    private Image card = null!;
    private Text adTitle = null!;
    private Text adLine = null!;
    private Text adSource = null!;
    private Text countdown = null!;
    private Button closeButton = null!;
    private Image picture = null!;
    private SceneObject figure = null!;
    /// <summary>
    /// Chest and arms of the full-window mannequin, the parts Present recolours for each creative.
    /// The banner's small mannequin is not in this list and keeps its built colours.
    /// </summary>
    private readonly List<Image> figureBody = new();

    /// <summary>
    /// The ad Present last handled, compared by reference, so a new ad object counts as a change
    /// even if its contents equal the old one's.
    /// </summary>
    private ShowingAd? drawn;
    /// <summary>
    /// The number of seconds last written to the countdown. int.MinValue means none yet, a value
    /// the real count does not reach, so the next comparison fails and the text is written.
    /// </summary>
    private int shownSeconds = int.MinValue;
    // The countdown's texts for every second an ad may show, made once: a new string each second
    // of every ad otherwise.
    private const int CountedSeconds = 60;
    private static readonly string[] rewardIn = CountdownTexts("Reward in "), closesIn = CountdownTexts("Ad closes in ");

    private static string[] CountdownTexts(string prefix)
    {
        // One extra slot because both ends count: seconds 0 to 60 need 61 texts, and the index is
        // the number of seconds itself.
        var texts = new string[CountedSeconds + 1];
        for (int s = 0; s <= CountedSeconds; s++) texts[s] = prefix + s + " s";
        return texts;
    }

    /// <summary>
    /// Takes the ready-made text for 0 to 60 and builds a string outside that range, so 75 gives
    /// "Reward in 75 s" instead of an index error. The prefix must match the one the table was made
    /// with.
    /// </summary>
    private static string CountdownText(string[] texts, string prefix, int seconds) =>
        seconds >= 0 && seconds <= CountedSeconds ? texts[seconds] : prefix + seconds + " s";
    private bool shownRewarded;
    /// <summary>
    /// Counts the ads presented so far and picks the next house ad; it carries on across scenes
    /// because the overlay does.
    /// </summary>
    private int creative;

    public Text BannerTitle => bannerTitle;
    public SceneObject BannerStrip => bannerRoot;
    public SceneObject FullWindow => fullRoot;
    public Text Title => adTitle;
    public Text Countdown => countdown;
    public Button CloseButton => closeButton;
    /// <summary>
    /// Relies on BuildFullWindow having added the Button to the card, so it is usable only after
    /// Create has finished.
    /// </summary>
    public Button CardButton => card.SceneObject.GetComponent<Button>()!;

    /// <summary>Builds the overlay on its own persistent canvas.</summary>
    public static AdOverlay Create(Runtime runtime, GameServices services, AdsManager? manager)
    {
        // The Ui and SceneObject calls below take no runtime argument, so the right one has to be
        // current before they run.
        runtime.MakeCurrent();
        return runtime.Batch(() =>
        {
            var canvas = Ui.Canvas("AdOverlay", SortOrder);
            SceneObject.DontDestroyOnLoad(canvas.SceneObject);
            var overlay = canvas.SceneObject.AddComponent<AdOverlay>();
            // Both fields are set straight after AddComponent because LateUpdate and the button
            // handlers read services without a null check.
            overlay.services = services;
            overlay.manager = manager;
            overlay.BuildBanner(canvas);
            overlay.BuildFullWindow(canvas);
            return overlay;
        });
    }

    private void BuildBanner(Canvas canvas)
    {
        var rect = Ui.Rect("Banner", canvas, Ui.Bottom, Vector2.Zero, new Vector2(Engine.UI.Canvas.LogicalWidth, BannerHeight));
        bannerRoot = rect.SceneObject;
        // The strip shows what it is over the game without eating the game's touches.
        bannerBack = Ui.Image(rect, Color32.Black);
        bannerBack.RaycastTarget = false;
        // With the pivot moved to its left edge, the thumb spans x 24 to 152, which leaves a gap
        // of 24 before the texts at 176.
        var thumb = Ui.Panel("Thumb", rect, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(128, 128), new Color32(214, 64, 92), 20);
        thumb.RectTransform.Pivot = new Vector2(0, 0.5f);
        thumb.RaycastTarget = false;
        // The mannequin is 788 units tall at scale 1, from -400 at the feet to 388 at the hair, so
        // 0.16 makes it about 126 and fits it into the 128 thumb.
        BuildFigure(thumb.RectTransform, 0.16f, null);
        bannerTitle = Ui.Text("Title", rect, new Vector2(0, 0.5f), new Vector2(176, 22), new Vector2(760, 64), "Six Trials: one champion", 40, Color32.White, TextAlign.MiddleLeft, bold: true);
        bannerTitle.RectTransform.Pivot = new Vector2(0, 0.5f);
        bannerSource = Ui.Text("Source", rect, new Vector2(0, 0.5f), new Vector2(176, -34), new Vector2(760, 44), "Sponsored · house ad", 30, new Color32(170, 176, 196), TextAlign.MiddleLeft);
        bannerSource.RectTransform.Pivot = new Vector2(0, 0.5f);
        var badge = Ui.Panel("AdBadge", rect, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(96, 56), new Color32(255, 196, 61), 12);
        badge.RectTransform.Pivot = new Vector2(1, 0.5f);
        badge.RaycastTarget = false;
        Ui.Text("Text", badge, Ui.Center, Vector2.Zero, new Vector2(96, 56), "Ad", 34, new Color32(30, 30, 30), TextAlign.MiddleCenter, bold: true);
        // Stays hidden until LateUpdate finds that the SDK reports the banner visible.
        bannerRoot.SetActive(false);
    }

    private void BuildFullWindow(Canvas canvas)
    {
        var rect = Ui.Rect("FullWindowAd", canvas);
        fullRoot = rect.SceneObject;
        Ui.Image(rect, Dim).RaycastTarget = true; // nothing of the game is pressable under an ad

        // The first creative's colour only fills the card until Present sets the one for the ad
        // being shown.
        card = Ui.Panel("Card", rect, Ui.Center, new Vector2(0, 40), new Vector2(940, 1420), Creatives[0].Card, 48);
        card.RaycastTarget = true;
        // The card as a whole is the button. The stage and the "Play now" panel are not raycast
        // targets, so a press on them is left to the card behind.
        var cardButton = card.SceneObject.AddComponent<Button>();
        cardButton.Transition = ButtonTransition.None;
        cardButton.OnClick.AddListener(() => services.Ads.ClickShowingAd());

        var stage = Ui.Panel("Stage", card, Ui.Top, new Vector2(0, -60), new Vector2(820, 860), new Color32(255, 255, 255, 60), 36);
        stage.RaycastTarget = false;
        // Picture and mannequin share the stage, and Present shows exactly one of them. The
        // picture leaves a margin of 30 on each side of the 820 by 860 stage.
        picture = Ui.Image(Ui.Rect("Picture", stage, Ui.Center, Vector2.Zero, new Vector2(760, 800)), Color32.White, 24);
        picture.RaycastTarget = false;
        picture.SceneObject.SetActive(false);
        figure = BuildFigure(stage.RectTransform, 1f, figureBody);

        adTitle = Ui.Text("Title", card, Ui.Top, new Vector2(0, -960), new Vector2(880, 110), "", 72, Color32.White, TextAlign.MiddleCenter, bold: true);
        adLine = Ui.Text("Line", card, Ui.Top, new Vector2(0, -1070), new Vector2(880, 70), "", 44, new Color32(255, 240, 230), TextAlign.MiddleCenter);
        var play = Ui.Panel("PlayNow", card, Ui.Bottom, new Vector2(0, 150), new Vector2(520, 120), new Color32(255, 196, 61), 60);
        play.RaycastTarget = false;
        Ui.Text("Text", play, Ui.Center, Vector2.Zero, new Vector2(520, 120), "Play now", 56, new Color32(30, 30, 30), TextAlign.MiddleCenter, bold: true);
        adSource = Ui.Text("Source", card, Ui.Bottom, new Vector2(0, 50), new Vector2(880, 50), "", 30, new Color32(255, 235, 235), TextAlign.MiddleCenter);

        var badge = Ui.Panel("AdBadge", rect, Ui.TopLeft, new Vector2(40, -40), new Vector2(110, 64), new Color32(255, 196, 61), 14);
        badge.RaycastTarget = false;
        Ui.Text("Text", badge, Ui.Center, Vector2.Zero, new Vector2(110, 64), "Ad", 40, new Color32(30, 30, 30), TextAlign.MiddleCenter, bold: true);
        countdown = Ui.Text("Countdown", rect, Ui.Top, new Vector2(0, -40), new Vector2(560, 70), "", 44, Color32.White, TextAlign.MiddleCenter, bold: true);

        // Only asks the ad screen to close; the window is not hidden here but by Present, once
        // Current has changed.
        closeButton = Ui.Button("Close", rect, Ui.TopRight, new Vector2(-40, -30), new Vector2(120, 120), "X", () => services.AdScreen.Close(), new Color32(40, 44, 60), 60);
        closeButton.SceneObject.SetActive(false);
        fullRoot.SetActive(false);
    }

    /// <summary>A standing mannequin of rounded blocks (head, chest, hips, arms, legs) inside <paramref name="parent"/>.</summary>
    private static SceneObject BuildFigure(RectTransform parent, float scale, List<Image>? body)
    {
        // Part positions are measured from the centre of this rect in unscaled units; Part
        // multiplies position, size and corner radius by scale, so the proportions hold at any
        // size.
        var root = Ui.Rect("Mannequin", parent);
        // The game's own character colours, so the house ad shows the mannequin the levels use.
        var skin = Engine.Animation.Mannequin.DefaultSkin;
        var hair = Engine.Animation.Mannequin.DefaultHair;
        var dark = new Color32(40, 44, 60);
        void Part(string name, float x, float y, float w, float h, Color32 color, bool isBody, float radius = -1)
        {
            // A negative radius means fully rounded ends: half the shorter side, so a 78 by 300
            // leg gets 39. Hips, chest and hair pass their own, flatter radius.
            float r = radius < 0 ? MathF.Min(w, h) * 0.5f : radius;
            var img = Ui.Panel(name, root, Ui.Center, new Vector2(x, y) * scale, new Vector2(w, h) * scale, color, r * scale);
            img.RaycastTarget = false;
            // The banner passes null for body, so its parts are not collected for recolouring.
            if (isBody) body?.Add(img);
        }
        Part("Leg.L", -52, -250, 78, 300, dark, false);
        Part("Leg.R", 52, -250, 78, 300, dark, false);
        Part("Hips", 0, -90, 200, 110, dark, false, 36);
        Part("Chest", 0, 60, 230, 260, new Color32(38, 166, 154), true, 48);
        Part("Arm.L", -160, 60, 70, 280, new Color32(38, 166, 154), true);
        Part("Arm.R", 160, 60, 70, 280, new Color32(38, 166, 154), true);
        Part("Hand.L", -160, -100, 64, 64, skin, false);
        Part("Hand.R", 160, -100, 64, 64, skin, false);
        Part("Neck", 0, 205, 60, 50, skin, false);
        Part("Head", 0, 300, 170, 170, skin, false);
        Part("Hair", 0, 360, 150, 56, hair, false, 28);
        return root.SceneObject;
    }

    protected override void LateUpdate()
    {
        var ads = services.Ads;
        var current = services.AdScreen.Current;
        // Must come before the return for a null ad below, because the change to null is what
        // hides the window when an ad ends.
        if (!ReferenceEquals(current, drawn)) Present(current);

        // A full-window ad suppresses the strip even while the SDK still counts the banner as
        // visible; it returns once Current is null.
        bool banner = current == null && ads.IsBannerVisible(ads.BannerAdUnitId);
        if (bannerRoot.ActiveSelf != banner) bannerRoot.SetActive(banner);
        // The colour is compared each frame the strip shows, so a change to the manager's public
        // bannerColor takes effect without a call to the overlay.
        if (banner && manager != null && bannerBack.Color != manager.bannerColor) bannerBack.Color = manager.bannerColor;

        if (current == null) return;
        double now = services.AdScreen.Now;
        bool closable = current.CloseButtonVisible(now);
        if (closeButton.SceneObject.ActiveSelf != closable) closeButton.SceneObject.SetActive(closable);
        // Rounding up makes 4.2 seconds left read 5 and 0.3 read 1, so 0 appears only when no time
        // remains.
        int seconds = (int)Math.Ceiling(current.Remaining(now));
        // Rewarded is compared as well because the reward can be earned while the rounded second
        // stays the same, and the text must then switch to "Reward earned".
        if (seconds == shownSeconds && current.Rewarded == shownRewarded) return;
        shownSeconds = seconds;
        shownRewarded = current.Rewarded;
        // The order of the arms matters: an earned reward is tested before the plain rewarded
        // countdown, which would otherwise match first. Other formats count down only until the
        // close button shows, then the text is empty.
        countdown.Value = current.Format switch
        {
            AdFormat.Rewarded when current.Rewarded => "Reward earned",
            AdFormat.Rewarded => CountdownText(rewardIn, "Reward in ", seconds),
            _ when !closable => CountdownText(closesIn, "Ad closes in ", seconds),
            _ => "",
        };
    }

    /// <summary>
    /// Runs once per change of ad. Null hides the window and leaves its contents as they were, to
    /// be overwritten by the next ad.
    /// </summary>
    private void Present(ShowingAd? ad)
    {
        drawn = ad;
        // Forces a fresh countdown text: if the last ad ended showing 5 and this one starts at 5,
        // the comparison in LateUpdate would otherwise skip it.
        shownSeconds = int.MinValue;
        fullRoot.SetActive(ad != null);
        if (ad == null) return;
        // The four creatives take turns: ads one to four use indexes 0 to 3 and the fifth starts
        // at 0 again. Only a non-null ad reaches this line, so closing one does not use up a turn.
        var (title, line, cardColor, bodyColor) = Creatives[creative++ % Creatives.Length];
        card.Color = cardColor;
        foreach (var img in figureBody) img.Color = bodyColor;
        adTitle.Value = title;
        adLine.Value = ad.Format == AdFormat.Rewarded ? "Watch to the end for your reward" : line;
        adSource.Value = SourceLabel(ad);
        // A rendered picture of the game's own models, when one exists; else the live mannequin.
        var pic = Runtime.FindSystem<PictureRegistry>()?.Load(PicturePath);
        // A missing registry, a missing picture and a picture without a texture all lead to the
        // mannequin; the two SetActive calls test opposite conditions.
        picture.Sprite = pic;
        picture.SceneObject.SetActive(pic?.Texture != null);
        figure.SetActive(pic?.Texture == null);
        // Clears the state left by the previous ad. LateUpdate goes on in the same frame and shows
        // the button again if this ad can already be closed.
        closeButton.SceneObject.SetActive(false);
    }

    // Made once per network and format: an ad coming up builds no text.
    private readonly Dictionary<(string, AdFormat), string> sourceLabels = new();

    private string SourceLabel(ShowingAd ad)
    {
        // Tuples compare by value, so different ads from the same network in the same format share
        // one label.
        var key = (ad.Info.NetworkName, ad.Format);
        if (!sourceLabels.TryGetValue(key, out var label))
            sourceLabels[key] = label = ad.Info.NetworkName + " · " + ad.Info.FormatLabel;
        return label;
    }

    /// <summary>
    /// Reached when AdsManager destroys the overlay's object along with itself; the list only
    /// refers to images, so emptying it destroys none of them.
    /// </summary>
    protected override void OnDestroy()
    {
        figureBody.Clear();
    }
}
