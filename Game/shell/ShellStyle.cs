using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Shell;

/// <summary>The shell's colours and a few placement helpers, so every screen reads alike.</summary>
public static class ShellStyle
{
    public static readonly Color32 Night = new(30, 24, 68);
    public static readonly Color32 NightLight = new(52, 42, 108);
    public static readonly Color32 Ink = new(38, 34, 72);
    public static readonly Color32 Card = new(255, 255, 255, 245);
    public static readonly Color32 Dim = new(10, 8, 30, 170);
    public static readonly Color32 Glass = new(20, 16, 48, 150);
    public static readonly Color32 Coin = new(255, 200, 40);
    public static readonly Color32 CoinDark = new(214, 150, 20);
    public static readonly Color32 Go = new(66, 196, 96);
    public static readonly Color32 GoDark = new(36, 140, 64);
    public static readonly Color32 Blue = new(64, 132, 246);
    public static readonly Color32 BlueDark = new(36, 88, 186);
    public static readonly Color32 Pink = new(240, 72, 112);
    public static readonly Color32 PinkDark = new(170, 40, 76);
    public static readonly Color32 Muted = new(150, 146, 180);
    public static readonly Color32 Soft = new(232, 230, 244);

    /// <summary>
    /// A rounded button standing on a darker base, so it reads as pressable. The button object
    /// holds both (switching it off hides both); its face is the pressed-look target.
    /// </summary>
    public static Button RaisedButton(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Color32 face, Color32 edge, float fontSize, Action? onClick = null)
    {
        var radius = MathF.Min(size.Y * 0.5f, 44f);
        var rect = Ui.Rect(name, parent, anchor, position, size);
        var shadow = Ui.Image(Ui.Rect("Base", rect, Ui.Center, new Vector2(0, -12), size), edge, radius);
        shadow.RaycastTarget = false;
        var faceImg = Ui.Image(Ui.Rect("Face", rect), face, radius);
        Ui.Text(Ui.Rect("Text", faceImg), label, fontSize, Color32.White, TextAlign.MiddleCenter, bold: true);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = faceImg;
        rect.SceneObject.AddComponent<UiAnimator>().PopOnEnable = false;
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A circle of the given diameter.</summary>
    public static Image Circle(string name, Component parent, Vector2 anchor, Vector2 position, float diameter, Color32 color)
    {
        var img = Ui.Panel(name, parent, anchor, position, new Vector2(diameter, diameter), color, diameter * 0.5f);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-screen colour behind everything else of its canvas.</summary>
    public static Image Backdrop(string name, Component parent, Color32 color, bool blocks = false)
    {
        var img = Ui.Image(Ui.Rect(name, parent), color);
        img.RaycastTarget = blocks;
        return img;
    }
}
