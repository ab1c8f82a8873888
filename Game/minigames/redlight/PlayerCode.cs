using SixTrials.Engine.Core;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>A runner's number: two random digits after a leading 0, unique in the level (10 is reserved).</summary>
public sealed class PlayerCode : Behaviour
{
    public const int MinCode = 11, MaxCode = 99;

    public Text? text;
    public int index;
    /// <summary>Where the label floats: it is drawn on the level canvas over this point.</summary>
    public Transform? follow;
    public float followHeight = 2.2f;
    /// <summary>The runner the number belongs to: it shows only while that runner is marked.</summary>
    public PlayerLightGame? runner;
    /// <summary>With no label set, one is made here (a full-canvas rect, so its anchored position is the screen point).</summary>
    public RectTransform? labelParent;

    protected override void Start()
    {
        if (text == null && labelParent != null)
        {
            text = Ui.RichText("Code" + SceneObject.Name, labelParent, Ui.BottomLeft, System.Numerics.Vector2.Zero,
                new System.Numerics.Vector2(120, 56), "", 40, Engine.Rendering.Color32.White);
            text.Bold = true;
        }
        Code();
    }

    protected override void LateUpdate()
    {
        if (follow == null || text == null || Engine.Rendering.Camera.Main is not { } cam) return;
        var screen = cam.WorldToScreenPoint(follow.Position + new System.Numerics.Vector3(0f, followHeight, 0f));
        var rect = text.GetComponent<RectTransform>();
        if (rect == null) return;
        // Behind the camera nothing is drawn; a crowd of numbers would hide the marked few.
        text.Enabled = screen.Z > 0f && (runner == null || runner.playerViolation && !runner.playerDestroyed);
        rect.AnchoredPosition = new System.Numerics.Vector2(screen.X, screen.Y);
    }

    public void Code()
    {
        var game = LightGame.Instance;
        var used = game?.listPlayerCode;
        int c;
        do c = Runtime.Random.Range(MinCode, MaxCode);
        while (used != null && used.Contains(c));
        index = c;
        if (text != null) text.Value = "0" + c;
        used?.Add(c);
    }
}
