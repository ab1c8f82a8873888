using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// The first floor of the level's layout, seen behind the home panel: plain copies of its
/// floor, walls and cover, since the real floors sleep until play starts. The manager puts
/// it away when play starts.
/// </summary>
public sealed class StealthBackdrop : Behaviour
{
    /// <summary>Each layout's first floor, in layout order.</summary>
    public List<SceneObject> firstFloors = new();

    protected override void Start()
    {
        int level = RemoteConfigManager.ReadOr(Runtime.Store.GetInt(PlayerPrefManager.Id_Level), 1);
        int layout = StealthMasterManager.LayoutFor(level, MenuManager.Instance?.numbMiniGame ?? 6);
        if (layout - 1 >= firstFloors.Count) return;
        foreach (var r in firstFloors[layout - 1].GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The floor's boxes only: the cast and the cones are drawn by the real floor once it wakes.
            if (r.shape != MeshShape.Box || r.SceneObject.GetComponentInParent<CharacterLook>(includeInactive: true) != null || !r.SceneObject.ActiveSelf) continue;
            Matrix4x4.Decompose(r.Transform.LocalToWorld, out var scale, out var rotation, out var at);
            var copy = new SceneObject(Runtime, r.SceneObject.Name, Transform) { Layer = r.SceneObject.Layer };
            copy.Transform.Position = at;
            copy.Transform.Rotation = rotation;
            copy.Transform.LocalScale = scale;
            copy.AddComponent<MeshRenderer>().material = r.material;
        }
    }
}
