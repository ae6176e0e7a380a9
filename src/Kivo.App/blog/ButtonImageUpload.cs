using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>
/// One photo slot of the story form: picks a picture from the gallery, has it cropped to a square
/// and shows it, until it is cleared. The slot owns its picture and frees it when it is cleared,
/// replaced, or the form goes away.
/// </summary>
public sealed class ButtonImageUpload : Component
{
    /// <summary>Longest side, in pixels, a picked picture is loaded at.</summary>
    public const int MaxImageSize = 1024;

    static readonly RunEvent<Picture> CatImageUploadedEvent = new();
    static readonly RunEvent<Picture> RemoveUploadedImageEvent = new();

    public RawImage? rawImage;
    public Node? holderAdd;
    public Button? buttonClear;
    public GalleryPicker? gallery;
    public ImageCropper? cropper;

    Picture? picture;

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

    public async void ButtonUpload()
    {
        if (gallery is null || gallery.IsBusy || picture != null) return;
        var permission = await GalleryPicker.RequestPermissionAsync();
        if (IsDestroyed || !IsActiveAndEnabled) return;
        if (permission != GalleryAccess.Granted)
        {
            Log.Warning("[ButtonImageUpload] Gallery permission denied: " + permission);
            return;
        }
        gallery.GetImageFromGallery(OnImagePicked, "", "image/*");
    }

    void OnImagePicked(string path)
    {
        if (string.IsNullOrEmpty(path) || IsDestroyed) return;
        var loaded = GalleryPicker.LoadImageAtPath(path, MaxImageSize);
        if (loaded is null)
        {
            Log.Error("[ButtonImageUpload] Couldn't load texture from: " + path);
            return;
        }
        if (cropper is null || cropper.IsOpen)
        {
            loaded.Destroy();
            return;
        }
        cropper.Show(loaded, new CropSettings(OvalSelection: false, AutoZoom: false, MinAspectRatio: 1, MaxAspectRatio: 1), OnCropped);
    }

    void OnCropped(bool success, Picture original, Picture? cropped)
    {
        original.Destroy();
        if (!success || cropped is null || IsDestroyed || !IsActiveAndEnabled)
        {
            cropped?.Destroy();
            return;
        }
        picture?.Destroy();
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
        picture?.Destroy();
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
