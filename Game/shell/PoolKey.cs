/*
 * Keeps animator names and object tags as plain text constants. They are matched as strings, so a
 * value has to equal the name used in the animator or on the object exactly, and the compiler
 * cannot catch a mismatch.
 */
namespace SixTrials.Game.Shell;

/// <summary>Animator parameter and state names, and the object tags collision code compares.</summary>
public static class PoolKey
{
    /// <summary>
    /// The constant's name and its text differ here, so search for both when tracing a use.
    /// </summary>
    public const string anim_Shopping = "ShoppingDance";
    public const string anim_DancePlayer = "DancePlayer";
    public const string anim_DeadPlayer = "DeadPlayer";
    public const string BoxCol_Destination = "Destination";
    public const string animPlayer_Start1 = "Start1";
    public const string animPlayer_Start2 = "Start2";
    public const string animVantor_Loading = "Loading";
    // The rifle holders idle with the rifle in both hands.
    public const string animVantor_Idle = "IdleEnemy";
    public const string animVantor_RifleDownToAim = "RifleDownToAim";
    /// <summary>
    /// Run and Running are separate names; one does not stand in for the other.
    /// </summary>
    public const string anim_Run = "Run";
    public const string anim_Running = "Running";
    public const string anim_Crying = "Crying";
    public const string anim_Throw = "Throw";
    public const string anim_HoldBall = "HoldBall";
    public const string BoxCol_Hole = "Hole";
    public const string BoxCol_Ball = "Ball";
    public const string Collider_Plane = "Plane";
    public const string Collider_Wall = "Wall";
    public const string Collider_Competitor = "Competitor";
    public const string BoxCol_Player = "Player";
    public const string BoxCol_VantorMan = "VantorMan";
    /// <summary>
    /// Not the same text as anim_HipHopDance, so the two cannot be swapped.
    /// </summary>
    public const string anim_VantorMan_DanceHiphop = "WaveHipHopDance";
    public const string anim_VantorMan_SillyDance = "SillyDance";
    public const string anim_StandUp = "StandUp";
    public const string anim_Idle = "Idle";
    /// <summary>A state played directly on animator layer 1 from normalised time 0.</summary>
    public const string anim_Stabbing = "Stabbing";
    public const string anim_HipHopDance = "HipHopDance";
    public const string Range = "Range";
    public const string RangeAttack = "RangeAttack";
    public const string anim_RifleWalk = "RifleWalk";
    /// <summary>
    /// Holds the same text as animVantor_Idle, so a rename has to change both.
    /// </summary>
    public const string anim_IdleEnemy = "IdleEnemy";
}
