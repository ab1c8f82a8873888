using SixTrials.Engine.Diagnostics;
using System.Text;
using System.Text.Json;
using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;
using SixTrials.Services.Analytics;
using SixTrials.Game.Bots;
using SixTrials.Services;
using SixTrials.Game.Shell;

namespace SixTrials.Game;

/// <summary>
/// One run of the game as the app starts it: registers the scenes, creates the services
/// from services.json (the command line's overrides applied), and under --autoplay the bot.
/// </summary>
public sealed class GameSession
{
    private readonly Runtime runtime;
    private readonly GameOptions options;

    private GameSession(Runtime runtime, GameOptions options, ShellBot? bot)
    {
        this.runtime = runtime;
        this.options = options;
        Bot = bot;
    }

    public static GameSession Create(Runtime runtime, GameOptions options, ServicesOptions? services = null)
    {
        GameSetup.ResetSingletons();
        GameSetup.RegisterScenes(runtime);
        var created = GameServices.Create(runtime, services ?? new ServicesOptions
        {
            RemoteConfigSource = options.RemoteConfigSource,
            AdsMode = options.AdsMode,
        });
        // A bot watches every ad to its end, as a headless run does, instead of
        // waiting in the window for a close press that never comes.
        if ((options.AdsCloseThemselves ?? (options.AutoplayPlan != null ? true : null)) is bool close)
        {
            created.LocalAds.AutoClose = close;
            created.LocalAppOpenAds.AutoClose = close;
        }
        if (runtime.Headless) AudioSystem.Open(runtime, tryDevice: false);
        Skins.SkinPictures.RegisterPlaceholders(runtime);
        var bot = options.AutoplayPlan == null ? null : new ShellBot(runtime, options.AutoplayPlan, options.AutoplayLevels, skill: options.BotSkill);
        var session = new GameSession(runtime, options, bot);
        if (created.Analytics is LocalAnalytics analytics) analytics.EventLogged += session.CountEvent;
        return session;
    }

    private readonly Sha256 eventHash = new();
    private int eventCount;

    // The event's line is hashed from kept buffers: an event in play costs no string.
    private char[] eventText = new char[256];
    private byte[] eventBytes = new byte[1024];

    private void CountEvent(AnalyticsRecord record)
    {
        eventCount++;
        int n;
        while (!TryWriteEventLine(record, eventText, out n)) eventText = new char[eventText.Length * 2];
        int bytes = Encoding.UTF8.GetMaxByteCount(n);
        if (eventBytes.Length < bytes) eventBytes = new byte[bytes];
        eventHash.Append(eventBytes.AsSpan(0, Encoding.UTF8.GetBytes(eventText.AsSpan(0, n), eventBytes)));
    }

    // "text@gametime\n", the time in round-trip form.
    private static bool TryWriteEventLine(AnalyticsRecord record, Span<char> room, out int written)
    {
        written = 0;
        if (!record.TryWriteText(room, out int text) || text + 2 > room.Length) return false;
        room[text] = '@';
        if (!record.GameTime.TryFormat(room[(text + 1)..], out int time, "R", System.Globalization.CultureInfo.InvariantCulture)) return false;
        int end = text + 1 + time;
        if (end >= room.Length) return false;
        room[end] = '\n';
        written = end + 1;
        return true;
    }

    /// <summary>
    /// What a replay must reach again: the stored progress, the analytics events (count and
    /// hash of names and game times) and a hash of the whole store.
    /// </summary>
    public string OutcomeJson()
    {
        var store = runtime.Store;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", runtime.FrameCount);
            w.WriteNumber("level", RemoteConfigManager.ReadOr(store.GetInt(PlayerPrefManager.Id_Level), 1));
            w.WriteNumber("coins", store.GetInt(PlayerPrefManager.Money_Game));
            w.WriteStartArray("skins");
            foreach (var s in ShellBot.OwnedSkins(store.GetString(Skins.JSONSkins.Key))) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteNumber("skinInUse", RemoteConfigManager.ReadOr(store.GetInt(PlayerPrefManager.Id_Skin_Using), 1));
            w.WriteNumber("events", eventCount);
            w.WriteString("eventsHash", Convert.ToHexStringLower(eventHash.Current())[..16]);
            w.WriteString("storeHash", Convert.ToHexStringLower(Sha256.Hash(store.Serialize()))[..16]);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The autoplay bot, when a plan was given.</summary>
    public ShellBot? Bot { get; }

    /// <summary>
    /// Set by a window host that saves screenshots: takes one of the next frame under a label.
    /// With it, the bot also photographs the home and settings panels before its first start.
    /// </summary>
    public Action<string>? RequestScreenshot
    {
        get => Bot?.Screenshot;
        set { if (Bot != null) Bot.Screenshot = value; ScreenTour.Screenshot = value; }
    }

    /// <summary>Called after every frame by the host; false stops the run.</summary>
    public bool AfterFrame()
    {
        if (picturesDue) { picturesDue = false; RenderPictures(); }
        return Bot?.AfterFrame() ?? true;
    }

    private bool picturesDue;

    /// <summary>A screenshot a scene asked for since the last call (its label), or null.</summary>
    public string? TakeScreenshotRequest() => runtime.FindSystem<ScreenshotRequests>()?.Take();

    /// <summary>The window exists: drawing resources may be made now.</summary>
    public void WindowOpened()
    {
        Engine.Rendering.RaylibRenderer.Attach(runtime);
        AudioSystem.Open(runtime, tryDevice: true);
        Engine.UI.UiRenderer.Attach(runtime);
        Engine.Rendering.RaylibPictureRenderer.Attach(runtime);
        // The loading screen shows no skin or avatar: their pictures (a quarter of a second of
        // rendering) are taken after its first frame, so the window shows something sooner.
        // A scene started directly may show them in its first frame: taken now.
        if (runtime.Scenes.Active.Name == Shell.LoadingSceneBuilder.Name) picturesDue = true;
        else RenderPictures();
    }

    private void RenderPictures()
    {
        Skins.SkinPictures.RenderAll(runtime);
        Shell.AvatarPortraits.RenderAll(runtime);
    }

    /// <summary>The autoplay summary when a bot played, else null. Exit 0 only when the plan was carried out.</summary>
    public RunSummary? Finish()
    {
        if (Bot == null || options.AutoplayPlan == null) return null;
        return new RunSummary(Bot.SummaryJson(), Bot.Succeeded ? 0 : 1);
    }
}

/// <summary>Screenshots scenes ask for; the window host saves them when it keeps screenshots.</summary>
public sealed class ScreenshotRequests : IRuntimeSystem
{
    private string? pending;

    public int Order => 0;

    public void Request(string label) => pending = label;

    public string? Take()
    {
        var label = pending;
        pending = null;
        return label;
    }
}

/// <summary>The last stdout line of an autoplay run and the exit code it implies.</summary>
public sealed record RunSummary(string Json, int ExitCode);
