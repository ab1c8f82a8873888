using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// The first floor of the level's layout, seen behind the home panel: plain copies of its
/// floor, walls and cover, and stand-ins for its cast (the player, the guards with their
/// rifles) at their places, since the real floors sleep until play starts. The manager puts
/// it away when play starts.
/// </summary>
public sealed class StealthBackdrop : Behaviour
{
    /// <summary>The first floor of the layout the level plays.</summary>
    public SceneObject? firstFloor;

    /// <summary>Built with the scene, so its first frame already shows the floor rather than bare sky.</summary>
    public void Build()
    {
        if (firstFloor == null) return;
        var floor = firstFloor;
        foreach (var look in floor.GetComponentsInChildren<CharacterLook>(includeInactive: true))
            if (ShownWithFloor(look.SceneObject, floor)) StandIn(look);
        foreach (var r in floor.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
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

    // Seen once the floor wakes: itself and everything up to the floor active (the watcher's ledge sleeps on some floors).
    private static bool ShownWithFloor(SceneObject obj, SceneObject floor)
    {
        for (var t = obj.Transform; t != null && t != floor.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    // A figure dressed like the one it stands in for, idling where it will start; nothing of its behaviour.
    private void StandIn(CharacterLook original)
    {
        var man = Mannequin.Build(original.SceneObject.Name, Transform);
        man.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        var look = man.GetComponent<CharacterLook>()!;
        look.SetBodyMaterial(original.BodyMaterial);
        look.SetHair(original.Hair);
        foreach (var kind in Dress)
            if (original.HasAccessory(kind)) look.AddAccessory(kind, original.AccessoryMaterial(kind));
        if (original.HasAccessory(AccessoryKind.Rifle)) man.GetComponent<Animator>()!.entryState = PoolKey.anim_IdleEnemy;
        foreach (var r in man.GetComponentsInChildren<MeshRenderer>())
            if (r.blobShadow) r.shadowFloor = Transform;
    }

    private static readonly AccessoryKind[] Dress = { AccessoryKind.Helmet, AccessoryKind.Mask, AccessoryKind.Rifle, AccessoryKind.Knife };
}
