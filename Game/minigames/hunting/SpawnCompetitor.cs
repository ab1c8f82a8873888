using SixTrials.Engine.Core;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>Creates the competitors (inert until the first press) and holds the ones still alive.</summary>
public sealed class SpawnCompetitor : Behaviour
{
    public static SpawnCompetitor? Instance;

    public int numCompetitor;
    public Text? textNumb;
    public List<Transform> listPosOld = new();
    public List<SceneObject> listTypeCompetitor = new();
    /// <summary>The live competitors' root objects, in creation order.</summary>
    public List<SceneObject> listCompetitor = new();

    private int shownAlive = -1;

    // The copies are made in the wake, with the scene, not when the game is first shown.
    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        Spawn();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Spawn()
    {
        int n = Math.Min(numCompetitor, Math.Min(listPosOld.Count, listTypeCompetitor.Count));
        if (n < numCompetitor)
            Runtime.Log.Warning($"{SceneObject.Path}: {numCompetitor} competitors wanted, spawn points or templates for {n}");
        for (int i = 0; i < n; i++)
        {
            var copy = SceneObject.Instantiate(listTypeCompetitor[i], Transform.Parent);
            copy.SetActive(true);
            copy.Transform.SetPositionAndRotation(listPosOld[i].Position, System.Numerics.Quaternion.Identity);
            if (copy.GetComponentInChildren<CompetitorHunting>(includeInactive: true) is { } c) c.Enabled = false;
            listCompetitor.Add(copy);
        }
    }

    public void StartLevel()
    {
        foreach (var c in listCompetitor)
            if (c.GetComponentInChildren<CompetitorHunting>(includeInactive: true) is { } h) h.Enabled = true;
    }

    private string CountSuffix
    {
        get
        {
            if (countSuffix == null || suffixFor != numCompetitor) { countSuffix = "/" + numCompetitor; suffixFor = numCompetitor; }
            return countSuffix;
        }
    }
    private string? countSuffix;
    private int suffixFor;

    public void ShowNumberCompetitor()
    {
        // Rebuilt only when the count changes: this runs every frame.
        if (textNumb == null || listCompetitor.Count == shownAlive) return;
        shownAlive = listCompetitor.Count;
        textNumb.SetNumber(shownAlive, suffix: CountSuffix);
    }
}
