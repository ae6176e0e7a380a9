using System.Collections;
using System.Numerics;
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.content.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The profile page of "Home": the strip of cats with the add button, the active cat's card (photo,
/// name, age, Edit), for a guest the offer to keep the cats by signing in with Google, the cat's
/// personality and activity chips and its fun facts; over it the edit form, the delete
/// confirmation and the message popup, with the photo picker and cropper of the form.
/// </summary>
public static class ProfilePageView
{
    const string P = ProfileTexts.Table;
    const string O = OnboardingTexts.Table;
    const float M = ScreenKit.Margin;
    const float HeadingHeight = 88;

    internal static readonly CatPersonalityType[] Personalities = Enum.GetValues<CatPersonalityType>();

    /// <summary>Height of a trait's chip: its name has room for two lines at the smallest size.</summary>
    internal const float TraitHeight = 270;
    internal static readonly FavoriteActivityType[] Activities = Enum.GetValues<FavoriteActivityType>();

    /// <param name="page">The tab's page, which scrolls <paramref name="stack"/>.</param>
    /// <param name="stack">The page's stack of sections.</param>
    /// <param name="titleTable">The table of the page's title (the tab's caption).</param>
    /// <param name="titleKey">The tab's caption, the page's title.</param>
    /// <param name="headerHeight">The height of the tab pages' title band.</param>
    /// <param name="overlaySortOrder">The canvas of the form and the popups: above the banner.</param>
    /// <param name="googleAuth">Links a guest's account to Google; none: no offer to a guest.</param>
    /// <param name="toast">Says how a guest's link went.</param>
    public static TabScreen Build(TabScreen page, LayoutRect stack, OnboardingAssets assets, string titleTable, string titleKey, float headerHeight, int overlaySortOrder,
        GoogleAuth? googleAuth = null, Toast? toast = null)
    {
        foreach (var _ in BuildInSteps(page, stack, assets, titleTable, titleKey, headerHeight, overlaySortOrder, googleAuth, toast)) { }
        return page;
    }

    /// <summary>
    /// <see cref="Build"/> a part a step: the popups with the photo picker and cropper, then the form
    /// that uses them, then the page itself (the strip, the card, the guest's offer, the chips).
    /// </summary>
    public static IEnumerable BuildInSteps(TabScreen page, LayoutRect stack, OnboardingAssets assets, string titleTable, string titleKey, float headerHeight,
        int overlaySortOrder, GoogleAuth? googleAuth = null, Toast? toast = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // Overlays, front-most last. The form takes the whole screen, so it covers the banner too,
        // like the photo picker and cropper it opens; the loading overlay stays above it.
        var overlays = UIFactory.CreateCanvas("ProfileOverlays", overlaySortOrder);
        var popup = MessagePopup.Build(overlays.Node, P, "ok");
        popup.Node.Name = "ProfileMessage";
        var confirm = CatStripView.DeleteConfirmation(overlays.Node);
        var picker = PicturePicker.Build(O);
        var cropper = ImageCropper.Build(O);
        var gallery = page.Node.AddComponent<NativeGallery>();
        gallery.picker = picker;
        gallery.picturesDirectory = assets.Settings.PicturesDirectory;
        yield return null;
        var form = EditProfileFormView.Build(overlays.Node, assets, gallery, cropper, popup);
        yield return null;

        stack.Node.GetComponent<PageSections>()!.spacing = 16;
        var header = ScreenKit.Section(stack.Node, "Header", headerHeight);
        var title = ScreenKit.FitLine(ScreenKit.Label(header.Node, "Title", titleTable, titleKey, TextStyle.Title));
        UIFactory.Stretch(title.LayoutRect, M, M, 24, 24);
        CatStripView.Build(stack.Node, assets, form, confirm);
        CatCard(stack.Node, assets, form, googleAuth is null ? null : stack =>
            GuestOffer(stack, googleAuth, toast is null ? null : toast.Show));
        // The form and the popups belong to the page: they close with it.
        page.Node.AddComponent<OverlayFollower>().overlays = overlays.Node;
    }

