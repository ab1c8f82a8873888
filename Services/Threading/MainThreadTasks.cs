using SixTrials.Engine.Core;

namespace SixTrials.Services.Threading;

/// <summary>
/// Continuations that always run on the main thread, during a frame, whichever
/// thread finished the task. Call them on the main thread (they find the
/// dispatcher of <see cref="Runtime.Current"/>) or pass a dispatcher.
/// </summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        ContinueWithOnMainThread(task, continuation, MainThreadDispatcher.Of(Runtime.Current));

    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation, MainThreadDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        var done = new TaskCompletionSource();
        task.ContinueWith(t => dispatcher.Post(() =>
        {
            try { continuation(t); done.SetResult(); }
            catch (Exception ex) { done.SetException(ex); throw; }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ContinueWithOnMainThread(task, continuation, MainThreadDispatcher.Of(Runtime.Current));

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation, MainThreadDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return ContinueWithOnMainThread((Task)task, t => continuation((Task<T>)t), dispatcher);
    }
}
