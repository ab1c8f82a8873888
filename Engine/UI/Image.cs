using SixTrials.Engine.Resources;

namespace SixTrials.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left/Right; vertical: Bottom/Top; radial: Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>
/// A coloured rect, optionally a picture, optionally with rounded corners, optionally
/// drawn only up to a fill amount.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private Picture? sprite;

    public Picture? Sprite { get => sprite; set { if (sprite == value) return; sprite = value; Version++; } }
    /// <summary>Rounded-panel corner radius in canvas units; 0 is a plain rect.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Above 0 the image is a ring: a disc as wide as the rect's shorter side with a hole of this radius (canvas units).</summary>
    public float RingHoleRadius { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>0..1; only used when <see cref="Type"/> is Filled.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Shows the picture registered under a resource path; false (and no change) when there is none.</summary>
    public bool SetSprite(string path)
    {
        var p = Runtime.GetSystem<PictureRegistry>().Load(path);
        if (p == null) return false;
        Sprite = p;
        return true;
    }

    /// <summary>Turns this image into a filled one.</summary>
    public Image SetFill(FillMethod method, FillOrigin origin, float amount = 1f, bool clockwise = true)
    {
        Type = ImageType.Filled; FillMethod = method; FillOrigin = origin; FillAmount = amount; FillClockwise = clockwise;
        return this;
    }
}
