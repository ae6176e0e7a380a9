using Kivo.Engine.Hosting;

namespace Kivo.Testing;

/// <summary>
/// Finishes a task the way the app would: by running frames of the headless host (which deliver the
/// main-thread continuations) until it completes, then reads its outcome.
/// </summary>
public static class HostAwait
{
    /// <summary>Real seconds a task may take before the test fails instead of hanging.</summary>
    public const double DefaultLimitSeconds = 10;

    /// <summary>The task's result; its own exception when it failed.</summary>
    public static T Await<T>(this HeadlessHost host, Task<T> task, double limitSeconds = DefaultLimitSeconds)
    {
        Finish(host, task, limitSeconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Returns when the task succeeded; throws its own exception when it failed.</summary>
    public static void Await(this HeadlessHost host, Task task, double limitSeconds = DefaultLimitSeconds)
    {
        Finish(host, task, limitSeconds);
        task.GetAwaiter().GetResult();
    }

    /// <summary>The exception the task failed with; the test fails when it succeeded or failed otherwise.</summary>
    public static TException Fails<TException>(this HeadlessHost host, Task task, double limitSeconds = DefaultLimitSeconds) where TException : Exception
    {
        Finish(host, task, limitSeconds);
        return Assert.IsAssignableFrom<TException>(task.Exception?.GetBaseException());
    }

    static void Finish(HeadlessHost host, Task task, double limitSeconds) =>
        Assert.True(host.WaitUntil(() => task.IsCompleted, limitSeconds), $"The task did not complete within {limitSeconds} s.");
}