    /// <summary>The active cat's card, what <paramref name="underCard"/> adds below it, its chips and its fun facts.</summary>
    static ProfileScreen CatCard(Node stack, OnboardingAssets assets, EditProfileScreen form, Action<Node>? underCard)
    {
        var card = ScreenKit.Section(stack, "CatCard", 740);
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

        var name = ScreenKit.Literal(face.Node, "TextName", "", TextStyle.Title, align: TextAlign.Center);
        name.Wrap = false;
        // A long name shrinks to a heading's size, then ends in an ellipsis inside the card.
        name.MinFontSize = ScreenKit.HeadingSize;
        name.Overflow = TextOverflow.Ellipsis;
        ScreenKit.Top(name.LayoutRect, 410, 90);
        var age = ScreenKit.Literal(face.Node, "TextAge", "", TextStyle.Body, KivoColors.MediumGrayPurple, align: TextAlign.Center);
        age.Wrap = false;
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

        underCard?.Invoke(stack);
        Heading(stack, "PersonalityHeading", "profile_personality");
        var traits = ChipGrid(stack, "Personalities", 4, ProfilePageView.TraitHeight);
        foreach (var value in Personalities) screen.personalityButtons.Add(ButonOnboarding6.Create(traits, value));
        Heading(stack, "ActivitiesHeading", "profile_activities");
        var activities = ChipGrid(stack, "Activities", 1, 130);
        foreach (var value in Activities) screen.activitiesButtons.Add(ButonOnboarding5.Create(activities, value));

        Heading(stack, "FunFactsHeading", "profile_fun_facts");
        var factsSection = ScreenKit.Section(stack, "FunFacts", 300);
        var facts = UIFactory.CreateInputField(factsSection.Node, "InputFunFacts", new Vector2(600, 300), "", InputLineType.MultiLineNewline, ScreenKit.BodySize);
        UIFactory.Stretch(facts.LayoutRect, M, M, 0, 0);
        facts.CharacterLimit = 500;
        facts.CaretColor = KivoColors.DarkGray;
        facts.TextComponent!.Color = KivoColors.DarkGray;
        if (facts.Placeholder is Text hint) LocalizedText.Bind(hint, P, "profile_fun_facts_hint");
        screen.inputField = facts;
        return screen;
    }

    /// <summary>
    /// The guest's offer under the card: an outlined button with the account's mark; shown only
    /// while a guest is signed in.
    /// </summary>
    static GuestAccountLink GuestOffer(Node stack, GoogleAuth googleAuth, Action<string>? tell)
    {
        var section = ScreenKit.Section(stack, "GuestLink", ScreenKit.ButtonHeight);
        var button = ScreenKit.SecondaryButton(section.Node, "ButtonGuestLink", AccountTexts.Table, "guest_link");
        UIFactory.Stretch(button.LayoutRect, M, M, 0, 0);
        var label = button.Node.Find("Label")!.GetComponent<Text>()!;
        UIFactory.Stretch(label.LayoutRect, 136, 40, 0, 0);
        var mark = OnboardingViewParts.Drawing(button.Node, "Mark", OnboardingArt.AccountMark, KivoColors.BrightBlue);
        UIFactory.Place(mark.LayoutRect, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        // On the page's stack, which stays active while the offer comes and goes.
        var link = stack.AddComponent<GuestAccountLink>();
        link.googleAuth = googleAuth;
        link.offer = section.Node;
        link.tell = tell;
        button.OnClick.AddListener(link.ButtonLink);
        return link;
    }

    /// <summary>A section heading of the profile's stacks.</summary>
    internal static Text Heading(Node stack, string name, string key) => ScreenKit.Heading(stack, name, P, key, HeadingHeight);

    /// <summary>
    /// A section of chips that grows with the chips shown in it: at most <paramref name="columns"/>
    /// across, fewer where the window or a language's names leave no room, so they wrap to more rows.
    /// </summary>
    internal static Node ChipGrid(Node stack, string name, int columns, float cellHeight)
    {
        var section = ScreenKit.Section(stack, name, cellHeight);
        var grid = section.Node.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new Padding(M, M, 0, 0);
        var width = 1080 - 2 * M - (columns - 1) * 20;
        grid.CellSize = new Vector2(width / columns, cellHeight);
        var fitter = section.Node.AddComponent<ChipGridFitter>();
        fitter.grid = grid;
        fitter.maxColumns = columns;
        section.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return section.Node;
    }
}
