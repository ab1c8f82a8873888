using SixTrials.Engine;
using SixTrials.Engine.Audio;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Bridge;

/// <summary>
/// The bridge's end: once every competitor stands on the glass, the view swings round to
/// them from the far side, confetti falls and a banner offers another go.
/// </summary>
public sealed class BridgeFinish : Behaviour
{
    /// <summary>Seconds the last landing is left to settle before the finish shows.</summary>
    public const float SettleSeconds = 0.6f;

    public LevelInBridge? level;
    /// <summary>The finish banner; hidden until the end.</summary>
    public SceneObject? banner;
    /// <summary>Confetti over the banner, played once when it shows.</summary>
    public SceneObject? confetti;
    /// <summary>The view from the far platform back over the crowd on the glass.</summary>
    public VirtualCamera? CMRFinish;
    /// <summary>The win jingle, unless the saved sound switch is off.</summary>
    public AudioSource? jingle;

    private float settled = -1f;
    private CompetitorBridge?[] competitors = System.Array.Empty<CompetitorBridge?>();

    public bool Finished { get; private set; }

    protected override void Start()
    {
        if (level == null) return;
        competitors = new CompetitorBridge?[level.listCompetitor.Count];
        for (int k = 0; k < competitors.Length; k++) competitors[k] = level.CompetitorOf(k);
    }

    protected override void Update()
    {
        if (Finished || level == null) return;
        if (settled < 0f)
        {
            if (AllLanded()) settled = 0f;
            return;
        }
        settled += Time.DeltaTime;
        if (settled < SettleSeconds) return;
        Finished = true;
        CMRFinish?.SceneObject.SetActive(true);
        banner?.SetActive(true);
        confetti?.SetActive(true);
        if (jingle != null && RemoteConfigManager.ReadOr(Runtime.Store.GetInt(PlayerPrefManager.SoundSFXOn), 1) == 1) jingle.Play();
    }

    private bool AllLanded()
    {
        if (competitors.Length == 0) return false;
        foreach (var c in competitors)
            if (c is not { Landed: true }) return false;
        return true;
    }

    public void OnPressPlayAgain() => Runtime.Scenes.LoadScene(BridgeSceneBuilder.Name);
}
