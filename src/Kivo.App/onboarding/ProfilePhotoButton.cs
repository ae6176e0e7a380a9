using Kivo.App.cats;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The photo of the cat: a press picks a picture through the app's photo flow, framed as a 1:1
/// oval, and the cropped picture becomes the working record's photo and shows here in place of the
/// placeholder. A file that cannot be used stops the step with a message in the owner's language;
/// nothing is stored then. One pick at a time. It needs a button widget on its own node.
/// </summary>
public sealed class ProfilePhotoButton : Component
{
    public const int MaxImageSize = 1024;

    [Required] public PhotoView? profileImage;

    /// <summary>The placeholder shown while there is no photo.</summary>
    [Required] public Node? icon;

    [Required] public OnboardingDataSO? onboardingDataSO;
    [Required] public NativeGallery? gallery;
    [Required] public ImageCropper? cropper;

    /// <summary>Tells the owner why a picked file was not taken.</summary>
    [Required] public MessagePopup? messagePopup;

    /// <summary>Covers the screen while a picked photo loads (none: no cover).</summary>
    public LoadingRequesterSO? loadingRequesterSO;

    /// <summary>A caption inviting to add a photo, which invites to change it once there is one.</summary>
    public LocalizedText? hint;
    public string hintAddKey = "ob7_photo";
    public string hintChangeKey = "ob7_photo_change";

    readonly PhotoPickFlow flow;
    Button? button;

    public ProfilePhotoButton() => flow = new PhotoPickFlow(this, "[ProfilePhotoButton]", CropSettings.ProfileOval, MaxImageSize);

    /// <summary>True from a press until the photo is taken or the pick ends without one.</summary>
    public bool IsWorking => flow.IsWorking;

    /// <summary>Raised when a new photo went into the record (or to <see cref="takeOver"/>).</summary>
    public event Action<Picture>? PhotoChanged;

    /// <summary>
    /// When set, a new photo goes here instead of into the record, which then receives it; the
    /// profile's form keeps it until Save, so a closed form leaves the cat's photo as it was.
    /// </summary>
    public Action<Picture>? takeOver;

    protected override void OnCreated()
    {
        button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        button.OnClick.AddListener(ButtonUpload);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(ButtonUpload);

    /// <summary>Shows the record's photo, if it has one, whenever the button shows.</summary>
    protected override void OnEnabled() => ShowPhoto(onboardingDataSO?.profileTexture);

    // Also shown when the button is first enabled, which may be before its parts are given to it.
    void ShowPhoto(Picture? photo)
    {
        var shown = photo is { IsAlive: true } ? photo : null;
        profileImage?.Show(shown);
        if (shown is not null) profileImage?.Node.SetActive(true);
        icon?.SetActive(shown is null);
        if (hint?.reference is { } caption)
        {
            hint.reference = caption with { Key = shown is null ? hintAddKey : hintChangeKey };
            hint.Refresh();
        }
    }

    public void ButtonUpload() => flow.Start(new PhotoPickTools(gallery!, cropper!, messagePopup!, LocalizationHelper.TableName)
    {
        ShowCover = () => loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent),
        HideCover = () => loadingRequesterSO?.StopLoading(),
    }, TakePhoto);

    /// <summary>Takes a cropped photo, as the photo flow hands it over: it is shown here and goes to its receiver.</summary>
    public void TakePhoto(Picture cropped)
    {
        if (takeOver is { } receiver)
        {
            ShowPhoto(cropped);
            receiver(cropped);
            PhotoChanged?.Invoke(cropped);
            return;
        }
        var record = onboardingDataSO!;
        var previous = record.profileTexture;
        // A view that still shows the previous photo keeps it until it lets go.
        if (!ReferenceEquals(previous, cropped)) PictureHolders.Free(previous);
        record.profileTexture = cropped;
        ShowPhoto(cropped);
        PhotoChanged?.Invoke(cropped);
    }
}
