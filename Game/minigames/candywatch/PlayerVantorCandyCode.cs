using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>A candy worker's number: two random digits after a leading 0, unique in the level (10 is reserved).</summary>
public sealed class PlayerVantorCandyCode : Behaviour
{
    public Text? text;
    public int index;
    /// <summary>Where the label floats: it is drawn on the level canvas over this point.</summary>
    public Transform? follow;
    public float followHeight = 1.9f;
    /// <summary>The worker the number belongs to: it shows only while that worker is marked.</summary>
    public PlayerVantorCandy? worker;
    /// <summary>With no label set, one is made here (a full-canvas rect, so its anchored position is the screen point).</summary>
    public RectTransform? labelParent;

    protected override void Start()
    {
        if (text == null && labelParent != null)
        {
            text = Ui.RichText("Code" + SceneObject.Name, labelParent, Ui.BottomLeft, Vector2.Zero, new Vector2(120, 56), "", 40, Color32.White);
            text.Bold = true;
        }
        CodePlayerVantor();
    }

    protected override void LateUpdate()
    {
        if (follow == null || text == null || Camera.Main is not { } cam) return;
        var screen = cam.WorldToScreenPoint(follow.Position + new Vector3(0f, followHeight, 0f));
        if (text.GetComponent<RectTransform>() is not { } rect) return;
        // A crowd of numbers would hide the marked few.
        text.Enabled = screen.Z > 0f && (worker == null || worker.playerViolation);
        rect.AnchoredPosition = new Vector2(screen.X, screen.Y);
    }

    public void CodePlayerVantor()
    {
        var used = VantorCandy.Instance?.listPlayerCode;
        int c;
        do c = Runtime.Random.Range(PlayerCode.MinCode, PlayerCode.MaxCode);
        while (used != null && used.Contains(c));
        index = c;
        if (text != null) text.Value = "0" + c;
        used?.Add(c);
    }
}
