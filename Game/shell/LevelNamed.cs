namespace SixTrials.Game.Shell;

/// <summary>
/// A prefix, a level's number and a suffix as one text, made again only when the level changes: the
/// screens and events that name the level build no string each time they show it.
/// </summary>
public sealed class LevelNamed(string prefix, string suffix = "")
{
    /// <summary>The event of a lost level, logged by every game.</summary>
    public static readonly LevelNamed FailEvent = new("fail_level_");

    /// <summary>The result screens' title.</summary>
    public static readonly LevelNamed ScreenTitle = new("Level ");

    private string? text;
    private int of;

    public string For(int level)
    {
        if (text == null || of != level) { text = prefix + level + suffix; of = level; }
        return text;
    }
}
