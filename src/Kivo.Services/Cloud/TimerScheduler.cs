namespace Kivo.Services.Cloud;

/// <summary>
/// The scheduler of a cloud app that was given none: delays on a wall clock, then a post to a
/// context (or a run on the timer's thread without one).
/// </summary>
sealed class TimerScheduler : IMainThreadScheduler
{
    readonly TimeProvider time;

    public TimerScheduler(SynchronizationContext? context, TimeProvider time)
    {
        Context = context;
        this.time = time;
    }

    public SynchronizationContext? Context { get; }

    public bool IsCallerOnAnyMainThread => false;

    public void PostAfter(TimeSpan delay, Action action) => After(delay, Context, action, time);

    public static void After(TimeSpan delay, SynchronizationContext? context, Action action, TimeProvider time) =>
        Task.Delay(delay, time).ContinueWith(_ => CloudDispatcher.Post(context, action), TaskScheduler.Default);
}
