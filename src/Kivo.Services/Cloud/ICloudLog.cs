namespace Kivo.Services.Cloud;

/// <summary>Where the cloud reports what it could not do; the app points it at its own log.</summary>
public interface ICloudLog
{
    void Warning(string message);
}
