using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Scenes;

/// <summary>The placement short-hands every scene builder uses for plain shapes and points.</summary>
public static class SceneParts
{
    /// <summary>A shape placed in its parent's space.</summary>
    public static MeshRenderer Part(string name, Transform? parent, MeshShape shape, Vector3 localPos, Vector3 scale, Color32 color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = new Material(color);
        return r;
    }

    /// <summary>A shape under <paramref name="root"/>, placed in world space.</summary>
    public static MeshRenderer Look(SceneObject root, string name, Vector3 at, Vector3 size, Color32 color, MeshShape shape = MeshShape.Box)
    {
        var obj = new SceneObject(name, root.Transform);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = new Material(color);
        return r;
    }

    /// <summary>An empty marker under <paramref name="parent"/> at a world position.</summary>
    public static Transform Point(string name, SceneObject parent, Vector3 at)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.Position = at;
        return obj.Transform;
    }

    /// <summary>
    /// Stands the scene's camera where <paramref name="play"/> will first be, so the home panel
    /// shows the game's own cast from the play view and the start blends in without a jump.
    /// </summary>
    public static void HomeView(Camera main, VirtualCamera play)
    {
        var at = play.follow != null ? play.follow.Position + play.followOffset : play.Transform.Position;
        main.Transform.Position = at;
        if (play.lookAt != null) main.Transform.LookAt(play.lookAt.Position + play.lookAtOffset);
        else main.Transform.Rotation = play.Transform.Rotation;
        main.fieldOfView = play.fieldOfView;
    }
}
