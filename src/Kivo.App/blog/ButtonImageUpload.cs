using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.shell.pictures;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>
/// One photo slot of the story form: picks a picture from the gallery, has it cropped to a square
/// and shows it, until it is cleared. The slot owns its picture and frees it when it is cleared,
/// replaced, or the form goes away. The pick is the app's photo flow, so a file that cannot be used
/// is explained in a message.
/// </summary>
public sealed class ButtonImageUpload : Component
{
    /// <summary>Longest side, in pixels, a picked picture is loaded at.</summary>
    public const int MaxImageSize = 1024;

    /// <summary>A square, unzoomed frame.</summary>
    static readonly CropSettings Square = new() { OvalSelection = false, AutoZoomEnabled = false, SelectionMinAspectRatio = 1, SelectionMaxAspectRatio = 1, MaxOutputSize = MaxImageSize };

    static readonly RunEvent<Picture> CatImageUploadedEvent = new();
    static readonly RunEvent<Picture> RemoveUploadedImageEvent = new();

    /// <summary>The slot's photo, rounded as the slot is.</summary>
    public PictureFill? rawImage;
    public Node? holderAdd;
    public Button? buttonClear;
    [Required] public NativeGallery? gallery;
    [Required] public ImageCropper? cropper;

    /// <summary>Tells the owner why a picked file was not taken.</summary>
    [Required] public MessagePopup? messagePopup;

    /// <summary>Covers the screen while a picked photo loads (none: no cover).</summary>
    public LoadingRequesterSO? loadingRequesterSO;

    readonly PhotoPickFlow flow;
    Picture? picture;

    public ButtonImageUpload() => flow = new PhotoPickFlow(this, "[ButtonImageUpload]", Square, MaxImageSize);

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
    public bool IsWorking => flow.IsWorking;

    public void ButtonUpload()
    {
        if (picture != null) return;
        flow.Start(new PhotoPickTools(gallery!, cropper!, messagePopup!, LocalizationHelper.TableName)
        {
            ShowCover = () => loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent),
            HideCover = () => loadingRequesterSO?.StopLoading(),
        }, OnTaken);
    }

    void OnTaken(Picture cropped)
    {
        PictureHolders.Free(picture);
        picture = cropped;
        if (rawImage != null)
        {
            rawImage.sprite = cropped.ToSprite();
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
        if (rawImage != null) rawImage.sprite = null;
    }

    void ShowEmpty()
    {
        rawImage?.Node.SetActive(false);
        buttonClear?.Node.SetActive(false);
        holderAdd?.SetActive(true);
    }
}
