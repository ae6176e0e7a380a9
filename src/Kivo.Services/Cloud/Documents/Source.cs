namespace Kivo.Services.Cloud;

/// <summary>Where a read is served from; the local cloud has no device cache, so every read asks the back end.</summary>
public enum Source
{
    Default,
    Server,
    Cache,
}
