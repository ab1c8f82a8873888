using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Bridge;

/// <summary>The bridge layout: which panels are safe, each competitor's path and when each sets off.</summary>
public sealed class LevelInBridge : Behaviour
{
    public static LevelInBridge? Instance;

    /// <summary>The safe panels, in walking order.</summary>
    public List<Transform> listGlassTrue = new();
    /// <summary>The breaking panels, in walking order.</summary>
    public List<Transform> listGlassFail = new();
    public List<SceneObject> listCompetitor = new();
    /// <summary>Pose numbers already taken.</summary>
    public List<int> listIndex = new();

    /// <summary>The competitor that walks the whole row of safe panels.</summary>
    public const int LastCompetitor = 6;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        // The last safe panel is the far end: it is not lit up.
        for (int i = 0; i < listGlassTrue.Count - 1; i++)
        {
            var glass = listGlassTrue[i].SceneObject.GetComponent<Glass>();
            if (glass != null) glass.correct = true;
        }
        SetUpListPosition();
    }

    protected override void Start()
    {
        for (int index = 2; index <= 8; index++) StartJum(index);
    }

    /// <summary>Competitor k treads the first k safe panels, then the k-th breaking one; the last treads every safe one.</summary>
    public void SetUpListPosition()
    {
        for (int k = 0; k < listCompetitor.Count; k++)
        {
            var competitor = CompetitorOf(k);
            if (competitor == null) continue;
            competitor.posCome.Clear();
            if (k >= LastCompetitor)
            {
                for (int i = 0; i <= LastCompetitor && i < listGlassTrue.Count; i++) competitor.posCome.Add(listGlassTrue[i]);
                continue;
            }
            for (int i = 0; i < k && i < listGlassTrue.Count; i++) competitor.posCome.Add(listGlassTrue[i]);
            if (k < listGlassFail.Count) competitor.posCome.Add(listGlassFail[k]);
        }
    }

    /// <summary>Lets competitor <c>index - 2</c> set off <c>index + 3</c> seconds from now.</summary>
    public void StartJum(int index)
    {
        int k = index - 2;
        Tween.DelayedCall(index + 3, () =>
        {
            var competitor = CompetitorOf(k);
            if (competitor != null) competitor.stop = false;
        });
    }

    public CompetitorBridge? CompetitorOf(int k)
    {
        if (k < 0 || k >= listCompetitor.Count || listCompetitor[k].IsEmpty()) return null;
        return listCompetitor[k].GetComponentInChildren<CompetitorBridge>(includeInactive: true);
    }
}
