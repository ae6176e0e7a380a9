using System.Numerics;
using Kivo.App.cats;
using Kivo.App.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// The profile page of "Home": the strip of cats with the add button, the active cat's card (photo,
/// name, age, Edit), its personality and activity chips and its fun facts; over it the edit form,
/// the delete confirmation and the message popup, with the photo picker and cropper of the form.
/// </summary>
public static class ProfilePage
{
    const string P = ProfileTexts.Table;
    const string O = OnboardingTexts.Table;
    const float M = ScreenKit.Margin;

    static readonly CatPersonalityType[] Personalities = Enum.GetValues<CatPersonalityType>();
    static readonly FavoriteActivityType[] Activities = Enum.GetValues<FavoriteActivityType>();
    static readonly CatAgeType[] Ages = [CatAgeType.Kitten, CatAgeType.Adult, CatAgeType.Senior];

    public static TabScreen Build(Node parent, SharedAssets assets, string titleKey, string table)
    {
        var (page, content) = HomeScene.ScrollingPage(parent, "ProfilePage");
        content.Node.GetComponent<PageSections>()!.spacing = 16;

        var header = Section(content.Node, "Header", HomeScene.HeaderHeight);
        var title = ScreenKit.Label(header.Node, "Title", table, titleKey, ScreenKit.TitleSize, KivoColors.DarkGray, bold: true, vertical: VerticalAlign.Middle);
        title.Wrap = false;
        UIFactory.Stretch(title.LayoutRect, M, M, 24, 24);

        // Overlays, front-most last. The form takes the whole screen, so it covers the banner too,
        // like the photo picker and cropper it opens; the loading overlay stays above it.
        var overlays = UIFactory.CreateCanvas("ProfileOverlays", AdsShell.BannerSortOrder + 1);
        var popup = MessagePopup.Build(overlays.Node, P, "ok");
        popup.Node.Name = "ProfileMessage";
        var confirm = BuildConfirmation(overlays.Node);
        var picker = PicturePicker.Build(O);
        var cropper = ImageCropper.Build(O);
        var gallery = page.Node.AddComponent<NativeGallery>();
        gallery.picker = picker;
        gallery.picturesDirectory = assets.Settings.PicturesDirectory;
        var form = BuildForm(overlays.Node, assets, gallery, cropper, popup);

        var switcher = BuildSwitcher(content.Node, assets, form, confirm);
        confirm.Find("Card/ButtonDelete")!.GetComponent<Button>()!.OnClick.AddListener(switcher.ButtonConfirmDelete);
        confirm.Find("Card/ButtonCancel")!.GetComponent<Button>()!.OnClick.AddListener(switcher.ButtonCancelDelete);
        confirm.Find("Dim")!.GetComponent<Button>()!.OnClick.AddListener(switcher.ButtonCancelDelete);

        var view = BuildView(content.Node, assets, form);
        // The form and the popups belong to the page: they close with it.
        page.Node.AddComponent<OverlayFollower>().overlays = overlays.Node;
        _ = view;
        return page;
    }

    static LayoutRect Section(Node stack, string name, float height)
    {
        var rect = UIFactory.CreateRect(stack, name);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        return rect;
    }

    // ---- the switcher ----

    const float EntryWidth = 200;
    const float StripHeight = 280;

