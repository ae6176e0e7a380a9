using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>
/// One photo slot of the story form: picks a picture from the gallery, has it cropped to a square
/// and shows it, until it is cleared. The slot owns its picture and frees it when it is cleared,
/// replaced, or the form goes away. A file that cannot be used is explained in a message.
/// </summary>
public sealed class ButtonImageUpload : Component
{
    /// <summary>Longest side, in pixels, a picked picture is loaded at.</summary>
    public const int MaxImageSize = 1024;

    /// <summary>A square, unzoomed frame.</summary>
    static readonly CropSettings Square = new() { OvalSelection = false, AutoZoomEnabled = false, SelectionMinAspectRatio = 1, SelectionMaxAspectRatio = 1, MaxOutputSize = MaxImageSize };

    static readonly RunEvent<Picture> CatImageUploadedEvent = new();
    static readonly RunEvent<Picture> RemoveUploadedImageEvent = new();

    public RawImage? rawImage;
    public Node? holderAdd;
    public Button? buttonClear;
    public NativeGallery? gallery;
    public ImageCropper? cropper;

    /// <summary>Tells the owner why a picked file was not taken.</summary>
    public MessagePopup? messagePopup;

    Picture? picture;
    bool working;

    public static event Action<Picture>? CatImageUploaded { add => CatImageUploadedEvent.Add(value); remove => CatImageUploadedEvent.Remove(value); }
    public static event Action<Picture>? RemoveUploadedImage { add => RemoveUploadedImageEvent.Add(value); remove => RemoveUploadedImageEvent.Remove(value); }

    /// <summary>The slot's picture, or nothing while it is empty.</summary>
    public Picture? Picture => picture;

    protected override void OnEnabled()
    {
        Forget();
        ShowEmpty();
    }

    // A slot that goes away takes its picture with it.
    protected override void OnDisabled() => Forget();

    /// <summary>True from a press until the photo is taken or the pick ends without one.</summary>
    public bool IsWorking => working;

    public async void ButtonUpload()
    {
        if (gallery is null || gallery.IsMediaPickerBusy() || working || picture != null) return;
        working = true;
        try
        {
            var permission = await gallery.RequestPermissionAsync();
            if (IsDestroyed || !IsActiveAndEnabled)
            {
                working = false;
                return;
            }
            if (permission != GalleryAccess.Granted)
            {
                Log.Warning("[ButtonImageUpload] Gallery permission denied: " + permission);
                working = false;
                return;
            }
            gallery.GetImageFromGallery(OnImagePicked, "", "image/*");
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("[ButtonImageUpload] The gallery could not be opened: " + ex.Message);
            working = false;
        }
    }

    void OnImagePicked(string path)
    {
        if (string.IsNullOrEmpty(path) || IsDestroyed || !IsActiveAndEnabled)
        {
            working = false;
            return;
        }
        var load = PhotoFile.Load(path, MaxImageSize);
        if (load.Picture is not { } loaded)
        {
            Log.Error("[ButtonImageUpload] Couldn't load texture from: " + path);
            Log.Info("[ButtonImageUpload] " + load.Problem + ": " + load.Detail);
            TellWhy(load.Problem);
            working = false;
            return;
        }
        if (cropper is null || cropper.IsCropperOpen)
        {
            PictureHolders.Free(loaded);
            working = false;
            return;
        }
        cropper.Show(loaded, Square, OnCropped);
    }

    void TellWhy(PhotoProblem problem)
    {
        if (messagePopup is null) return;
        switch (problem)
        {
            case PhotoProblem.TooLarge:
                messagePopup.Show(LocalizationHelper.TableName, "photo_error_title", "photo_error_too_large", PhotoFile.MaxFileMegabytes);
                break;
            case PhotoProblem.Missing:
                messagePopup.Show(LocalizationHelper.TableName, "photo_error_title", "photo_error_missing");
                break;
            default:
                messagePopup.Show(LocalizationHelper.TableName, "photo_error_title", "photo_error_unreadable");
                break;
        }
    }

    void OnCropped(bool success, Picture original, Picture? cropped)
    {
        working = false;
        PictureHolders.Free(original);
        if (!success || cropped is null || IsDestroyed || !IsActiveAndEnabled)
        {
            PictureHolders.Free(cropped);
            return;
        }
        PictureHolders.Free(picture);
        picture = cropped;
        if (rawImage != null)
        {
            rawImage.Texture = cropped;
            rawImage.Node.SetActive(true);
        }
        buttonClear?.Node.SetActive(true);
        holderAdd?.SetActive(false);
        CatImageUploadedEvent.Invoke(cropped);
    }

    public void ButtonClear()
    {
        if (picture != null) RemoveUploadedImageEvent.Invoke(picture);
        Forget();
        ShowEmpty();
    }

    void Forget()
    {
        PictureHolders.Free(picture);
        picture = null;
        if (rawImage != null) rawImage.Texture = null;
    }

    void ShowEmpty()
    {
        rawImage?.Node.SetActive(false);
        buttonClear?.Node.SetActive(false);
        holderAdd?.SetActive(true);
    }
}
