using SixTrials.Engine.Core;
using SixTrials.Game.Shell;

namespace SixTrials.Game.Minigames.Candy;

/// <summary>Sits on a box; once the box is chosen it shows the next shape of the cycle, the needle and the clock.</summary>
public sealed class Candy : Behaviour
{
    public int idCandy;
    public List<SceneObject> listCandys = new();

    public const int ShapeCount = 4;

    protected override void Start()
    {
        var store = Runtime.Store;
        idCandy = store.GetInt(PlayerPrefManager.Id_Candy);
        store.SetInt(PlayerPrefManager.Id_Candy, idCandy >= ShapeCount - 1 ? 0 : idCandy + 1);
        // A hand-edited store may hold an index this box does not have.
        if (idCandy < 0 || idCandy >= listCandys.Count)
        {
            Runtime.Log.Warning("candy: no shape " + idCandy + " in " + SceneObject.Path + ", showing shape 0");
            idCandy = 0;
        }
        if (listCandys.Count > 0) listCandys[idCandy].SetActive(true);
        var ctrl = CandyGameManager.Instance;
        ctrl?.needle?.SetActive(true);
        ctrl?.clock?.SetActive(true);
    }
}
