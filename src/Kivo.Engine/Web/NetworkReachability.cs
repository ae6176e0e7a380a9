using System.Net.NetworkInformation;

namespace Kivo.Engine.Web;

public enum Reachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>Whether the device has any network at all (not whether a given host answers).</summary>
public static class NetworkReachability
{
    /// <summary>Set by tests (and by hand) to pretend a state; null asks the system.</summary>
    public static Reachability? Override { get; set; }

    public static Reachability Current
    {
        get
        {
            if (Override is { } forced) return forced;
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
}
