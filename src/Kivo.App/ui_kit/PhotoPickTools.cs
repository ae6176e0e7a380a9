namespace Kivo.App.ui_kit;

/// <summary>
/// What a photo pick works with: the gallery, the cropper, the popup that explains a file that
/// cannot be used (with the string table of its explanations), and optionally a cover laid over
/// the screen while the picked file loads.
/// </summary>
public sealed record PhotoPickTools(NativeGallery Gallery, ImageCropper Cropper, MessagePopup Messages, string MessageTable)
{
    public Action? ShowCover { get; init; }
    public Action? HideCover { get; init; }
}
