namespace SixTrials.Engine.Core;

/// <summary>
/// An engine service that runs at fixed points of the frame (physics, tweens,
/// camera brain, UI, audio). Systems run in ascending <see cref="Order"/>.
/// </summary>
public interface IRuntimeSystem
{
    int Order { get; }
    void Attach(Runtime runtime) { }
    /// <summary>One fixed step, after the behaviours' fixed updates.</summary>
    void FixedStep() { }
    /// <summary>After each fixed step, outside it: deliver queued notifications.</summary>
    void AfterFixedStep() { }
    /// <summary>After the starts, before the behaviours' updates (input routing).</summary>
    void BeforeUpdate() { }
    /// <summary>After the behaviours' updates and routines.</summary>
    void Update() { }
    /// <summary>After the late updates (cameras, layout).</summary>
    void LateUpdate() { }
    void FocusChanged(bool hasFocus) { }
    void ObjectDestroyed(SceneObject obj) { }
    void SceneUnloading(Scene scene) { }
    void SceneLoaded(Scene scene) { }
}
