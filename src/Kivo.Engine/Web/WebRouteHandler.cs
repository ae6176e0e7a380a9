/*
 * Picks who answers each HTTP request by the host of its URI. A service found in the WebRoutes
 * table answers in process; other hosts go to a socket handler created on first need, or fail when
 * the network is not allowed. Table and permission are read per request, so changes apply to a
 * client already in use.
 */
using System.Net;

namespace Kivo.Engine.Web;

/// <summary>Answers a request with its host's in-process service, or the network when allowed.</summary>
sealed class WebRouteHandler : HttpMessageHandler
{
    readonly WebRoutes routes;
    HttpMessageInvoker? network;

    public WebRouteHandler(WebRoutes routes) => this.routes = routes;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri ?? throw new HttpRequestException(HttpRequestError.InvalidResponse, WebRoutes.MalformedUrlError);
        if (routes.TryResolve(uri.Host, out var service))
        {
            // Cancellation and HttpRequestException pass through, so a service can imitate an
            // unreachable host by throwing the latter; other exceptions, like a null response,
            // become a 500.
            try
            {
                var response = await service(request, cancellationToken).ConfigureAwait(false)
                    ?? new HttpResponseMessage(HttpStatusCode.InternalServerError);
                response.RequestMessage ??= request;
                return response;
            }
            catch (Exception ex) when (ex is not OperationCanceledException and not HttpRequestException)
            {
                // A failing in-process service answers like a failing server would.
                routes.Log.Error($"Web route for {uri.Host} failed on {request.Method} {uri.AbsolutePath}: {ex}");
                return new HttpResponseMessage(HttpStatusCode.InternalServerError) { RequestMessage = request };
            }
        }
        // WebRequest turns this exception into a ConnectionError with the same text.
        if (!routes.AllowNetwork)
            throw new HttpRequestException(HttpRequestError.NameResolutionError, WebRoutes.UnknownHostError);
        network ??= new HttpMessageInvoker(new SocketsHttpHandler(), disposeHandler: true);
        return await network.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) network?.Dispose();
        base.Dispose(disposing);
    }
}
