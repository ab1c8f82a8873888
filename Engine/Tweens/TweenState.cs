namespace SixTrials.Engine.Tweens;

/// <summary>
/// Calls a tween's state-taking callbacks without knowing the state's type: one shared
/// instance per state type, so a tween given a state and a static lambda allocates nothing.
/// </summary>
internal abstract class TweenState
{
    internal abstract void Call(Delegate action, object state);
    internal abstract float GetFloat(Delegate getter, object state);
    internal abstract void SetFloat(Delegate setter, object state, float value);
}

internal sealed class TweenState<T> : TweenState where T : class
{
    internal static readonly TweenState<T> Shared = new();

    internal override void Call(Delegate action, object state) => ((Action<T>)action)((T)state);
    internal override float GetFloat(Delegate getter, object state) => ((Func<T, float>)getter)((T)state);
    internal override void SetFloat(Delegate setter, object state, float value) => ((Action<T, float>)setter)((T)state, value);
}
