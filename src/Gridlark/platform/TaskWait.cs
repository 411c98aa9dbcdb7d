using Gridlark.Engine;

namespace Gridlark.Platform;

public static class TaskWait
{
    /// <summary>A wait for a timed task that ends in the first frame after <paramref name="task"/> completed. The
    /// completion wakes the frame loop, so an idle window does not sit on a finished request.</summary>
    public static WaitUntil Until(GameEngine engine, Task task)
    {
        task.ContinueWith(_ => engine.Dispatcher.Enqueue(static () => { }), TaskScheduler.Default);
        return new WaitUntil(() => task.IsCompleted);
    }
}
