namespace Kivo.Services.Cloud;

/// <summary>An <see cref="HttpMessageHandler"/> over <see cref="CloudStorageRoute"/>, for an HttpClient of its own.</summary>
public sealed class CloudStorageHttpHandler : HttpMessageHandler
{
    readonly CloudStorageRoute route;

    public CloudStorageHttpHandler(CloudStorageRoute route)
    {
        this.route = route;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        route.SendAsync(request, cancellationToken);
}
