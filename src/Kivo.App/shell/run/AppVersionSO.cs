namespace Kivo.App.shell.run;

/// <summary>The configured version strings shown on the settings page.</summary>
public sealed class AppVersionSO
{
    readonly string version;
    readonly string buildNumber;

    public AppVersionSO(string version, string buildNumber)
    {
        this.version = version;
        this.buildNumber = buildNumber;
    }

    public string Version => version;
    public string BuildNumber => buildNumber;
}
