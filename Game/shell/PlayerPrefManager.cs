using SixTrials.Engine.Store;
using SixTrials.Game.Skins;

namespace SixTrials.Game.Shell;

/// <summary>
/// Every key the game keeps in the settings store, plus the four placement names
/// that rewarded-ad calls carry. Some constants are named differently from their key.
/// </summary>
public static class PlayerPrefManager
{
    public const string capping_time = "capping_time";
    public const string before_after = "before_after";
    public const string afk_show_on_off = "afk_show_on_off";
    public const string afk_time = "afk_time";
    public const string RemoveAds = "RemoveAds";
    public const string level_show = "level_show";
    public const string Session_Open = "Session_Open";
    public const string OpenAds = "OpenAds";
    public const string First_Claim_Reward = "first_claim";
    public const string Id_Level = "idLevel";
    public const string Id_Candy = "idCandy";
    public const string NumbP_Skill = "numbP_Skill";
    public const string Percent_Skill = "percent_Skill";
    public const string Money_Game = "money_Game";
    public const string SoundtrackOn = "SoundtrackOn";
    public const string SoundSFXOn = "SoundSFXOn";
    public const string Vibration = "Vibration";
    public const string Id_Skin_Using = "IdSkinUsing";
    public const string Id_Progressing = "IdProgressing";
    public const string Id_Progress_Loaded = "Id_Progress_Loaded";
    public const string list_level = "list_level";

    /// <summary>
    /// The keys whose values have a range: the store clamps writes and reads into it and
    /// drops a stored value outside it. 0 stays allowed where it reads as a default.
    /// </summary>
    public static void DeclareRanges(SettingsStore store)
    {
        store.DeclareRange(Id_Level, 0, int.MaxValue);
        store.DeclareRange(Money_Game, 0, int.MaxValue);
        store.DeclareRange(Id_Skin_Using, 0, SkinCatalogue.LastSkin);
    }

    // Rewarded-ad placement names, not store keys.
    public const string Claim_Reward = "claim";
    public const string Money_Reward = "money";
    public const string Revive_Reward = "revive";
    public const string Double_Reward = "Double";
}
