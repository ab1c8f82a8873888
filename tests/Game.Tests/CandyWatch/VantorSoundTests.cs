using SixTrials.Game.Shell;
using static SixTrials.Game.Tests.CandyWatch.VantorKit;

namespace SixTrials.Game.Tests.CandyWatch;

[Collection("serial")]
public sealed class VantorSoundTests
{
    [Fact]
    public void StartCountdown_SoundsOnce_AndIsStillRingingAsPlayStarts()
    {
        // The level start and the countdown routine both ask for the countdown in the same frame.
        using var game = Started();
        var g = Mgr;
        var sfx = MusicManager.Instance!.soundSFX!;
        float now = 0f;
        At(game, ref now, 0.5f); // past the start button's click
        Assert.Equal(1, sfx.OneShotsPlaying);
        At(game, ref now, 2.7f); // before the start horn joins it
        Assert.Equal(1, sfx.OneShotsPlaying);
        At(game, ref now, 3.1f);
        Assert.False(g.startTimeText!.SceneObject.ActiveSelf);
        // Play has started; the countdown, whose "go" lands at 3 s, is still sounding with the horn.
        Assert.Equal(2, sfx.OneShotsPlaying);
    }
}
