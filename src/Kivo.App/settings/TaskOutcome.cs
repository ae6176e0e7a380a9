using Kivo.Engine.Core;

namespace Kivo.App.settings;

/// <summary>
/// What a task came to, for a routine that waits for it: the routine yields <see cref="Wait"/> and
/// then reads <see cref="Value"/>. The value is taken by awaiting the task on the main thread, never
/// by a blocking read, and a task that failed or was cancelled reads as not <see cref="Succeeded"/>.
/// </summary>
sealed class TaskOutcome<T>
{
    TaskOutcome() { }

    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public T? Value { get; private set; }

    /// <summary>Resumes the routine once the task has ended.</summary>
    public WaitUntil Wait => new(() => IsDone);

    public static TaskOutcome<T> Of(Task<T> task)
    {
        var outcome = new TaskOutcome<T>();
        _ = outcome.Follow(task);
        return outcome;
    }

    async Task Follow(Task<T> task)
    {
        try
        {
            Value = await task;
            Succeeded = true;
        }
        catch (Exception)
        {
            // The waiting routine answers a failed task as its own neutral result; nothing is lost here.
        }
        finally
        {
            IsDone = true;
        }
    }
}
