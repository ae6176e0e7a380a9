namespace Kivo.Services.Cloud;

/// <summary>The log of a cloud app that was given none: lines on the standard error stream.</summary>
static class CloudLog
{
    public static ICloudLog StandardError { get; } = new StandardErrorLog();

    sealed class StandardErrorLog : ICloudLog
    {
        public void Warning(string message) => Console.Error.WriteLine("[warn] " + message);
    }
}
