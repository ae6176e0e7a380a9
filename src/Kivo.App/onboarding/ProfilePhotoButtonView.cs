/*
 * Assembles the photo button from one round face with three children added back to front: the
 * ring, the drawing, then the photo view that covers both. Build hands the parts and the photo
 * flow's tools to the ProfilePhotoButton on the face's node and returns it, so the caller can go
 * on to set options such as takeOver.
 */
using Kivo.App.content.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The photo button of the questionnaire and of the profile's form: a circle with a camera
/// placeholder until a photo is chosen, then the photo in a white ring.
/// </summary>
public static class ProfilePhotoButtonView
{
    public const float Size = 300;

    public static ProfilePhotoButton Build(Node parent, OnboardingAssets assets, NativeGallery gallery, ImageCropper cropper, MessagePopup popup)
    {
        // Half of Size as the corner radius gives a circle only while the face is laid out Size by
        // Size (radius 150 for 300).
        var face = ScreenKit.Card(parent, "ProfilePhotoButton", KivoColors.LightBlue92, Size / 2);
        var ring = UIFactory.CreateImage(face.Node, "Ring", KivoColors.BrightBlue);
        ring.BorderWidth = 4;
        ring.CornerRadius = Size / 2;
        ring.RaycastTarget = false;
        UIFactory.Stretch(ring.LayoutRect);
        var icon = OnboardingViewParts.Drawing(face.Node, "Icon", OnboardingArt.AddPhoto, KivoColors.BrightBlue);
        UIFactory.Stretch(icon.LayoutRect, 70, 70, 70, 70);
        var image = UIFactory.CreateRect(face.Node, "ProfileImage").Node.AddComponent<PhotoView>();
        image.RaycastTarget = false;
        image.RingColor = KivoColors.White;
        image.RingWidth = 6;
        UIFactory.Stretch(image.LayoutRect);

        // The Button must come first: ProfilePhotoButton looks for one on its node when created
        // and adds its own if there is none.
        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var photo = face.Node.AddComponent<ProfilePhotoButton>();
        photo.profileImage = image;
        photo.icon = icon.Node;
        photo.onboardingDataSO = assets.OnboardingData;
        photo.gallery = gallery;
        photo.cropper = cropper;
        photo.messagePopup = popup;
        photo.loadingRequesterSO = assets.LoadingRequester;
        return photo;
    }
}
