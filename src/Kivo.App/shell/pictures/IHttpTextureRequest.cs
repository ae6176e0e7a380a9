using Kivo.Engine.Rendering;

namespace Kivo.App.shell.pictures;

/// <summary>A picture requester: answers the picture at an address, or none.</summary>
public interface IHttpTextureRequest
{
    Task<Picture?> RequestTexture(string url, int retryCount);
}