    static CatSwitcher BuildSwitcher(Node stack, SharedAssets assets, EditProfileScreen form, Node confirm)
    {
        var root = Section(stack, "CatSwitcher", StripHeight);
        var strip = UIFactory.CreateRect(root.Node, "Strip");
        UIFactory.Stretch(strip, M - 12, M - 12, 0, 0);
        strip.Node.AddComponent<RectMask>();
        strip.Node.AddComponent<Image>().Color = SKColors.Transparent;
        var holder = UIFactory.CreateRect(strip.Node, "Content");
        holder.AnchorMin = new Vector2(0, 0);
        holder.AnchorMax = new Vector2(0, 1);
        holder.Pivot = new Vector2(0, 0.5f);
        holder.SizeDelta = new Vector2(EntryWidth, 0);
        var row = holder.Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = ChildAlignment.MiddleLeft;
        var fitter = holder.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        var scroll = strip.Node.AddComponent<ScrollView>();
        scroll.Content = holder;
        scroll.Viewport = strip;
        scroll.Horizontal = true;
        scroll.Vertical = false;

        var add = AddButton(holder.Node);
        var switcher = root.Node.AddComponent<CatSwitcher>();
        switcher.catProfilesSO = assets.CatProfiles;
        switcher.catProfilesService = assets.CatProfilesService;
        switcher.onboardingDataSO = assets.OnboardingData;
        switcher.root = strip.Node;
        switcher.contentHolder = holder.Node;
        switcher.itemPrefab = Entry;
        switcher.addCatButton = add.Node;
        switcher.editProfileScreen = form;
        switcher.deleteConfirmationPopup = confirm;
        add.OnClick.AddListener(switcher.ButtonAddCat);
        return switcher;
    }

