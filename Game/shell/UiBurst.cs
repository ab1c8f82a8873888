using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Shell;

public enum UiBurstKind { Coins, Confetti }

/// <summary>
/// A particle effect drawn on the canvas, over the screens: coins that spray out of
/// a point and fly to a target (the balance), or confetti raining over the screen.
/// Plays each time its object is shown, on real time; the pieces are made once.
/// </summary>
public sealed class UiBurst : Behaviour
{
    public UiBurstKind kind = UiBurstKind.Coins;
    public Vector2 origin;
    public Vector2 target;
    public float duration = 2.2f;
    public readonly List<RectTransform> pieces = new();
    /// <summary>Coins only: <see cref="TrailLength"/> fading copies per coin, a step behind it on its path.</summary>
    public readonly List<RectTransform> trail = new();
    public const int TrailLength = 3;
    private const float TrailStep = 0.06f;

    private struct Piece
    {
        public Vector2 Start, Control, End, Velocity;
        public float Delay, Life, Sway, Phase;
    }

    private Piece[] state = Array.Empty<Piece>();
    private float elapsed;

    // A copy plays on its own pieces.
    protected override void OnCopied() => state = new Piece[pieces.Count];

    public bool IsPlaying => elapsed < duration;

    protected override void OnEnable()
    {
        if (state.Length != pieces.Count) state = new Piece[pieces.Count];
        var rng = Runtime.Random;
        for (int i = 0; i < pieces.Count; i++)
        {
            ref var p = ref state[i];
            if (kind == UiBurstKind.Coins)
            {
                float angle = rng.Range(0, 360) * MathF.PI / 180f;
                float reach = rng.Range(120, 320);
                p.Start = origin;
                p.Control = origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach + new Vector2(0, 160);
                p.End = target;
                p.Delay = i * 0.1f;
                p.Life = 0.9f + rng.Range(0, 30) / 100f;
            }
            else
            {
                p.Start = new Vector2(rng.Range(-520, 520), 1000 + rng.Range(0, 300));
                p.Velocity = new Vector2(rng.Range(-60, 60), -rng.Range(520, 820));
                p.Delay = rng.Range(0, 60) / 100f;
                p.Life = 2.4f;
                p.Sway = rng.Range(20, 70);
                p.Phase = rng.Range(0, 628) / 100f;
            }
            pieces[i].AnchoredPosition = p.Start;
            pieces[i].SceneObject.SetActive(false);
        }
        foreach (var ghost in trail) ghost.SceneObject.SetActive(false);
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Runtime.Clock.UnscaledDeltaTime;
        for (int i = 0; i < pieces.Count; i++)
        {
            ref var p = ref state[i];
            float t = (elapsed - p.Delay) / p.Life;
            var rect = pieces[i];
            bool show = t >= 0f && t < 1f;
            if (rect.SceneObject.ActiveSelf != show) rect.SceneObject.SetActive(show);
            if (!show) continue;
            if (kind == UiBurstKind.Coins)
            {
                rect.AnchoredPosition = CoinAt(p, t);
                float s = 1f - 0.35f * t * t;
                rect.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            else
            {
                float age = elapsed - p.Delay;
                rect.AnchoredPosition = p.Start + p.Velocity * age + new Vector2(MathF.Sin(p.Phase + age * 5f) * p.Sway, 0);
                // Flutter: the piece turns edge-on and back.
                rect.Transform.LocalScale = new Vector3(MathF.Abs(MathF.Cos(p.Phase + age * 7f)) * 0.8f + 0.2f, 1f, 1f);
            }
        }
        if (kind != UiBurstKind.Coins) return;
        for (int g = 0; g < trail.Count; g++)
        {
            ref var p = ref state[g / TrailLength];
            float t = (elapsed - p.Delay) / p.Life - TrailStep * (g % TrailLength + 1);
            var ghost = trail[g];
            bool show = t >= 0f && t < 1f && elapsed - p.Delay < p.Life;
            if (ghost.SceneObject.ActiveSelf != show) ghost.SceneObject.SetActive(show);
            if (show) ghost.AnchoredPosition = CoinAt(p, t);
        }
    }

    // Out along a curve, then in to the balance, faster at the end.
    private static Vector2 CoinAt(in Piece p, float t)
    {
        float u = t * t;
        var a = Vector2.Lerp(p.Start, p.Control, u);
        var b = Vector2.Lerp(p.Control, p.End, u);
        return Vector2.Lerp(a, b, u);
    }

    /// <summary>Builds an effect on its own full-screen rect under <paramref name="parent"/>, hidden.</summary>
    public static UiBurst Build(string name, Component parent, UiBurstKind kind, Vector2 origin, Vector2 target, int count)
    {
        var rect = Ui.Rect(name, parent);
        var burst = rect.SceneObject.AddComponent<UiBurst>();
        burst.kind = kind;
        burst.origin = origin;
        burst.target = target;
        burst.duration = kind == UiBurstKind.Coins ? 3.2f : 3.6f;
        Color32[] confetti = { new(255, 72, 112), new(255, 200, 40), new(66, 196, 96), new(64, 132, 246), new(170, 110, 255), new(255, 140, 40) };
        for (int i = 0; i < count; i++)
        {
            Image img;
            if (kind == UiBurstKind.Coins)
            {
                // The trail first, so each coin is drawn over its own.
                for (int k = 0; k < TrailLength; k++)
                {
                    float size = 52f - k * 10f;
                    var ghost = Ui.Panel("CoinTrail", rect, Ui.Center, origin, new Vector2(size, size), new Color32(255, 214, 90, (byte)(150 - k * 40)), size * 0.5f);
                    ghost.RaycastTarget = false;
                    ghost.SceneObject.SetActive(false);
                    burst.trail.Add(ghost.RectTransform);
                }
                img = Ui.Panel("Coin", rect, Ui.Center, origin, new Vector2(64, 64), new Color32(255, 200, 40), 32);
                var inner = Ui.Panel("Inner", img, Ui.Center, Vector2.Zero, new Vector2(42, 42), new Color32(214, 150, 20), 21);
                inner.RaycastTarget = false;
            }
            else
            {
                var size = i % 3 == 0 ? new Vector2(22, 34) : new Vector2(30, 18);
                img = Ui.Panel("Confetti", rect, Ui.Center, Vector2.Zero, size, confetti[i % confetti.Length], 4);
            }
            img.RaycastTarget = false;
            img.SceneObject.SetActive(false);
            burst.pieces.Add(img.RectTransform);
        }
        // Made with the pieces: the first showing, in play, builds nothing.
        burst.state = new Piece[burst.pieces.Count];
        rect.SceneObject.SetActive(false);
        return burst;
    }
}
