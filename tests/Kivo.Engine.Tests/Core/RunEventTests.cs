/*
 * Checks an event that keeps a separate set of listeners for each engine, so one static event can
 * serve several engines side by side. Adding and raising both act on the engine that is current at
 * that moment. Other tests cover a listener that throws and listeners that come or go during a
 * raise.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public class RunEventTests
{
    /// <summary>
    /// Static, so it outlives each host; listeners left by a finished engine could otherwise be
    /// heard in the next test.
    /// </summary>
    static readonly RunEvent<string> Announced = new();

    [Fact]
    public void Engines_side_by_side_hear_only_their_own_raises()
    {
        using var first = new HeadlessHost();
        var heardByFirst = new List<string>();
        Announced.Add(heardByFirst.Add);
        // Making a second host also makes its engine current, so the next Add belongs to it
        // without a call to MakeCurrent.
        using var second = new HeadlessHost();
        var heardBySecond = new List<string>();
        Announced.Add(heardBySecond.Add);

        second.Engine.MakeCurrent();
        Announced.Invoke("from second");
        first.Engine.MakeCurrent();
        Announced.Invoke("from first");

        Assert.Equal(["from first"], heardByFirst);
        Assert.Equal(["from second"], heardBySecond);
    }

    [Fact]
    public void A_finished_engine_takes_its_listeners_with_it()
    {
        var heard = 0;
        using (new HeadlessHost())
        {
            Announced.Add(_ => heard++);
            Assert.True(Announced.HasListeners);
        }

        using var next = new HeadlessHost();
        Announced.Invoke("hello");

        Assert.False(Announced.HasListeners);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_in_order()
    {
        using var host = new HeadlessHost();
        var raised = new RunEvent();
        var heard = new List<string>();
        raised.Add(() => heard.Add("first"));
        raised.Add(() => throw new InvalidOperationException("listener broke"));
        raised.Add(() => heard.Add("last"));

        raised.Invoke();

        Assert.Equal(["first", "last"], heard);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Event listener failed: ", StringComparison.Ordinal) && e.Message.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Listeners_that_leave_or_join_during_a_raise_count_from_the_next_raise()
    {
        using var host = new HeadlessHost();
        var raised = new RunEvent();
        var heard = 0;
        void Once()
        {
            heard++;
            raised.Remove(Once);
        }
        raised.Add(Once);
        raised.Add(() => raised.Add(() => heard += 10));

        raised.Invoke();
        raised.Invoke();

        // In the first raise Once adds 1 and leaves, and the other listener adds one worth 10 that
        // is not called yet. In the second raise that one adds 10, which gives 11, while the copy
        // added during it stays silent.
        Assert.Equal(11, heard);
    }
}
