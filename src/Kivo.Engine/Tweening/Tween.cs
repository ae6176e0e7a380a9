using Kivo.Engine.Core;

namespace Kivo.Engine.Tweening;

/// <summary>
/// One running tween or delayed call, with an id unique in its engine. Settings return the tween so
/// they chain; they may be changed while it runs.
/// </summary>
public sealed class Tween
{
    // Float sums of frame steps land a hair short of round durations; this much short counts as reached.
    const double TimeTolerance = 1e-5;

    readonly TweenRunner runner;
    readonly Action? begin;
    readonly Func<float, float>? apply;
    readonly double duration;
    Action<float>? updated;
    Action? completed;
    double elapsed;
    double delay;
    int loops = 1;
    bool pingPong;
    bool begun;

    internal Tween(TweenRunner runner, int id, object? target, float seconds, Action? begin, Func<float, float>? apply)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween needs a finite duration.");
        this.runner = runner;
        Id = id;
        Target = target;
        duration = Math.Max(seconds, 0f);
        this.begin = begin;
        this.apply = apply;
        IsRunning = true;
    }

    public int Id { get; }
    public object? Target { get; }

    /// <summary>True from creation until it completes, is cancelled or its target is destroyed.</summary>
    public bool IsRunning { get; private set; }

    public bool IsPaused { get; internal set; }

    public Ease Ease { get; private set; } = Eases.Default;

    /// <summary>Whether it runs on real time instead of scaled time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Length of one cycle, in seconds.</summary>
    public float Duration => (float)duration;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds (on the tween's clock) before the first value is applied.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be finite.");
        delay = Math.Max(seconds, 0f);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="count"/> cycles in all (1 is the default, -1 repeats forever and never
    /// completes); with <paramref name="pingPong"/> every second cycle runs backwards.
    /// </summary>
    public Tween SetLoops(int count, bool pingPong = false)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are -1 (forever) or at least 1.");
        loops = count;
        this.pingPong = pingPong;
        return this;
    }

    /// <summary>Called after each applied step: the eased value for value tweens, else the eased progress.</summary>
    public Tween OnUpdate(Action<float> onValue)
    {
        updated += onValue ?? throw new ArgumentNullException(nameof(onValue));
        return this;
    }

    /// <summary>Called once, after the final value was applied; never after a cancel.</summary>
    public Tween OnComplete(Action onComplete)
    {
        completed += onComplete ?? throw new ArgumentNullException(nameof(onComplete));
        return this;
    }

    /// <summary>Stops it without completion.</summary>
    public void Cancel() => runner.Cancel(this);

    internal void End() => IsRunning = false;

    internal bool TargetGone => Target switch
    {
        Node node => node.IsDestroyed,
        Component component => component.IsDestroyed || component.Node is { IsDestroyed: true },
        _ => false,
    };

    /// <summary>Advances by the frame's delta; true when this step completed it.</summary>
    internal bool Advance(float deltaSeconds)
    {
        elapsed += deltaSeconds;
        if (elapsed < delay - TimeTolerance) return false;
        if (!begun)
        {
            begun = true;
            begin?.Invoke();
        }

        var played = Math.Max(elapsed - delay, 0);
        bool done;
        long cycle;
        double progress;
        if (duration <= 0)
        {
            done = true;
            cycle = Math.Max(loops, 1) - 1;
            progress = 1;
        }
        else
        {
            var cycles = played / duration;
            if (loops > 0 && cycles >= loops - TimeTolerance / duration)
            {
                done = true;
                cycle = loops - 1;
                progress = 1;
            }
            else
            {
                done = false;
                cycle = (long)Math.Floor(cycles);
                progress = cycles - cycle;
            }
        }

        var t = (float)(pingPong && cycle % 2 == 1 ? 1 - progress : progress);
        var eased = Eases.Apply(Ease, t);
        var reported = apply?.Invoke(eased) ?? eased;
        updated?.Invoke(reported);
        return done;
    }

    /// <summary>Each completion callback on its own, so one failing listener does not silence the rest.</summary>
    internal void RunCompletion(Logger log)
    {
        if (completed is null) return;
        foreach (Action callback in completed.GetInvocationList())
        {
            try { callback(); }
            catch (Exception ex) { log.Error($"Tween {Id} completion failed: {ex}", Target); }
        }
    }

    public override string ToString() => $"Tween {Id} on {Target?.ToString() ?? "nothing"}";
}