    static Button AddButton(Node holder)
    {
        var slot = UIFactory.CreateRect(holder, "ButtonAddCat", new Vector2(EntryWidth, StripHeight));
        var face = UIFactory.CreateImage(slot.Node, "Face", KivoColors.PaleBlue);
        face.CornerRadius = 70;
        UIFactory.Place(face.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(140, 140), new Vector2(0.5f, 1));
        var plus = UIFactory.CreateRect(face.Node, "Plus").Node.AddComponent<DrawnPicture>();
        plus.Color = KivoColors.BrightBlue;
        plus.Painter = (canvas, box, ink) =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = ink, StrokeWidth = box.Width * 0.1f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
            canvas.DrawLine(box.MidX, box.Top + box.Height * 0.25f, box.MidX, box.Bottom - box.Height * 0.25f, paint);
            canvas.DrawLine(box.Left + box.Width * 0.25f, box.MidY, box.Right - box.Width * 0.25f, box.MidY, paint);
        };
        UIFactory.Stretch(plus.LayoutRect);
        var label = ScreenKit.Label(slot.Node, "Label", P, "switcher_add", ScreenKit.CaptionSize, KivoColors.BrightBlue, bold: true, TextAlign.Center);
        label.Wrap = false;
        UIFactory.Place(label.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(EntryWidth - 8, 60), new Vector2(0.5f, 0));
        var button = slot.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.95f;
        return button;
    }

    /// <summary>The template of one entry of the strip.</summary>
    public static CatSwitcherItem Entry(Node holder)
    {
        var slot = UIFactory.CreateRect(holder, "CatEntry", new Vector2(EntryWidth, StripHeight));
        var ring = UIFactory.CreateImage(slot.Node, "Selected", KivoColors.BrightBlue);
        ring.BorderWidth = 6;
        ring.CornerRadius = 78;
        ring.RaycastTarget = false;
        UIFactory.Place(ring.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(156, 156), new Vector2(0.5f, 1));
        var disc = UIFactory.CreateImage(slot.Node, "Disc", KivoColors.LightOrange);
        disc.CornerRadius = 70;
        UIFactory.Place(disc.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(140, 140), new Vector2(0.5f, 1));
        var mark = UIFactory.CreateRect(disc.Node, "Placeholder").Node.AddComponent<DrawnPicture>();
        mark.Color = KivoColors.White;
        mark.Painter = (canvas, box, ink) => ChoicePictures.For(CatAgeType.Adult)(canvas, box, ink);
        UIFactory.Stretch(mark.LayoutRect, 24, 24, 24, 24);
        var photo = UIFactory.CreateRect(disc.Node, "Photo").Node.AddComponent<PhotoView>();
        photo.RaycastTarget = false;
        UIFactory.Stretch(photo.LayoutRect);
        var name = UIFactory.CreateText(slot.Node, "Name", "", ScreenKit.CaptionSize, KivoColors.DarkGray);
        name.Bold = true;
        name.Wrap = false;
        name.AutoSize = true;
        name.MinFontSize = 22;
        name.Alignment = TextAlign.Center;
        name.RaycastTarget = false;
        UIFactory.Place(name.LayoutRect, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(EntryWidth - 8, 60), new Vector2(0.5f, 0));
        var select = slot.Node.AddComponent<Button>();
        select.TargetGraphic = disc;
        select.PressedScale = 0.95f;

        var delete = UIFactory.CreateImage(slot.Node, "ButtonDelete", KivoColors.White);
        delete.CornerRadius = 30;
        UIFactory.Place(delete.LayoutRect, new Vector2(0.5f, 1), new Vector2(62, -4), new Vector2(60, 60), new Vector2(0.5f, 1));
        var cross = UIFactory.CreateRect(delete.Node, "Cross").Node.AddComponent<DrawnPicture>();
        cross.Color = KivoColors.MediumGrayPurple;
        cross.Painter = (canvas, box, ink) =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = ink, StrokeWidth = box.Width * 0.1f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
            var inset = box.Width * 0.32f;
            canvas.DrawLine(box.Left + inset, box.Top + inset, box.Right - inset, box.Bottom - inset, paint);
            canvas.DrawLine(box.Right - inset, box.Top + inset, box.Left + inset, box.Bottom - inset, paint);
        };
        UIFactory.Stretch(cross.LayoutRect);
        // The small cross takes presses over a paw-sized square around it.
        var hit = UIFactory.CreateImage(delete.Node, "Hit", SKColors.Transparent);
        UIFactory.Place(hit.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        var deleteButton = delete.Node.AddComponent<Button>();
        deleteButton.TargetGraphic = delete;

        var item = slot.Node.AddComponent<CatSwitcherItem>();
        item.textName = name;
        item.imagePhoto = photo;
        item.selectedIndicator = ring.Node;
        item.selectButton = select;
        item.deleteButton = deleteButton;
        return item;
    }

    static Node BuildConfirmation(Node canvas)
    {
        var root = UIFactory.CreateRect(canvas, "DeleteConfirmation");
        UIFactory.Stretch(root);
        var dim = UIFactory.CreateImage(root.Node, "Dim", new SKColor(0x1E, 0x1A, 0x2A, 0x99));
        UIFactory.Stretch(dim.LayoutRect);
        dim.Node.AddComponent<Button>().PressedScale = 1f;
        var card = ScreenKit.Card(root.Node, "Card");
        card.LayoutRect.AnchorMin = new Vector2(0, 0.5f);
        card.LayoutRect.AnchorMax = new Vector2(1, 0.5f);
        card.LayoutRect.OffsetMin = new Vector2(M, -330);
        card.LayoutRect.OffsetMax = new Vector2(-M, 330);
        var title = ScreenKit.Label(card.Node, "Title", P, "delete_title", ScreenKit.HeadingSize, KivoColors.DarkGray, bold: true, TextAlign.Center);
        ScreenKit.Top(title.LayoutRect, 56, 120, 48, 48);
        var message = ScreenKit.Body(card.Node, "Message", P, "delete_message", TextAlign.Center);
        ScreenKit.Top(message.LayoutRect, 190, 170, 48, 48);
        var delete = ScreenKit.PrimaryButton(card.Node, "ButtonDelete", P, "delete_confirm");
        ScreenKit.Bottom(delete.LayoutRect, 200, ScreenKit.ButtonHeight, 120, 120);
        var cancel = ScreenKit.TextButton(card.Node, "ButtonCancel", P, "delete_cancel");
        ScreenKit.Bottom(cancel.LayoutRect, 48, 130, 120, 120);
        root.Node.SetActive(false);
        return root.Node;
    }

    // ---- the view ----

    static ProfileScreen BuildView(Node stack, SharedAssets assets, EditProfileScreen form)
    {
        var card = Section(stack, "CatCard", 740);
        var face = ScreenKit.Card(card.Node, "Card");
        UIFactory.Stretch(face.LayoutRect, M, M, 0, 0);
        face.RaycastTarget = false;

        var disc = UIFactory.CreateImage(face.Node, "PhotoFrame", KivoColors.LightOrange);
        disc.CornerRadius = 170;
        disc.RaycastTarget = false;
        UIFactory.Place(disc.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(340, 340), new Vector2(0.5f, 1));
        var placeholder = UIFactory.CreateImage(disc.Node, "DefaultPhoto", KivoColors.White);
        placeholder.Sprite = assets.LogoSprite;
        placeholder.PreserveAspect = true;
        placeholder.RaycastTarget = false;
        UIFactory.Stretch(placeholder.LayoutRect, 50, 50, 50, 50);
        var photo = UIFactory.CreateRect(disc.Node, "Photo").Node.AddComponent<PhotoView>();
        photo.RaycastTarget = false;
        photo.RingColor = KivoColors.White;
        photo.RingWidth = 8;
        UIFactory.Stretch(photo.LayoutRect);

        var name = UIFactory.CreateText(face.Node, "TextName", "", ScreenKit.TitleSize, KivoColors.DarkGray);
        name.Bold = true;
        name.Wrap = false;
        name.AutoSize = true;
        name.MinFontSize = 36;
        name.Alignment = TextAlign.Center;
        name.RaycastTarget = false;
        ScreenKit.Top(name.LayoutRect, 410, 90);
        var age = UIFactory.CreateText(face.Node, "TextAge", "", ScreenKit.BodySize, KivoColors.MediumGrayPurple);
        age.Wrap = false;
        age.AutoSize = true;
        age.MinFontSize = 24;
        age.Alignment = TextAlign.Center;
        age.RaycastTarget = false;
        ScreenKit.Top(age.LayoutRect, 500, 56);
        var edit = ScreenKit.SecondaryButton(face.Node, "ButtonEdit", P, "profile_edit");
        ScreenKit.Bottom(edit.LayoutRect, 40, 120, 200, 200);
        edit.OnClick.AddListener(form.OpenForEdit);

        var screen = stack.Parent!.AddComponent<ProfileScreen>();
        screen.onboardingDataSO = assets.OnboardingData;
        screen.userProfileService = assets.UserProfileService;
        screen.catProfilesService = assets.CatProfilesService;
        screen.catProfilesSO = assets.CatProfiles;
        screen.imageProfile = photo;
        screen.defaultPhoto = placeholder.Node;
        screen.textName = name;
        screen.textAge = age;
        screen.localizedCatAgeNameKitten = new LocalizedString(O, OnboardingTexts.Label(CatAgeType.Kitten));
        screen.localizedCatAgeYearsKitten = new LocalizedString(O, OnboardingTexts.AgeRange(CatAgeType.Kitten));
        screen.localizedCatAgeNamAdult = new LocalizedString(O, OnboardingTexts.Label(CatAgeType.Adult));
        screen.localizedCatAgeYearsAdult = new LocalizedString(O, OnboardingTexts.AgeRange(CatAgeType.Adult));
        screen.localizedCatAgeNameSenior = new LocalizedString(O, OnboardingTexts.Label(CatAgeType.Senior));
        screen.localizedCatAgeYearsSenior = new LocalizedString(O, OnboardingTexts.AgeRange(CatAgeType.Senior));

        Heading(stack, "PersonalityHeading", "profile_personality");
        var traits = ChipGrid(stack, "Personalities", 4, 220);
        foreach (var value in Personalities) screen.personalityButtons.Add(ButonOnboarding6.Create(traits, value));
        Heading(stack, "ActivitiesHeading", "profile_activities");
        var activities = ChipGrid(stack, "Activities", 1, 130);
        foreach (var value in Activities) screen.activitiesButtons.Add(ButonOnboarding5.Create(activities, value));

        Heading(stack, "FunFactsHeading", "profile_fun_facts");
        var factsSection = Section(stack, "FunFacts", 300);
        var facts = UIFactory.CreateInputField(factsSection.Node, "InputFunFacts", new Vector2(600, 300), "", InputLineType.MultiLineNewline, ScreenKit.BodySize);
        UIFactory.Stretch(facts.LayoutRect, M, M, 0, 0);
        facts.CharacterLimit = 500;
        facts.CaretColor = KivoColors.DarkGray;
        facts.TextComponent!.Color = KivoColors.DarkGray;
        if (facts.Placeholder is Text hint) LocalizedText.Bind(hint, P, "profile_fun_facts_hint");
        screen.inputField = facts;
        return screen;
    }

    static void Heading(Node stack, string name, string key)
    {
        var section = Section(stack, name, 88);
        var text = ScreenKit.Label(section.Node, "Text", P, key, ScreenKit.HeadingSize, KivoColors.DarkGray, bold: true, vertical: VerticalAlign.Middle);
        text.Wrap = false;
        UIFactory.Stretch(text.LayoutRect, M, M, 8, 0);
    }

    /// <summary>A section that grows with the chips shown in it.</summary>
    static Node ChipGrid(Node stack, string name, int columns, float cellHeight)
    {
        var section = Section(stack, name, cellHeight);
        var grid = section.Node.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new Padding(M, M, 0, 0);
        var width = 1080 - 2 * M - (columns - 1) * 20;
        grid.CellSize = new Vector2(width / columns, cellHeight);
        section.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return section.Node;
    }

    // ---- the form ----

    static EditProfileScreen BuildForm(Node canvas, SharedAssets assets, NativeGallery gallery, ImageCropper cropper, MessagePopup popup)
    {
        var root = UIFactory.CreateRect(canvas, "EditProfileScreen");
        UIFactory.Stretch(root);
        root.Node.AddComponent<SafeArea>();
        ScreenKit.Page(root.Node);

        var title = ScreenKit.Label(root.Node, "Title", P, "", ScreenKit.TitleSize, KivoColors.DarkGray, bold: true, vertical: VerticalAlign.Middle);
        title.Wrap = false;
        ScreenKit.Top(title.LayoutRect, 40, 120, M, 200);
        var close = ScreenKit.TextButton(root.Node, "ButtonClose", P, "profile_close");
        UIFactory.Place(close.LayoutRect, new Vector2(1, 1), new Vector2(-24, -40), new Vector2(200, 120), new Vector2(1, 1));

        var body = UIFactory.CreateRect(root.Node, "Body");
        ScreenKit.Between(body, 180, 220, 0, 0);
        body.Node.AddComponent<RectMask>();
        body.Node.AddComponent<Image>().Color = SKColors.Transparent;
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

        var photoSection = Section(content.Node, "Photo", 320);
        var photo = OnboardingScene.BuildPhotoButton(photoSection.Node, assets, gallery, cropper, popup);
        UIFactory.Place(photo.Node.GetComponent<LayoutRect>()!, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(300, 300), new Vector2(0.5f, 1));

        var nameSection = Section(content.Node, "Name", 132);
        var name = UIFactory.CreateInputField(nameSection.Node, "InputCatName", new Vector2(600, 132), "", fontSize: ScreenKit.ButtonLabelSize);
        UIFactory.Stretch(name.LayoutRect, M, M, 0, 0);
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
        form.titleLabel = title;
        form.titleEditLocalized = new LocalizedString(P, "profile_title_edit");
        form.titleAddLocalized = new LocalizedString(P, "profile_title_add");
        form.messagePopup = popup;

        Heading(content.Node, "AgeHeading", "profile_age");
        var ages = ChipGrid(content.Node, "Ages", 3, 330);
        foreach (var value in Ages) form.buttonCatRange.Add(ButtonOnboarding7.Create(ages, value));
        Heading(content.Node, "PersonalityHeading", "profile_personality");
        var traits = ChipGrid(content.Node, "Personalities", 4, 220);
        foreach (var value in Personalities) form.buttonsPersonality.Add(ButonOnboarding6.Create(traits, value));
        Heading(content.Node, "ActivitiesHeading", "profile_activities");
        var activities = ChipGrid(content.Node, "Activities", 1, 130);
        foreach (var value in Activities) form.buttonsFavoriteActivities.Add(ButonOnboarding5.Create(activities, value));

        var save = ScreenKit.PrimaryButton(root.Node, "ButtonSave", P, "profile_save");
        ScreenKit.Bottom(save.LayoutRect, 48, ScreenKit.ButtonHeight, 120, 120);
        save.OnClick.AddListener(form.ButtonSave);
        close.OnClick.AddListener(form.ButtonClose);
        root.Node.SetActive(false);
        return form;
    }
}
