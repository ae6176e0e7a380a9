using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.data;

/// <summary>Upload and download of byte arrays in cloud storage; failures are logged and answered as false or nothing.</summary>
public static class StorageClient
{
    /// <summary>The size limit of every download of the app (10 MiB).</summary>
    public const long MaxDownloadBytes = 10_485_760;

    /// <summary>Puts the bytes at the path, without metadata; true when the upload finished.</summary>
    public static async Task<bool> UploadBytesAsync(string storagePath, byte[] data)
    {
        try
        {
            await AppRun.Current.ConnectedCloud.Storage.GetReference(storagePath).PutBytesAsync(data);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("[StorageClient] Upload failed (" + storagePath + "): " + ex.Message);
            return false;
        }
    }

    /// <summary>Removes the object at the path; true when it is gone (also when it was never there).</summary>
    public static async Task<bool> DeleteAsync(string storagePath)
    {
        try
        {
            await AppRun.Current.ConnectedCloud.Storage.GetReference(storagePath).DeleteAsync();
            return true;
        }
        catch (CloudException ex) when (ex.ErrorCode == CloudErrorCode.NotFound)
        {
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("[StorageClient] Delete failed (" + storagePath + "): " + ex.Message);
            return false;
        }
    }

    /// <summary>The object's bytes, or nothing after a failure; an object larger than the limit fails.</summary>
    public static async Task<byte[]?> DownloadBytesAsync(string storagePath, long maxBytes = MaxDownloadBytes)
    {
        try
        {
            return await AppRun.Current.ConnectedCloud.Storage.GetReference(storagePath).GetBytesAsync(maxBytes);
        }
        catch (Exception ex)
        {
            Log.Error("[StorageClient] Download failed (" + storagePath + "): " + ex.Message);
            return null;
        }
    }
}
