using System.Numerics;
using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The form over the profile page that edits the active cat or adds one: its title and the kit's close
/// control at the top, then a scrolling column with the photo button, the name field (with the line
/// that asks for a name) and the age, personality and activity chips, and Save at the bottom.
/// Hidden until opened.
/// </summary>
public static class EditProfileFormView
{
    const string P = ProfileTexts.Table;
    const string O = OnboardingTexts.Table;
    const float M = ScreenKit.Margin;

    static readonly CatAgeType[] Ages = [CatAgeType.Kitten, CatAgeType.Adult, CatAgeType.Senior];

    const float NameHeight = 132;

    /// <summary>The room under the name field for the line that asks for a name.</summary>
    const float NameErrorHeight = 56;

    /// <param name="popup">Tells the owner why a save or a picked photo was not taken.</param>
    public static EditProfileScreen Build(Node canvas, OnboardingAssets assets, NativeGallery gallery, ImageCropper cropper, MessagePopup popup)
    {
        var root = UIFactory.CreateRect(canvas, "EditProfileScreen");
        UIFactory.Stretch(root);
        root.Node.AddComponent<SafeArea>();
        ScreenKit.Page(root.Node);

        var title = ScreenKit.FitLine(ScreenKit.Label(root.Node, "Title", P, "", TextStyle.Title));
        ScreenKit.Top(title.LayoutRect, 24, ScreenKit.CloseSize, M, 24 + ScreenKit.CloseSize + 24);
        var close = ScreenKit.CloseButton(root.Node, "ButtonClose");

        var content = Column(root.Node);
        var photoSection = ScreenKit.Section(content, "Photo", 320);
        var photo = ProfilePhotoButtonView.Build(photoSection.Node, assets, gallery, cropper, popup);
        UIFactory.Place(photo.Node.GetComponent<LayoutRect>()!, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(ProfilePhotoButtonView.Size, ProfilePhotoButtonView.Size), new Vector2(0.5f, 1));

        // The field, and under it the room of the line that asks for a name, shown while Save waits for one.
        var nameSection = ScreenKit.Section(content, "Name", NameHeight + NameErrorHeight);
        var name = UIFactory.CreateInputField(nameSection.Node, "InputCatName", new Vector2(600, NameHeight), "", fontSize: ScreenKit.ButtonLabelSize);
        ScreenKit.Top(name.LayoutRect, 0, NameHeight);
        var nameError = ScreenKit.Label(nameSection.Node, "NameError", P, "profile_name_error", TextStyle.Caption, KivoColors.OrangeRed);
        ScreenKit.FitLine(nameError);
        ScreenKit.Bottom(nameError.LayoutRect, 0, NameErrorHeight);
        nameError.Node.SetActive(false);
        name.CharacterLimit = Onboarding7.NameLimit;
        name.CaretColor = KivoColors.DarkGray;
        name.TextComponent!.Color = KivoColors.DarkGray;
        if (name.Placeholder is Text hint) LocalizedText.Bind(hint, O, "ob7_name_hint");

        var form = root.Node.AddComponent<EditProfileScreen>();
        form.onboardingDataSO = assets.OnboardingData;
        form.userProfileService = assets.UserProfileService;
        form.catProfilesService = assets.CatProfilesService;
        form.catProfilesSO = assets.CatProfiles;
        form.inputFiledCatName = name;
        form.imageProfile = photo.profileImage;
        form.iconAddPhoto = photo.icon;
        form.photoButton = photo;
        form.textNameError = nameError;
        form.titleLabel = title;
        form.titleEditLocalized = new LocalizedString(P, "profile_title_edit");
        form.titleAddLocalized = new LocalizedString(P, "profile_title_add");
        form.messagePopup = popup;

        ProfilePageView.Heading(content, "AgeHeading", "profile_age");
        var ages = ProfilePageView.ChipGrid(content, "Ages", 3, 330);
        foreach (var value in Ages) form.buttonCatRange.Add(ButtonOnboarding7.Create(ages, value));
        ProfilePageView.Heading(content, "PersonalityHeading", "profile_personality");
        var traits = ProfilePageView.ChipGrid(content, "Personalities", 4, ProfilePageView.TraitHeight);
        foreach (var value in ProfilePageView.Personalities) form.buttonsPersonality.Add(ButonOnboarding6.Create(traits, value));
        ProfilePageView.Heading(content, "ActivitiesHeading", "profile_activities");
        var activities = ProfilePageView.ChipGrid(content, "Activities", 1, 130);
        foreach (var value in ProfilePageView.Activities) form.buttonsFavoriteActivities.Add(ButonOnboarding5.Create(activities, value));

        var save = ScreenKit.PrimaryButton(root.Node, "ButtonSave", P, "profile_save");
        ScreenKit.Bottom(save.LayoutRect, 48, ScreenKit.ButtonHeight, 120, 120);
        save.OnClick.AddListener(form.ButtonSave);
        close.OnClick.AddListener(form.ButtonClose);
        root.Node.SetActive(false);
        return form;
    }

    /// <summary>The form's body between its title and Save: a stack of sections that scrolls.</summary>
    static Node Column(Node root)
    {
        var body = UIFactory.CreateRect(root, "Body");
        ScreenKit.Between(body, 180, 220, 0, 0);
        body.Node.AddComponent<RectMask>();
        body.Node.AddComponent<Image>().Color = KivoColors.Clear;
        var content = UIFactory.CreateRect(body.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2600);
        var stack = content.Node.AddComponent<PageSections>();
        stack.spacing = 16;
        stack.paddingBottom = M;
        var scroll = body.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = body;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return content.Node;
    }
}
