/*
 * Supplies the string keys by which clips are built and looked up. ClipLibrary makes one entry per
 * element of All, sizes its count of outstanding clips from that array and returns its own list of
 * clips in the same order. Lookup is ordinal, so case matters, and a key absent from All makes Get
 * throw and TryGet return false. A key repeated in All would make the library's constructor throw,
 * as would a name in SoundBank.BuildOrder that All lacks.
 */
namespace SixTrials.Engine.Audio;

/// <summary>Names of the clips in <see cref="ClipLibrary"/>; they match the sound object's clip fields.</summary>
public static class ClipNames
{
    // Music themes (looping).
    public const string BgHome = "bgHome";
    public const string BgCandy = "bgCandy";
    public const string BgVantorCandy = "bgVantorCandy";
    public const string BgLightGame = "bgLightGame";
    public const string BgThrowBall = "bgThrowBall";
    public const string BgHunting = "bgHunting";
    public const string BgStealthMaster = "bgStealthMaster";

    // Jingles and countdowns.
    public const string BgWinLevel = "bgWinLevel";
    public const string BgLoseLevel = "bgLoseLevel";
    /// <summary>
    /// Position here does not set the index in All: this clip sits at 12 there, while the
    /// ten-second one sits at 8.
    /// </summary>
    public const string Countdown3s = "countdown3s";
    public const string Countdown10s = "countdown10s";

    // Effects.
    public const string ShootClip = "shootClip";
    /// <summary>Crowd footsteps (looping).</summary>
    public const string RunClip = "runClip";
    public const string StartClip = "startClip";
    public const string ThrowClip = "throwClip";
    public const string ButtonClick = "buttonClick";
    public const string ClickButtonNext = "clickButtonNext";
    public const string LoadingBullet = "loadingBullet";
    /// <summary>Light-change sound (looping).</summary>
    public const string ColorChange = "colorChange";
    /// <summary>Ball bounce.</summary>
    public const string BallInteract = "ballInteract";
    public const string StartThrowBall = "startThrowBall";
    public const string BuyCoin = "buyCoin";
    /// <summary>Coins counting up.</summary>
    public const string FlyCoin = "flyCoin";
    public const string Death1 = "death1";
    public const string Death2 = "death2";
    public const string Death3 = "death3";
    public const string Death4 = "death4";
    public const string Knife1 = "knife1";
    public const string Knife2 = "knife2";
    public const string Knife3 = "knife3";
    public const string Knife4 = "knife4";
    public const string Knife5 = "knife5";

    /// <summary>
    /// The elements are compile-time constants, so initialisation order among these arrays doesn't
    /// matter. Readonly fixes only the reference; callers share one array and must not write to it.
    /// </summary>
    public static readonly string[] Deaths = { Death1, Death2, Death3, Death4 };
    /// <summary>
    /// A new variant must also go into All, or looking it up in the library fails.
    /// </summary>
    public static readonly string[] Knives = { Knife1, Knife2, Knife3, Knife4, Knife5 };

    /// <summary>Every clip, in the sound object's declaration order.</summary>
    public static readonly string[] All =
    {
        BgCandy, BgVantorCandy, BgLightGame, BgThrowBall, BgHunting, BgStealthMaster, BgWinLevel, BgLoseLevel,
        Countdown10s, BgHome, ShootClip, RunClip, Countdown3s, StartClip, ThrowClip, ButtonClick, ClickButtonNext,
        LoadingBullet, ColorChange, BallInteract, StartThrowBall, BuyCoin, FlyCoin,
        Death1, Death2, Death3, Death4, Knife1, Knife2, Knife3, Knife4, Knife5,
    };
}
