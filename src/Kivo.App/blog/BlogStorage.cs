using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.blog;

/// <summary>The download address of a post's picture, from its storage path.</summary>
internal static class BlogStorage
{
    /// <summary>The address, or empty after logging why there is none.</summary>
    public static async Task<string> GetDownloadUrlAsync(string? storagePath)
    {
        if (string.IsNullOrEmpty(storagePath))
        {
            Log.Error("ImageUrl is null or empty.");
            return "";
        }
        try
        {
            var address = await AppRun.Current.ConnectedCloud.Storage.GetReference(storagePath).GetDownloadUrlAsync();
            return address.ToString();
        }
        catch (Exception ex)
        {
            Log.Error("Error getting download URL: " + ex.Message);
            return "";
        }
    }
}
