using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>One layout: its floors in climbing order; only the current one is active.</summary>
public sealed class LevelManagerStealthMaster : Behaviour
{
    public static LevelManagerStealthMaster? Instance;

    public List<SceneObject> listMap = new();
    public int idMap;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        if (listMap.Count == 0)
        {
            Log.Error("LevelManagerStealthMaster: layout " + Name + " has no maps");
            return;
        }
        listMap[0].SetActive(true);
        // The higher floors wake now too, hidden: climbing to one only shows it.
        for (int i = 1; i < listMap.Count; i++) Runtime.WakeWhileHidden(listMap[i]);
    }

    /// <summary>The floor being played, or null outside a stealth level.</summary>
    public static LevelInStealthMaster? CurrentMap
    {
        get
        {
            var layout = Instance;
            if (layout.IsEmpty() || layout!.idMap < 0 || layout.idMap >= layout.listMap.Count) return null;
            return layout.listMap[layout.idMap].GetComponent<LevelInStealthMaster>();
        }
    }

    /// <summary>Index of the top floor.</summary>
    public static int LastMapIndex => Instance.IsEmpty() ? 0 : Instance!.listMap.Count - 1;

    /// <summary>Switches to the next floor: the new one wakes, the old one goes to sleep.</summary>
    public void NextMap()
    {
        if (idMap + 1 >= listMap.Count) return;
        int old = idMap;
        idMap++;
        listMap[idMap].SetActive(true);
        listMap[old].SetActive(false);
    }
}

/// <summary>One floor: its characters, its cameras and its two elevators.</summary>
public sealed class LevelInStealthMaster : Behaviour
{
    public SceneObject? player;
    public SceneObject? mysteryCharacter;
    public VirtualCamera? CMROpenElevator;
    public VirtualCamera? CMREndGame;
    public VirtualCamera? CMRElevatorUp;
    public SceneObject? _elevator1;
    public SceneObject? _elevator2;
    public SceneObject? vantorMan;
    public SceneObject? quilloCamera;
    public bool openElevator;

    // Which of the two the floor shows is known only at its start: both wake now, hidden.
    protected override void Awake()
    {
        if (vantorMan != null) Runtime.WakeWhileHidden(vantorMan);
        if (quilloCamera != null) Runtime.WakeWhileHidden(quilloCamera);
    }

    protected override void Start()
    {
        int changes = StealthMasterManager.Instance?.idMap ?? 0;
        if (changes % 2 == 0) vantorMan?.SetActive(true);
        else quilloCamera?.SetActive(true);
        Arrive();
    }

    // The arrival elevator opens once the floor has lifted the player in, then the stick returns.
    private void Arrive()
    {
        if (_elevator1 == null) return;
        Tween.DelayedCall(2.5f, this, static m =>
        {
            if (m.IsEmpty()) return;
            if (!m.openElevator) m._elevator1?.GetComponent<Elevator>()?.OpenElevator();
            m.openElevator = true;
            Tween.DelayedCall(0.5f, m, static m =>
            {
                if (m.IsEmpty()) return;
                m.player?.GetComponent<PlayerStealthMaster>()?.TurnOnJoystick();
            });
        });
    }
}
