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
    /// Covers the screen, lets the cover show for a frame, loads the photo, then opens the cropper on
    /// it. A routine cut short (its owner hidden) still takes the cover away and ends the pick.
    /// </summary>
    IEnumerator LoadAndCrop(string path, PhotoPickTools tools, Action<Picture> taken)
    {
        var cropping = false;
        try
        {
            PhotoLoad load;
            tools.ShowCover?.Invoke();
            try
            {
                yield return null;
                load = PhotoFile.Load(path, maxImageSize);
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
        }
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
