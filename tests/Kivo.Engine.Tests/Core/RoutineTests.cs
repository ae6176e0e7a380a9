/*
 * Checks how routines, which are enumerators that the engine advances over its frames, wait,
 * resume, stop and fail. A test gets a live component from Make, starts a routine on it and then
 * advances the host; the number of lines a routine has logged tells how far it has got. The
 * stopping tests also check that finally blocks run, in which order, and what reaches the error
 * log.
 */
using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Component { }

    /// <summary>
    /// Loads a scene of one node and runs a frame before it returns the component, so a test starts
    /// its routines on a live node. The build callback fills h during LoadImmediately, which is why
    /// h may begin as null.
    /// </summary>
    static Host Make(HeadlessHost host)
    {
        Host h = null!;
        host.Engine.Scenes.Register("S", _ => h = new Node("n").AddComponent<Host>());
        host.Engine.Scenes.LoadImmediately("S");
        host.RunFrame();
        return h;
    }

    /// <summary>
    /// Logs step0 before the first wait and one line after each wait, so n finished waits leave n +
    /// 1 lines. Two null waits that have ended give step0, step1, step2.
    /// </summary>
    static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("step0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add("step" + (i + 1));
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_a_null_yield_waits_one_frame()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        var log = new List<string>();
        var co = c.StartRoutine(Steps(log, null, null));
        Assert.Equal(new[] { "step0" }, log);
        host.RunFrame();
        Assert.Equal(2, log.Count);
        host.RunFrame();
        Assert.Equal(3, log.Count);
        // The advance that logs the last line also runs off the end of the enumerator, so the
        // handle is finished in the same frame.
        Assert.False(co.IsRunning);
    }

    [Theory]
    [InlineData(1.0, 0f, 1.0)]   // scaled seconds, normal speed
    [InlineData(1.0, 0.5f, 2.0)] // scaled seconds at half speed take twice as long
    public void Scaled_waits_follow_the_time_scale(double seconds, float scale, double expectedRealSeconds)
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        // A scale of 0 in the data means that the clock keeps its own speed; it does not freeze
        // time here.
        if (scale > 0) host.Engine.Clock.TimeScale = scale;
        var log = new List<string>();
        c.StartRoutine(Steps(log, new WaitForSeconds(seconds)));
        var start = host.Engine.Clock.RealTimeSinceStart;
        Assert.True(host.RunUntil(() => log.Count == 2, 10));
        // At half speed 1 scaled second takes 1 / 0.5 = 2 real seconds. The margin is there
        // because a wait can only end on a frame.
        Assert.InRange(host.Engine.Clock.RealTimeSinceStart - start, expectedRealSeconds - 0.02, expectedRealSeconds + 0.02);
    }

    [Fact]
    public void Real_time_waits_ignore_a_frozen_clock()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        host.Engine.Clock.TimeScale = 0;
        var scaled = new List<string>();
        var real = new List<string>();
        c.StartRoutine(Steps(scaled, new WaitForSeconds(0.5)));
        c.StartRoutine(Steps(real, new WaitForSecondsRealtime(0.5)));
        // One second is twice the length of both waits, yet the scaled one gains nothing at a time
        // scale of 0 and stays at step0.
        host.RunSeconds(1);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void A_condition_wait_resumes_on_the_first_pass_where_it_holds()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        var go = false;
        var log = new List<string>();
        // The lambda reads the captured local itself, so setting go to true further down is what
        // ends the wait.
        c.StartRoutine(Steps(log, new WaitUntil(() => go)));
        host.RunFrames(5);
        Assert.Single(log);
        go = true;
        host.RunFrame();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_fixed_step_wait_resumes_right_after_a_fixed_update()
    {
        using var host = new HeadlessHost(stepSeconds: 0.01f);
        var c = Make(host);
        var log = new List<string>();
        c.StartRoutine(Steps(log, WaitForFixedStep.Instance));
        host.RunFrame(); // 0.01 s in this frame: not yet a whole fixed step since the last one
        // Holds a frame count, not a count of fixed updates.
        var fixedBefore = host.Engine.Clock.FrameCount;
        host.RunUntil(() => log.Count == 2, 1);
        Assert.Equal(2, log.Count);
        Assert.True(host.Engine.Clock.FrameCount - fixedBefore <= 2);
    }

    [Fact]
    public void Routines_stop_by_handle_all_at_once_and_when_their_node_is_deactivated()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        var a = new List<string>();
        var b = new List<string>();
        var byHandle = c.StartRoutine(Steps(a, null, null));
        // Stopped before a frame has passed, so the log keeps just the step0 written by the start
        // itself.
        c.StopRoutine(byHandle);
        host.RunFrame();
        Assert.Single(a);
        Assert.False(byHandle.IsRunning);

        var one = c.StartRoutine(Steps(b, null, null));
        var two = c.StartRoutine(Steps(new List<string>(), null, null));
        c.StopAllRoutines();
        Assert.False(one.IsRunning || two.IsRunning);

        var three = c.StartRoutine(Steps(new List<string>(), new WaitForSeconds(5)));
        // Deactivation stops the routine within this call, as no frame is run before the handle is
        // checked.
        c.Node.SetActive(false);
        Assert.False(three.IsRunning);
    }

    public enum StopWay { ByHandle, AllAtOnce, NodeSwitchedOff, NodeDestroyed }

    /// <summary>
    /// Waits for the inner routine, if there is one, and then for 60 seconds, far longer than a
    /// test runs. A finally block of a suspended iterator runs only when the iterator is resumed or
    /// disposed, so a "finally" line without "ran to its end" shows that the stop disposed it.
    /// </summary>
    static IEnumerator Guarded(List<string> log, string name, IEnumerator? inner = null)
    {
        try
        {
            log.Add(name + " runs");
            if (inner != null) yield return inner;
            yield return new WaitForSeconds(60);
            log.Add(name + " ran to its end");
        }
        finally
        {
            log.Add(name + " finally");
        }
    }

    [Theory]
    [InlineData(StopWay.ByHandle)]
    [InlineData(StopWay.AllAtOnce)]
    [InlineData(StopWay.NodeSwitchedOff)]
    [InlineData(StopWay.NodeDestroyed)]
    public void A_stopped_routine_runs_its_finally_blocks_innermost_first(StopWay way)
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        var log = new List<string>();
        var co = c.StartRoutine(Guarded(log, "outer", Guarded(log, "inner")));
        // Lets the outer routine enter the inner one, so both are suspended inside their try
        // blocks when the stop comes.
        host.RunFrames(3);

        switch (way)
        {
            case StopWay.ByHandle: c.StopRoutine(co); break;
            case StopWay.AllAtOnce: c.StopAllRoutines(); break;
            case StopWay.NodeSwitchedOff: c.Node.SetActive(false); break;
            case StopWay.NodeDestroyed: Node.Destroy(c.Node); break;
        }
        // Further frames would expose a routine that was resumed after its stop or cleaned up
        // twice.
        host.RunFrames(2);

        Assert.Equal(new[] { "outer runs", "inner runs", "inner finally", "outer finally" }, log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void A_routine_that_switches_its_own_node_off_runs_its_finally_once_after_its_step()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        var log = new List<string>();
        IEnumerator SwitchesItselfOff()
        {
            try
            {
                yield return null;
                // Stops the routine while its enumerator is still running this step. The step goes
                // on to its next yield, so the line below is still logged, and only then does the
                // finally block run.
                c.Node.SetActive(false);
                log.Add("after switching off");
                yield return null;
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
        c.StartRoutine(SwitchesItselfOff());
        host.RunFrames(3);

        Assert.Equal(new[] { "after switching off", "finally" }, log);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_finally_block_that_throws_while_stopping_is_logged()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        IEnumerator ThrowsOnStop()
        {
            // The 60 second wait is pending at the stop, so the exception comes out of the
            // stopping and not out of a normal step.
            try { yield return new WaitForSeconds(60); }
            finally { CleanUp(); }
        }
        static void CleanUp() => throw new InvalidOperationException("cleanup broke");
        c.StartRoutine(ThrowsOnStop());
        c.StopAllRoutines();
        Assert.True(host.Log.Contains(LogLevel.Error, "failed while stopping"));
        // One more frame must pass without an exception after the failed cleanup.
        host.RunFrame();
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        var inner = new List<string>();
        var outer = new List<string>();
        var child = c.StartRoutine(Steps(inner, new WaitForSeconds(0.5)));
        // Yields the handle of a routine that is already running, not an enumerator, so the outer
        // routine only waits for the child's end.
        c.StartRoutine(Steps(outer, child));
        // 0.4 s is short of the child's 0.5 s wait; the next 0.2 s bring the total to 0.6 s, past
        // it.
        host.RunSeconds(0.4);
        Assert.Single(outer);
        host.RunSeconds(0.2);
        Assert.Equal(2, outer.Count);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stops()
    {
        using var host = new HeadlessHost();
        var c = Make(host);
        var co = c.StartRoutine(Throwing());
        host.RunFrames(2);
        Assert.False(co.IsRunning);
        Assert.True(host.Log.Contains(LogLevel.Error, "Routine of Host on 'n' failed"));
    }

    /// <summary>
    /// Yields once before it throws, so the failure happens while a frame runs and not inside
    /// StartRoutine.
    /// </summary>
    static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("nope");
    }
}

/// <summary>
/// Covers a delayed call that stops the routine it runs in, and checks through the handle from
/// Invoke that this routine has ended.
/// </summary>
public class RoutineSelfStopTests
{
    sealed class Host : Component { }

    [Fact]
    public void A_routine_that_deactivates_its_own_node_ends_quietly()
    {
        using var host = new HeadlessHost();
        Host h = null!;
        host.Engine.Scenes.Register("S", _ => h = new Node("n").AddComponent<Host>());
        host.Engine.Scenes.LoadImmediately("S");
        host.RunFrame();
        var co = h.Invoke(() => h.Node.SetActive(false), 0.1);
        host.RunSeconds(0.5);
        Assert.False(co.IsRunning);
        Assert.False(h.Node.ActiveSelf);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
