using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.ui_kit;

/// <summary>
/// The one way a photo comes into the app, for every photo button: the gallery's permission, the
/// gallery (the desktop's file dialog or the app's own picker), the picked file loaded behind the
/// cover, the cropper, and a message in the owner's language for a file that cannot be used.
/// One pick at a time for its owner, and none while the gallery is busy for another. A pick whose
/// owner went away or was hidden meanwhile ends without a picture and frees what it made. Log lines
/// carry the owner's tag.
/// </summary>
public sealed class PhotoPickFlow
{
    readonly Component owner;
    readonly string logTag;
    readonly CropSettings crop;
    readonly int maxImageSize;

    /// <param name="owner">The photo button; its routines load the file, and a pick ends when it is hidden.</param>
    /// <param name="logTag">Starts the flow's log lines ("[ProfilePhotoButton]").</param>
    /// <param name="crop">How the cropper frames the picture.</param>
    /// <param name="maxImageSize">Longest side, in pixels, the picked file is loaded at.</param>
    public PhotoPickFlow(Component owner, string logTag, CropSettings crop, int maxImageSize)
    {
        this.owner = owner;
        this.logTag = logTag;
        this.crop = crop;
        this.maxImageSize = maxImageSize;
    }

    /// <summary>True from a press until the photo is taken or the pick ends without one.</summary>
    public bool IsWorking { get; private set; }

    /// <summary>Whether a press starts a pick now.</summary>
    public bool CanStart(NativeGallery gallery) => !IsWorking && !gallery.IsMediaPickerBusy();

    bool OwnerGone => owner.IsDestroyed || !owner.IsActiveAndEnabled;

    /// <summary>Starts a pick unless one is under way; <paramref name="taken"/> gets the cropped picture, which is then the receiver's.</summary>
    public void Start(PhotoPickTools tools, Action<Picture> taken)
    {
        if (!CanStart(tools.Gallery)) return;
        IsWorking = true;
        _ = OpenGallery(tools, taken);
    }

    async Task OpenGallery(PhotoPickTools tools, Action<Picture> taken)
    {
        try
        {
            var permission = await tools.Gallery.RequestPermissionAsync();
            if (OwnerGone)
            {
                IsWorking = false;
                return;
            }
            if (permission != GalleryAccess.Granted)
            {
                Log.Warning($"{logTag} Gallery permission denied: {permission}");
                IsWorking = false;
                return;
            }
            tools.Gallery.GetImageFromGallery(path => OnPicked(path, tools, taken), "", "image/*");
        }
        catch (Exception ex)
        {
            Log.Error(logTag + " The gallery could not be opened: " + ex);
            IsWorking = false;
        }
    }

    void OnPicked(string path, PhotoPickTools tools, Action<Picture> taken)
    {
        if (string.IsNullOrEmpty(path) || OwnerGone)
        {
            IsWorking = false;
            return;
        }
        owner.StartRoutine(LoadAndCrop(path, tools, taken));
    }

    /// <summary>
    /// Covers the screen, loads the photo on a worker (the cover and the frames go on meanwhile),
    /// then opens the cropper on it. A routine cut short (its owner hidden) still takes the cover
    /// away, stops the load and frees what it made, and ends the pick.
    /// </summary>
    IEnumerator LoadAndCrop(string path, PhotoPickTools tools, Action<Picture> taken)
    {
        var cropping = false;
        using var stop = new CancellationTokenSource();
        var job = new LoadJob();
        Task? loading = null;
        try
        {
            PhotoLoad load;
            tools.ShowCover?.Invoke();
            try
            {
                yield return null;
                var size = maxImageSize;
                var token = stop.Token;
                // Counted as the app's pending work, so a headless run's frames wait for the photo.
                var ticket = owner.Engine.PendingWork.Begin("the picked photo");
                loading = Task.Run(() =>
                {
                    try
                    {
                        job.Load = PhotoFile.Load(path, size, token);
                    }
                    catch (Exception ex) when (ex is not OperationCanceledException)
                    {
                        job.Load = new PhotoLoad(null, PhotoProblem.NotAPicture, ex.Message);
                    }
                    finally
                    {
                        job.Done = true;
                        ticket.Dispose();
                    }
                }, CancellationToken.None);
                while (!job.Done) yield return null;
                load = job.Load ?? new PhotoLoad(null, PhotoProblem.NotAPicture, "the load was stopped");
                loading = null;
            }
            finally
            {
                tools.HideCover?.Invoke();
            }
            if (load.Picture is not { } picture)
            {
                Log.Error(logTag + " Couldn't load texture from: " + path);
                Log.Info(logTag + " " + load.Problem + ": " + load.Detail);
                TellWhy(tools, load.Problem);
                yield break;
            }
            if (tools.Cropper.IsCropperOpen)
            {
                PictureHolders.Free(picture);
                yield break;
            }
            cropping = true;
            tools.Cropper.Show(picture, crop, (success, original, cropped) => OnCropped(success, original, cropped, taken));
        }
        finally
        {
            if (!cropping) IsWorking = false;
            if (loading is not null)
            {
                stop.Cancel();
                _ = FreeWhenDone(loading, job);
            }
        }
    }

    // A load given up on still finishes on its worker; what it made then goes.
    static async Task FreeWhenDone(Task loading, LoadJob job)
    {
        try
        {
            await loading.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception)
        {
        }
        job.Load?.Picture?.Destroy();
    }

    /// <summary>What the worker made, and whether it is done, for the routine that polls each frame.</summary>
    sealed class LoadJob
    {
        public volatile PhotoLoad? Load;
        public volatile bool Done;
    }

    static void TellWhy(PhotoPickTools tools, PhotoProblem problem)
    {
        var key = problem switch
        {
            PhotoProblem.TooLarge => "photo_error_too_large",
            PhotoProblem.TooManyPixels => "photo_error_too_many_pixels",
            PhotoProblem.Missing => "photo_error_missing",
            _ => "photo_error_unreadable",
        };
        var limit = problem == PhotoProblem.TooManyPixels ? PhotoFile.MaxMegapixels : PhotoFile.MaxFileMegabytes;
        tools.Messages.Show(tools.MessageTable, "photo_error_title", key, limit);
    }

    void OnCropped(bool success, Picture original, Picture? cropped, Action<Picture> taken)
    {
        IsWorking = false;
        PictureHolders.Free(original);
        if (!success || cropped is null || OwnerGone)
        {
            PictureHolders.Free(cropped);
            return;
        }
        taken(cropped);
    }
}
