namespace SixTrials.Engine.Tweens;

/// <summary>
/// Reads and writes a tween's value through its state without knowing the state's type: one
/// shared instance per state type, so a tween given a state and static lambdas allocates nothing.
/// </summary>
internal abstract class TweenState
{
    internal abstract float GetFloat(Delegate getter, object state);
    internal abstract void SetFloat(Delegate setter, object state, float value);
    internal abstract int GetInt(Delegate getter, object state);
    internal abstract void SetInt(Delegate setter, object state, int value);
}

internal sealed class TweenState<T> : TweenState where T : class
{
    internal static readonly TweenState<T> Shared = new();

    internal override float GetFloat(Delegate getter, object state) => ((Func<T, float>)getter)((T)state);
    internal override void SetFloat(Delegate setter, object state, float value) => ((Action<T, float>)setter)((T)state, value);
    internal override int GetInt(Delegate getter, object state) => ((Func<T, int>)getter)((T)state);
    internal override void SetInt(Delegate setter, object state, int value) => ((Action<T, int>)setter)((T)state, value);
}
