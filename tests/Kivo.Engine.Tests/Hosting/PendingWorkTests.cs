/*
 * Checks how the headless host's frames treat work that runs off the main thread. Work is made
 * known through PendingWork, either by Begin, whose handle is disposed when the work ends, or by
 * Track, which wraps a task. A frame then holds until that work ends or the limit passes, and
 * posted results run on the main thread within it. PendingWork.Delay differs: it runs on the
 * engine's clock, so frames go on while a service holds its answer back.
 */
using System.Net;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Web;
using WebRequest = Kivo.Engine.Web.WebRequest;

namespace Kivo.Engine.Tests.Hosting;

/// <summary>The headless host's frames wait for work on other threads, so results come in the same frame on any machine.</summary>
public class PendingWorkTests
{
    /// <summary>Work on its own thread that takes a while, then posts its result to the main thread.</summary>
    static void SlowWork(HeadlessHost host, int milliseconds, Action onMainThread)
    {
        // Begun on the calling thread before the other one starts, so the work is already counted
        // when the next frame runs.
        var work = host.Engine.PendingWork.Begin("the slow work");
        var sync = host.Engine.Sync;
        new Thread(() =>
        {
            Thread.Sleep(milliseconds);
            // Posted before the handle is disposed: the other way round, the frame could go on
            // before the result was queued.
            sync.Post(_ => onMainThread(), null);
            work.Dispose();
        }).Start();
    }

    [Fact]
    public void The_next_frame_waits_for_work_under_way_and_brings_its_result()
    {
        using var host = new HeadlessHost();
        long? arrivedIn = null;
        SlowWork(host, 200, () => arrivedIn = host.Engine.Clock.FrameCount);

        host.RunFrame();

        Assert.Equal(1, arrivedIn);
        Assert.Equal(0, host.Engine.PendingWork.Count);
    }

    [Fact]
    public void Without_waiting_the_virtual_clock_runs_past_the_work()
    {
        using var host = new HeadlessHost { WaitForPendingWork = false };
        var arrived = false;
        // The work needs 200 ms of real time, while three frames only move virtual time and are
        // over long before.
        SlowWork(host, 200, () => arrived = true);

        host.RunFrames(3);

        Assert.False(arrived);
        Assert.True(host.WaitUntil(() => arrived));
    }

    [Fact]
    public void Work_that_outlives_the_limit_is_logged_once_and_no_longer_waited_for()
    {
        using var host = new HeadlessHost();
        host.Engine.PendingWork.Limit = TimeSpan.FromMilliseconds(100);
        using var release = new ManualResetEventSlim();
        var stuck = host.Engine.PendingWork.Begin("the stuck download");
        new Thread(() =>
        {
            release.Wait();
            stuck.Dispose();
        }).Start();

        // The work is released only after these frames, so the limit has to end the wait. The
        // single warning shows that the later frames do not repeat it.
        host.RunFrames(5);
        release.Set();

        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "The frame went on without the stuck download: it was not done after 0.1 s.");
    }

    [Fact]
    public void A_tracked_task_delivers_its_result_or_failure_in_the_frame_after_it_ends()
    {
        using var host = new HeadlessHost();
        var pending = host.Engine.PendingWork;
        var result = pending.Track(Task.Run(() =>
        {
            Thread.Sleep(100);
            return 7;
        }), "the count");
        var failure = pending.Track(Task.Run(() =>
        {
            Thread.Sleep(100);
            throw new InvalidDataException("not a picture");
        }), "the decode");

        Assert.False(result.IsCompleted || failure.IsCompleted);
        host.RunFrame();

        Assert.Equal(7, result.Result);
        // A task wraps its failure in an AggregateException, so the thrown exception is the inner
        // one.
        Assert.IsType<InvalidDataException>(failure.Exception!.InnerException);
    }

    [Fact]
    public void A_service_that_holds_its_answer_back_does_so_on_the_engines_clock_and_is_not_waited_for_meanwhile()
    {
        using var host = new HeadlessHost();
        // Shorter than the service's 2 s delay, so a frame that waited for the delay would log the
        // warning ruled out at the end.
        host.Engine.PendingWork.Limit = TimeSpan.FromSeconds(1);
        var pending = host.Engine.PendingWork;
        WebRoutes.Register("slow.local", async (_, token) =>
        {
            await pending.Delay(TimeSpan.FromSeconds(2), token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var request = WebRequest.Get("https://slow.local/answer");

        request.SendWebRequest();
        // 1.9 s stays short of the delay of 2 s; the next 0.2 s bring it to 2.1 s.
        host.RunSeconds(1.9);
        Assert.False(request.IsDone);
        host.RunSeconds(0.2);

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void An_aborted_exchange_ends_the_delay_its_service_was_holding_it_back_with()
    {
        using var host = new HeadlessHost();
        var pending = host.Engine.PendingWork;
        var cancelled = false;
        WebRoutes.Register("slow.local", async (_, token) =>
        {
            try { await pending.Delay(TimeSpan.FromMinutes(1), token); }
            catch (OperationCanceledException) { cancelled = true; throw; }
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var request = WebRequest.Get("https://slow.local/answer");
        request.SendWebRequest();
        host.RunFrames(3);

        request.Abort();

        // The service ends on another thread, so its flag and the count are polled instead of read
        // once.
        Assert.True(host.WaitUntil(() => Volatile.Read(ref cancelled) && pending.Count == 0));
    }
}
