using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;

namespace SixTrials.Game.MiniGames.Bridge;

/// <summary>One glass panel of the bridge; the safe ones glow.</summary>
public sealed class Glass : Behaviour
{
    /// <summary>The panel holds a competitor.</summary>
    public bool correct;

    protected override void Start()
    {
        if (!correct) return;
        var highlight = GetComponent<Highlight>();
        if (highlight != null) highlight.Enabled = true;
    }
}
