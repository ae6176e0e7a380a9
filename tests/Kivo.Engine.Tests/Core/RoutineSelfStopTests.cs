/*
 * Checks that a delayed call may switch off the node of its own component without an error being
 * logged, although this stops the call's routine from within.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public class RoutineSelfStopTests
{
    sealed class Owner : Component { }

    [Fact]
    public void A_delayed_call_that_switches_its_own_node_off_ends_quietly()
    {
        using var host = new HeadlessHost();
        Owner owner = null!;
        host.Engine.Scenes.Register("S", _ => owner = new Node("n").AddComponent<Owner>());
        host.Engine.Scenes.LoadImmediately("S");
        host.RunFrame();

        owner.Invoke(() => owner.Node.SetActive(false), 0.1);
        // Runs well past the 0.1 s delay, so an error in a later frame would show too.
        host.RunSeconds(0.5);

        Assert.False(owner.Node.ActiveSelf);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
