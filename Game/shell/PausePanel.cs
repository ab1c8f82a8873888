using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;
using SixTrials.Engine.Input;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Shell;

/// <summary>
/// The desktop's Esc: it closes the shop or the settings as their back button does, and
/// otherwise opens or closes the pause panel. While paused both clocks stand still (so no
/// delayed call or routine moves the level on behind the panel) and the scene's sounds hold;
/// the panel's switches are the settings' own.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public static PausePanel? Instance;

    public UiManager? flow;
    public SettingManager? settings;
    public SceneObject? panel;
    public Toggle? music;
    public Toggle? sound;
    public Key key = Key.Escape;

    private readonly List<AudioSource> held = new();

    public bool IsPaused { get; private set; }

    /// <summary>True while the pause panel is up; intros that start on any press ignore that press.</summary>
    public static bool IsOpen => Instance is { IsAlive: true, IsPaused: true };

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    // The builder sets the switches after adding the component, so listen from the first frame.
    protected override void Start()
    {
        music?.OnValueChanged.AddListener(on => settings?.soundtrack?.SetIsOnWithoutNotify(on));
        sound?.OnValueChanged.AddListener(on => settings?.soundSFX?.SetIsOnWithoutNotify(on));
    }

    protected override void OnDestroy()
    {
        if (IsPaused) Runtime.Clock.Paused = false;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(key)) return;
        if (IsPaused) Resume();
        else if (flow != null && (Shown(flow.panelShop) || Shown(flow.panelSetting))) flow.OnPressBack();
        else Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        Runtime.Clock.Paused = true;
        music?.SetIsOnWithoutNotify(settings?.soundtrack?.IsOn ?? true);
        sound?.SetIsOnWithoutNotify(settings?.soundSFX?.IsOn ?? true);
        held.Clear();
        var sources = Runtime.FindSystem<AudioSystem>()?.Sources;
        if (sources != null)
            for (int i = 0; i < sources.Count; i++)
                if (sources[i].isPlaying || sources[i].OneShotsPlaying > 0) { sources[i].Pause(); held.Add(sources[i]); }
        panel?.SetActive(true);
        MusicManager.Instance?.ButtonClick();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        panel?.SetActive(false);
        Runtime.Clock.Paused = false;
        for (int i = 0; i < held.Count; i++)
            if (held[i].IsAlive) held[i].UnPause();
        held.Clear();
        MusicManager.Instance?.ButtonClick();
    }

    public void Quit()
    {
        MusicManager.Instance?.ButtonClick();
        Runtime.Quit();
    }

    private static bool Shown(SceneObject? obj) => obj != null && obj.IsAlive && obj.ActiveInHierarchy;
}
