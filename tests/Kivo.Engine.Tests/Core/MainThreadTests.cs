/*
 * Checks what the engine does around its frames: work posted to its synchronization queue,
 * failures that escape async void, seeded random numbers and the limit on frame time. The tests
 * advance a headless host by hand, so queued work runs only when a test asks for a frame, on the
 * thread that runs the test.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public void Continuations_after_await_come_back_on_the_main_thread_at_a_frame()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var frameAtResume = -1L;

        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            frameAtResume = host.Engine.Clock.FrameCount;
        }

        var task = Work();
        // The background sleep takes about 10 ms, so the continuation should be queued by now, and
        // a null shows that it still needs a frame.
        Thread.Sleep(50);
        Assert.Null(resumedOn); // waits for the frame loop's drain
        Assert.True(host.WaitUntil(() => task.IsCompleted));
        Assert.Equal(mainThread, resumedOn);
        Assert.True(frameAtResume >= 1);
    }

    [Fact]
    public void Work_queued_during_a_drain_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var ran = new List<int>();
        host.Engine.Sync.Post(_ =>
        {
            ran.Add(1);
            // Posted from inside the first drain; a drain that went on until its queue was empty
            // would give 1, 2 after one frame.
            host.Engine.Sync.Post(_ => ran.Add(2), null);
        }, null);
        host.RunFrame();
        Assert.Equal(new[] { 1 }, ran);
        host.RunFrame();
        Assert.Equal(new[] { 1, 2 }, ran);
    }

    [Fact]
    public void An_exception_escaping_async_void_is_logged_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        FireAndForget();
        host.RunFrames(3);
        Assert.True(host.Log.Contains(LogLevel.Error, "async void failure"));
    }

    static async void FireAndForget()
    {
        await Task.Yield();
        throw new InvalidOperationException("async void failure");
    }

    [Fact]
    public void Uniform_random_values_stay_in_their_ranges_and_repeat_with_a_seed()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 1000; i++)
        {
            var v = a.Value;
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, b.Value);
            Assert.InRange(a.Range(-2f, 3f), -2f, 3f);
            Assert.InRange(a.Range(5), 0, 4);
            // Repeats the draws made on a, so both sources stand at the same place when the next
            // values are compared.
            b.Range(-2f, 3f);
            b.Range(5);
        }
        Assert.Equal(0, a.Range(0));
    }

    [Fact]
    public void A_huge_gap_between_frames_is_clamped()
    {
        using var host = new HeadlessHost();
        host.Engine.Frame(30);
        Assert.Equal(FrameClock.MaximumDeltaSeconds, host.Engine.Clock.DeltaTime);
    }
}
