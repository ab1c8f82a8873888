using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>The signal's lamps: the green one lit while the crowd may run, the red one while it must stand.</summary>
public sealed class LightSignal : Behaviour
{
    public MeshRenderer? greenLamp, redLamp;
    public Color32 greenOn = new(60, 230, 90), redOn = new(240, 40, 40), off = new(50, 50, 56);
    private Material? greenMat, redMat;
    private int shown = -1;

    protected override void Awake()
    {
        greenMat = new Material(off);
        redMat = new Material(off);
        if (greenLamp != null) greenLamp.material = greenMat;
        if (redLamp != null) redLamp.material = redMat;
    }

    protected override void Update()
    {
        int red = LightGame.Instance is { lightRed: true } ? 1 : 0;
        if (red == shown) return;
        shown = red;
        if (greenMat != null) greenMat.color = red == 0 ? greenOn : off;
        if (redMat != null) redMat.color = red == 1 ? redOn : off;
    }
}
