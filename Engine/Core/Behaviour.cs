using System.Collections;
using SixTrials.Engine.Routines;

namespace SixTrials.Engine.Core;

/// <summary>
/// A component with the lifecycle hooks: wake once; enable/disable each time it
/// becomes (in)active and enabled; start once before its first frame; then frame
/// update and late update while active; fixed update at the physics step.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;
    internal bool enabledState;
    internal bool started;
    internal bool startQueued;
    internal int[] listIndex = { -1, -1, -1, -1 };

    /// <summary>Disabled behaviours get no frame hooks; their routines keep running.</summary>
    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (Attached) Runtime.Refresh(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => enabledState;

    internal override void OnAwake() => Awake();

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        enabledState = false;
        started = false;
        startQueued = false;
        // A memberwise copy shares the template's array; the copy needs its own.
        listIndex = new[] { -1, -1, -1, -1 };
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Physics notifications; the argument is the other collider.</summary>
    protected internal virtual void OnTriggerEnter(ICollider other) { }
    protected internal virtual void OnTriggerExit(ICollider other) { }
    protected internal virtual void OnCollisionEnter(ICollider other) { }

    internal override void OnDestroyed()
    {
        Runtime.StopRoutinesOf(this);
        Runtime.ForgetStart(this);
        if (awoken)
        {
            try { OnDestroy(); }
            catch (Exception ex) { Runtime.Log.Exception(this, "OnDestroy", ex); }
        }
    }

    // ---- routines ----------------------------------------------------------------

    /// <summary>
    /// Starts a stepwise routine owned by this behaviour. It runs its first step now
    /// and stops when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Runtime.Log.Warning($"routine not started: {SceneObject.Path} is inactive");
            return Routine.Finished;
        }
        return Runtime.routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => Runtime.StopRoutinesOf(this);
}

/// <summary>What a physics notification hands to game code: the other collider.</summary>
public interface ICollider
{
    SceneObject SceneObject { get; }
    Transform Transform { get; }
    string Tag { get; }
    string Name { get; }
}
