namespace SixTrials.Engine.Core;

/// <summary>A part attached to a scene object. Engine components create their resources at wake.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    internal bool awoken;
    internal bool destroyed;
    internal bool queuedForWake;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Tag => SceneObject.Tag;
    public string Name => SceneObject.Name;

    /// <summary>False once destroyed (its scene unloaded counts as destroyed).</summary>
    public bool IsAlive => !destroyed && sceneObject is { IsAlive: true };

    internal void AttachTo(SceneObject obj) => sceneObject = obj;
    internal bool Attached => sceneObject != null;

    /// <summary>Engine hook for the first wake; behaviours see it as <see cref="Behaviour.Awake"/>.</summary>
    internal virtual void OnAwake() { }

    /// <summary>Engine hook when the component is destroyed.</summary>
    internal virtual void OnDestroyed() { }

    /// <summary>Called on the copy after a template copy remapped its fields.</summary>
    protected internal virtual void OnCopied() { }

    internal virtual void ResetForCopy()
    {
        awoken = false;
        destroyed = false;
        queuedForWake = false;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {sceneObject?.Path ?? "(detached)"}";
}

public static class ComponentExtensions
{
    /// <summary>The "set Instance if empty" test: null, destroyed and unloaded all count as empty.</summary>
    public static bool IsEmpty(this Component? c) => c is null || !c.IsAlive;
    public static bool IsEmpty(this SceneObject? o) => o is null || !o.IsAlive;
}
