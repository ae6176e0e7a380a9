/*
 * Hands out the ad settings through Current, which looks at the file's write time at most once a
 * second and parses the file again when that time differs from the stored one. With fixed
 * settings, or without a path, no file is looked at and the same object is returned on each read.
 */
using System.Text.Json;
using Kivo.Services.Cloud;

namespace Kivo.Services.Ads;

/// <summary>The settings in force: fixed ones, or those of a file that is read again when it changes.</summary>
sealed class AdSettingsSource
{
    static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(1);

    readonly string? path;
    readonly ICloudLog log;
    AdSettings current;
    /// <summary>
    /// MinValue doubles as the stamp of a missing file, so deleting the file counts as a change and
    /// brings the defaults back.
    /// </summary>
    DateTime stamp = DateTime.MinValue;
    DateTime nextCheck;

    public AdSettingsSource(AdSettings? fixedSettings, string? path, ICloudLog log)
    {
        this.log = log;
        current = fixedSettings ?? new AdSettings();
        if (fixedSettings is null && path is not null)
        {
            this.path = path;
            Reload();
        }
    }

    public AdSettings Current
    {
        get
        {
            CheckFile();
            return current;
        }
    }

    void CheckFile()
    {
        if (path is null) return;
        var now = DateTime.UtcNow;
        if (now < nextCheck) return;
        nextCheck = now + RecheckInterval;
        if (StampOf(path) != stamp) Reload();
    }

    void Reload()
    {
        var fileStamp = StampOf(path!);
        // Stored before the file is read, so a file that fails to parse is reported once and tried
        // again only when its write time changes.
        stamp = fileStamp;
        if (fileStamp == DateTime.MinValue)
        {
            current = new AdSettings();
            return;
        }
        try
        {
            current = AdSettings.Parse(File.ReadAllText(path!), problem => log.Warning($"Ad settings {path}: {problem}"));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The last good settings stay: a half-saved file must not change how the ads behave.
            log.Warning($"Ad settings {path} could not be read: {ex.Message}");
        }
    }

    static DateTime StampOf(string file) => File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
}
