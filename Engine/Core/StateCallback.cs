namespace SixTrials.Engine.Core;

/// <summary>
/// A callback and the object it acts on, kept apart so that a static lambda
/// (<c>static s => s.Done()</c>) serves every call: queued work that would otherwise
/// capture its object in a new closure each time allocates nothing.
/// </summary>
public readonly struct StateCallback
{
    private readonly object? state;
    private readonly Delegate? action;
    private readonly Invoker? invoker;

    private StateCallback(object state, Delegate action, Invoker invoker)
    {
        this.state = state;
        this.action = action;
        this.invoker = invoker;
    }

    public static StateCallback Of<T>(T state, Action<T> action) where T : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(action);
        return new StateCallback(state, action, Invoker<T>.Shared);
    }

    public bool IsSet => action != null;

    public void Invoke() => invoker?.Run(action!, state!);

    private abstract class Invoker
    {
        public abstract void Run(Delegate action, object state);
    }

    // One per state type: the call casts back to the types it was made with.
    private sealed class Invoker<T> : Invoker where T : class
    {
        public static readonly Invoker<T> Shared = new();
        public override void Run(Delegate action, object state) => ((Action<T>)action)((T)state);
    }
}
