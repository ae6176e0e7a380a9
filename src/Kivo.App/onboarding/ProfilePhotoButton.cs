using System.Collections;
using Kivo.App.cats;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The photo of the cat: a press picks a picture from the gallery, our cropper frames it as a 1:1
/// oval, and the cropped picture becomes the working record's photo and shows here in place of the
/// placeholder. A file that cannot be used stops the step with a message in the owner's language;
/// nothing is stored then. One pick at a time. It needs a button widget on its own node.
/// </summary>
public sealed class ProfilePhotoButton : Component
{
    public const int MaxImageSize = 1024;

    public PhotoView? profileImage;

    /// <summary>The placeholder shown while there is no photo.</summary>
    public Node? icon;

    public OnboardingDataSO? onboardingDataSO;
    public NativeGallery? gallery;
    public ImageCropper? cropper;

    /// <summary>Tells the owner why a picked file was not taken.</summary>
    public MessagePopup? messagePopup;

    /// <summary>Covers the screen while a picked photo loads.</summary>
    public LoadingRequesterSO? loadingRequesterSO;

    Button? button;
    bool working;

    /// <summary>True from a press until the photo is taken or the pick ends without one.</summary>
    public bool IsWorking => working;

    /// <summary>Raised when a new photo went into the record.</summary>
    public event Action<Picture>? PhotoChanged;

    protected override void OnCreated()
    {
        button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        button.OnClick.AddListener(ButtonUpload);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(ButtonUpload);

    /// <summary>Shows the record's photo, if it has one, whenever the button shows.</summary>
    protected override void OnEnabled() => ShowPhoto(onboardingDataSO?.profileTexture);

    void ShowPhoto(Picture? photo)
    {
        if (photo is null || !photo.IsAlive)
        {
            profileImage?.Show(null);
            icon?.SetActive(true);
            return;
        }
        profileImage?.Show(photo);
        profileImage?.Node.SetActive(true);
        icon?.SetActive(false);
    }

    public void ButtonUpload()
    {
        if (gallery is null || gallery.IsMediaPickerBusy() || working) return;
        working = true;
        _ = PickImage();
    }

    async Task PickImage()
    {
        try
        {
            var permission = await gallery!.RequestPermissionAsync();
            if (IsDestroyed) return;
            if (permission != GalleryAccess.Granted)
            {
                Log.Warning($"[ProfilePhotoButton] Gallery permission denied: {permission}");
                working = false;
                return;
            }
            gallery.GetImageFromGallery(OnPicked, "", "image/*");
        }
        catch (Exception ex)
        {
            Log.Error("[ProfilePhotoButton] The gallery could not be opened: " + ex);
            working = false;
        }
    }

    void OnPicked(string path)
    {
        if (string.IsNullOrEmpty(path) || IsDestroyed)
        {
            working = false;
            return;
        }
        StartRoutine(LoadAndCrop(path));
    }

    /// <summary>Covers the screen, lets the cover show for a frame, loads the photo, then opens the cropper on it.</summary>
    IEnumerator LoadAndCrop(string path)
    {
        loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent);
        yield return null;
        PhotoLoad load;
        try
        {
            load = PhotoFile.Load(path, MaxImageSize);
        }
        finally
        {
            loadingRequesterSO?.StopLoading();
        }
        if (load.Picture is not { } picture)
        {
            Log.Error("[ProfilePhotoButton] Couldn't load texture from: " + path);
            Log.Info("[ProfilePhotoButton] " + load.Problem + ": " + load.Detail);
            TellWhy(load.Problem);
            working = false;
            yield break;
        }
        if (cropper is null || cropper.IsCropperOpen)
        {
            picture.Destroy();
            working = false;
            yield break;
        }
        cropper.Show(picture, CropSettings.ProfileOval, OnCropped);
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
        if (!success || cropped is null || IsDestroyed)
        {
            PictureHolders.Free(cropped);
            return;
        }
        if (onboardingDataSO != null)
        {
            var previous = onboardingDataSO.profileTexture;
            // A view that still shows the previous photo keeps it until it lets go.
            if (!ReferenceEquals(previous, cropped)) PictureHolders.Free(previous);
            onboardingDataSO.profileTexture = cropped;
        }
        ShowPhoto(cropped);
        PhotoChanged?.Invoke(cropped);
    }
}
