using System.Net.NetworkInformation;
using Kivo.Engine.Core;

namespace Kivo.Engine.Web;

public enum Reachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>Whether the device has any network at all (not whether a given host answers); one per engine.</summary>
public sealed class NetworkReachability
{
    internal NetworkReachability() { }

    /// <summary>Set by tests (and by hand) to pretend a state for this engine; null asks the system.</summary>
    public Reachability? Override { get; set; }

    /// <summary>This engine's view: the override, else the system's.</summary>
    public Reachability State => Override ?? OfSystem();

    /// <summary>The current engine's view; the system's where no engine runs.</summary>
    public static Reachability Current => EngineContext.CurrentOrNull is { } engine ? engine.Reachability.State : OfSystem();

    static Reachability OfSystem()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? Reachability.ReachableViaLocalAreaNetwork : Reachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return Reachability.NotReachable;
        }
    }
}
