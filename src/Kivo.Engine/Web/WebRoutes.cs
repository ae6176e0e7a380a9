using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Kivo.Engine.Core;
using RouteHandler = System.Func<System.Net.Http.HttpRequestMessage, System.Threading.CancellationToken, System.Threading.Tasks.Task<System.Net.Http.HttpResponseMessage>>;

namespace Kivo.Engine.Web;

/// <summary>
/// The hosts that web requests can reach. Each engine has its own table, so tests that run side
/// by side never see each other's services. Hosts without a service fail as a connection error
/// unless <see cref="AllowNetwork"/> is set.
/// </summary>
public sealed class WebRoutes
{
    /// <summary>Error text of a request to a host that nothing answers.</summary>
    public const string UnknownHostError = "Cannot resolve destination host";

    /// <summary>Error text of a request whose address is not an absolute http(s) URL.</summary>
    public const string MalformedUrlError = "Malformed URL";

    static readonly ConditionalWeakTable<EngineContext, WebRoutes> PerEngine = new();

    // Lets a background worker started from the main thread reach its engine's routes.
    static readonly AsyncLocal<WebRoutes?> Ambient = new();

    readonly ConcurrentDictionary<string, RouteHandler> hosts = new(StringComparer.OrdinalIgnoreCase);
    readonly EngineContext? engine;
    HttpClient? client;

    WebRoutes(EngineContext? engine) => this.engine = engine;

    /// <summary>The table used where no engine runs and none was inherited.</summary>
    public static WebRoutes Shared { get; } = new(null);

    public static WebRoutes For(EngineContext engine) => PerEngine.GetValue(engine, static e => new WebRoutes(e));

    /// <summary>
    /// The current engine's table; on a worker, the table of the engine whose thread started it;
    /// otherwise <see cref="Shared"/>.
    /// </summary>
    public static WebRoutes Current
    {
        get
        {
            if (EngineContext.CurrentOrNull is { IsDisposed: false } running)
            {
                var own = For(running);
                if (Ambient.Value != own) Ambient.Value = own;
                return own;
            }
            if (Ambient.Value is { } inherited && inherited.engine is not { IsDisposed: true }) return inherited;
            return Shared;
        }
    }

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

    internal Logger Log => engine?.Log ?? Core.Log.Current;

    public void Add(string host, RouteHandler handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(handler);
        hosts[host.Trim()] = handler;
        if (engine != null && EngineContext.CurrentOrNull == engine) Ambient.Value = this;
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
