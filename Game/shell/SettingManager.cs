using SixTrials.Engine.Core;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Shell;

/// <summary>The settings panel's three switches: shown from the store at wake, stored back every frame.</summary>
public sealed class SettingManager : Behaviour
{
    public static SettingManager? Instance;

    public Toggle? soundtrack;
    public Image? imgS1;
    public Toggle? soundSFX;
    public Image? imgS2;
    public Toggle? vibration;
    public Image? imgS3;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        var store = Runtime.Store;
        soundtrack?.SetIsOnWithoutNotify(store.GetInt(PlayerPrefManager.SoundtrackOn) == 1);
        soundSFX?.SetIsOnWithoutNotify(store.GetInt(PlayerPrefManager.SoundSFXOn) == 1);
        vibration?.SetIsOnWithoutNotify(store.GetInt(PlayerPrefManager.Vibration) == 1);
    }

    /// <summary>Shows each off marker exactly when its switch is off and stores 1 (on) or 2 (off).</summary>
    public void CheckSound()
    {
        Check(soundtrack, imgS1, PlayerPrefManager.SoundtrackOn);
        Check(soundSFX, imgS2, PlayerPrefManager.SoundSFXOn);
        Check(vibration, imgS3, PlayerPrefManager.Vibration);
    }

    private void Check(Toggle? toggle, Image? offMarker, string key)
    {
        if (toggle == null) return;
        bool on = toggle.IsOn;
        if (offMarker != null && offMarker.SceneObject.ActiveSelf == on) offMarker.SceneObject.SetActive(!on);
        Runtime.Store.SetInt(key, on ? 1 : 2);
    }
}
