using System.Collections.Concurrent;
using Kivo.Engine.Core;
using RouteHandler = System.Func<System.Net.Http.HttpRequestMessage, System.Threading.CancellationToken, System.Threading.Tasks.Task<System.Net.Http.HttpResponseMessage>>;

namespace Kivo.Engine.Web;

/// <summary>
/// The hosts that web requests can reach. Each engine has its own table, so tests that run side
/// by side never see each other's services; a worker that makes requests is handed its engine's
/// table. Hosts without a service fail as a connection error unless <see cref="AllowNetwork"/> is set.
/// </summary>
public sealed class WebRoutes
{
    /// <summary>Error text of a request to a host that nothing answers.</summary>
    public const string UnknownHostError = "Cannot resolve destination host";

    /// <summary>Error text of a request whose address is not an absolute http(s) URL.</summary>
    public const string MalformedUrlError = "Malformed URL";

    readonly ConcurrentDictionary<string, RouteHandler> hosts = new(StringComparer.OrdinalIgnoreCase);
    HttpClient? client;

    internal WebRoutes(Logger log) => Log = log;

    /// <summary>The current engine's table; throws where no engine runs (a worker is handed its table instead).</summary>
    public static WebRoutes Current => EngineContext.Current.Routes;

    /// <summary>
    /// Serves <paramref name="host"/> ("storage.local", or "*.example.net" for its subdomains) in
    /// process, in the current engine's table. The handler answers like a server; it runs on a worker.
    /// </summary>
    public static void Register(string host, RouteHandler handler) => Current.Add(host, handler);

    public static bool Unregister(string host) => Current.Remove(host);

    /// <summary>Whether hosts without a service go to the real network. Off by default.</summary>
    public bool AllowNetwork { get; set; }

    /// <summary>The client all requests of this table go through.</summary>
    public HttpClient Client => LazyInitializer.EnsureInitialized(ref client, () =>
        new HttpClient(new WebRouteHandler(this), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan });

    internal Logger Log { get; }

    public void Add(string host, RouteHandler handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(handler);
        hosts[host.Trim()] = handler;
    }

    public bool Remove(string host) => hosts.TryRemove(host, out _);

    public bool Serves(string host) => TryResolve(host, out _);

    internal bool TryResolve(string host, out RouteHandler handler)
    {
        if (hosts.TryGetValue(host, out handler!)) return true;
        foreach (var (pattern, candidate) in hosts)
        {
            if (pattern.StartsWith("*.", StringComparison.Ordinal)
                && host.EndsWith(pattern[1..], StringComparison.OrdinalIgnoreCase))
            {
                handler = candidate;
                return true;
            }
        }
        return false;
    }
}
