/*
 * Builds the node trees of two questionnaire steps and connects them to their components. Each
 * method creates the screen component first, places the parts at fixed distances from the top, and
 * stores the controls in the fields that Onboarding7 or Onboarding8 reads. The two methods share
 * no state: the cat's name reaches the result through the onboarding record, which Onboarding7
 * fills in ButtonContinue.
 */
using System.Numerics;
using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.onboarding.OnboardingViewParts;

namespace Kivo.App.onboarding;

/// <summary>
/// The questionnaire's last two screens: the cat's photo, name and age group, then the result that
/// greets the cat by name with its photo in a warm frame.
/// </summary>
public static class OnboardingCatView
{
    /// <summary>The photo button with its hint, the name field and the three age groups.</summary>
    public static Onboarding7 NameAndAge(Node parent, OnboardingAssets assets, NativeGallery gallery, ImageCropper cropper, MessagePopup popup)
    {
        var screen = Screen<Onboarding7>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding7);
        StepDisplay(screen);
        Skip(screen.Node, screen.ButtonSkip);
        Heading(screen.Node, "ob7_title", null);

        var photo = ProfilePhotoButtonView.Build(screen.Node, assets, gallery, cropper, popup);
        Centered(photo.Node.GetComponent<LayoutRect>()!, 430, ProfilePhotoButtonView.Size);
        var photoHint = ScreenKit.Label(screen.Node, "PhotoHint", T, "ob7_photo", TextStyle.Caption, KivoColors.BrightBlue, bold: true, TextAlign.Center);
        ScreenKit.Top(photoHint.LayoutRect, 740, 56);
        photo.hint = photoHint.Node.GetComponent<LocalizedText>();

        var name = UIFactory.CreateInputField(screen.Node, "CatNameInputField", new Vector2(600, 132), "", fontSize: ScreenKit.ButtonLabelSize);
        ScreenKit.Top(name.LayoutRect, 828, 132);
        // Applies to the text as typed. ButtonContinue trims afterwards, so spaces around the name
        // use up part of the 30 characters.
        name.CharacterLimit = Onboarding7.NameLimit;
        name.CaretColor = KivoColors.DarkGray;
        name.SelectionColor = KivoColors.Selection;
        name.TextComponent!.Color = KivoColors.DarkGray;
        if (name.Placeholder is Text hint) LocalizedText.Bind(hint, T, "ob7_name_hint");
        // Onboarding7 reads this field without a null check in ButtonContinue and
        // GetAnalyticsSelections, so it must be set before either runs.
        screen.catNameInputField = name;

        var age = ScreenKit.Label(screen.Node, "AgeTitle", T, "ob7_age", TextStyle.Heading);
        // The name field ends at 828 + 132 = 960, this title spans 1000 to 1070 and the ages 1090
        // to 1470; making one taller means moving those below it.
        ScreenKit.Top(age.LayoutRect, 1000, 70);
        var row = UIFactory.CreateRect(screen.Node, "Ages");
        ScreenKit.Top(row, 1090, 380);
        var grid = GridCellFitter.On(row, 3, 1, 20);
        // OnButtonSelected searches this list for the pressed age, so a button left out of it
        // would neither light up nor have its age recorded.
        foreach (var group in new[] { CatAgeType.Kitten, CatAgeType.Adult, CatAgeType.Senior }) screen.buttons.Add(ButtonOnboarding7.Create(grid.Node, group));
        Continue(screen.Node, screen.ButtonContinue);
        return screen;
    }

    /// <summary>The cat in its frame (the logo until it has a photo), its greeting and what it gets.</summary>
    public static Onboarding8 Result(Node parent, OnboardingAssets assets)
    {
        var screen = Screen<Onboarding8>(parent, OnboardingScreenBase.OnboardingScreenType.Onboarding8);
        StepDisplay(screen); // the last step: nothing is left to skip

        // A corner radius of 220 on a square of 440 makes the frame a circle.
        var frame = ScreenKit.Card(screen.Node, "ImageCatFrame", KivoColors.LightOrange, 220);
        Centered(frame.LayoutRect, 300, 440);
        frame.RaycastTarget = false;
        // Created before the photo so that it lies underneath, and never hidden here: a photo
        // simply covers it.
        var placeholder = UIFactory.CreateImage(frame.Node, "Placeholder", KivoColors.White);
        placeholder.Sprite = assets.LogoSprite;
        placeholder.PreserveAspect = true;
        placeholder.RaycastTarget = false;
        UIFactory.Stretch(placeholder.LayoutRect, 60, 60, 60, 60);
        var photo = UIFactory.CreateRect(frame.Node, "ImageCat").Node.AddComponent<PhotoView>();
        photo.RaycastTarget = false;
        photo.RingColor = KivoColors.White;
        photo.RingWidth = 8;
        UIFactory.Stretch(photo.LayoutRect);

        // Onboarding8 keeps this entry as its configured title when created and returns to it when
        // the cat has no name.
        var title = ScreenKit.Title(screen.Node, T, "ob8_title", TextAlign.Center);
        title.Node.Name = "TextBlogTitle";
        ScreenKit.Top(title.LayoutRect, 800, 180);
        var feature = ScreenKit.Body(screen.Node, "TextCatFeature", T, "ob8_without_name", TextAlign.Center);
        ScreenKit.Top(feature.LayoutRect, 1000, 300);

        screen.textBlogTitle = title;
        screen.textCatFeature = feature;
        screen.imageCat = photo;
        // Redraw picks between these two for the feature text each time the screen is enabled, by
        // whether the record holds a name.
        screen.localizedStringWithName = new LocalizedString(T, "ob8_with_name");
        screen.localizedStringWithoutName = new LocalizedString(T, "ob8_without_name");
        screen.localizedStringMeet = new LocalizedString(T, "ob8_meet");
        Continue(screen.Node, screen.ButtonContinue, "ob8_continue");
        return screen;
    }
}
