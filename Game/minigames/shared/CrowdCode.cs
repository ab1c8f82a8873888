using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>A crowd character's number: two random digits after a leading 0, unique in the level (10 is reserved).</summary>
public abstract class CrowdCode : Behaviour
{
    public const int MinCode = 11, MaxCode = 99;

    public Text? text;
    public int index;
    /// <summary>Where the label floats: it is drawn on the level canvas over this point.</summary>
    public Transform? follow;
    public float followHeight = 2.2f;
    /// <summary>With no label set, one is made here (a full-canvas rect, so its anchored position is the screen point).</summary>
    public RectTransform? labelParent;

    /// <summary>The numbers already given out in this level.</summary>
    protected abstract List<int>? Used { get; }
    /// <summary>The number shows only while its character is marked: a crowd of numbers would hide the marked few.</summary>
    protected abstract bool Shown { get; }

    // Every number's text, made once: drawing one in play builds no string.
    private static readonly string[] Labels = Enumerable.Range(0, MaxCode + 1).Select(c => "0" + c).ToArray();

    // The label is made with the scene; the number is drawn when the level starts.
    protected override void Awake()
    {
        if (text == null && labelParent != null)
        {
            text = Ui.RichText("Code" + SceneObject.Name, labelParent, Ui.BottomLeft, Vector2.Zero, new Vector2(120, 56), "", 40, Color32.White);
            text.Bold = true;
        }
    }

    protected override void Start() => Draw();

    protected override void LateUpdate()
    {
        if (follow == null || text == null) return;
        // Most of a crowd is unmarked: their hidden numbers need no place on screen.
        if (!Shown) { text.Enabled = false; return; }
        if (Camera.Main is not { } cam) return;
        var screen = cam.WorldToScreenPoint(follow.Position + new Vector3(0f, followHeight, 0f));
        if (text.GetComponent<RectTransform>() is not { } rect) return;
        // Behind the camera nothing is drawn.
        text.Enabled = screen.Z > 0f;
        rect.AnchoredPosition = new Vector2(screen.X, screen.Y);
    }

    /// <summary>Draws a number not yet used in the level and shows it.</summary>
    public void Draw()
    {
        var used = Used;
        int c;
        do c = Runtime.Random.Range(MinCode, MaxCode);
        while (used != null && used.Contains(c));
        index = c;
        if (text != null) text.Value = Labels[c];
        used?.Add(c);
    }
}
