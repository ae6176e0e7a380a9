/*
 * Runs the real app on a headless bed and checks the choice buttons of the questionnaire: which
 * values they offer, how they look when chosen, and what a press does to the screen, the shared
 * record and the analytics events. Each test starts at the first screen, moves on with the bed's
 * Next and finds buttons by their value. Taps go through the bed where a finger's press matters;
 * elsewhere the click event is invoked directly. The record under test is the bed's
 * OnboardingData, which some screens fill on Continue and the age buttons fill at once.
 */
using Kivo.App.cats;
using Kivo.App.content.onboarding;
using Kivo.App.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.onboarding;

public sealed class ChoiceButtonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own app, cloud
    /// and photo folder, and no choice carries over.
    /// </summary>
    readonly OnboardingBed bed = new();

    /// <summary>
    /// Start returns only once the questionnaire's scene is loaded and the splash has switched
    /// itself off, so a test may tap at once.
    /// </summary>
    public ChoiceButtonTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Returns the whole text of the event, not only its selections. The comma after the name makes
    /// it match in full, and Single also fails the test if the screen was completed twice or not at
    /// all.
    /// </summary>
    string Selections(string name) => bed.Events("ob_step_completed").Single(e => e.StartsWith("step_name=" + name + ",", StringComparison.Ordinal));

    [Fact]
    public void Each_screen_offers_its_vocabulary_in_order_with_a_label_in_the_owners_language()
    {
        // Enum.GetValues sorts by numeric value, so a button list in another order fails here even
        // if it is complete.
        Assert.Equal(Enum.GetValues<CatNeedsType>(), bed.Screen<Onboarding1>().buttons.Select(b => b.buttonType));
        Assert.Equal(Enum.GetValues<FavoriteActivityType>(), bed.Screen<Onboarding5>().buttons.Select(b => b.buttonType));
        Assert.Equal(Enum.GetValues<CatPersonalityType>(), bed.Screen<Onboarding6>().buttons.Select(b => b.buttonType));
        // The ages are listed by hand because the enum also has Undefined, which stands for no
        // choice and must get no button.
        Assert.Equal(new[] { CatAgeType.Kitten, CatAgeType.Adult, CatAgeType.Senior }, bed.Screen<Onboarding7>().buttons.Select(b => b.buttonType));

        var localization = Localizer.Current;
        var ages = bed.Screen<Onboarding7>().buttons;
        foreach (var code in new[] { "en", "de", "th", "ja" })
        {
            // A label takes its text from the selected locale, so the switch needs a frame before
            // the labels are read. The questionnaire has not reached Onboarding7 at this point,
            // yet its labels must follow too.
            localization.SelectedLocale = localization.GetLocale(code)!;
            bed.Host.RunFrame();
            var labels = bed.Screen<Onboarding1>().buttons.Select(b => b.textLabel!.Value).Concat(ages.Select(b => b.textLabel!.Value)).ToList();
            // A blank label means no text; an underscore suggests that a raw key such as some_key
            // is shown in place of its text.
            Assert.All(labels, l => Assert.False(string.IsNullOrWhiteSpace(l) || l.Contains('_', StringComparison.Ordinal), $"{code}: '{l}'"));
            // The labels of both screens are compared as one list, so two answers may not share a
            // text within a language, even across the screens.
            Assert.Equal(labels.Count, labels.Distinct().Count());
        }
    }

    [Fact]
    public void A_need_pressed_twice_is_unchosen_and_the_screen_then_sends_no_selections()
    {
        var screen = bed.Screen<Onboarding1>();
        var fun = screen.buttons.Single(b => b.buttonType == CatNeedsType.MoreFun);

        bed.Tap(fun);
        Assert.True(fun.IsActive);
        Assert.Equal((KivoColors.PaleBlue, KivoColors.BrightBlue), (fun.imageBackground!.Color, fun.imageBorder!.Color));
        bed.Tap(fun);

        Assert.False(fun.IsActive);
        Assert.Equal((KivoColors.VeryLightWhite, KivoColors.DarkGray), (fun.imageBackground!.Color, fun.imageBorder!.Color));
        Assert.Empty(screen.SelectedTypes);
        // Continuing with nothing chosen is still a completion: the event leaves the parameter out
        // altogether, while the record gets an empty list, not null.
        bed.Next();
        Assert.DoesNotContain("selected_values", Selections("Onboarding1"), StringComparison.Ordinal);
        Assert.Empty(bed.Assets.OnboardingData.CatNeedsType!);
    }

    [Fact]
    public void Choices_keep_the_order_they_were_made_in_and_the_record_keeps_following_the_screens_list()
    {
        var screen = bed.Screen<Onboarding1>();
        ButonOnboarding1 Button(CatNeedsType value) => screen.buttons.Single(b => b.buttonType == value);
        bed.Tap(Button(CatNeedsType.HappyCat));
        bed.Tap(Button(CatNeedsType.MoreFun));
        bed.Tap(Button(CatNeedsType.CalmRelax));
        // The second press takes HappyCat out and leaves the others in place: HappyCat, MoreFun,
        // CalmRelax becomes MoreFun, CalmRelax, which is press order and not the buttons' order.
        bed.Tap(Button(CatNeedsType.HappyCat));
        Assert.Equal("MoreFun,CalmRelax", screen.GetAnalyticsSelections());

        bed.Next();

        var record = bed.Assets.OnboardingData;
        // Same compares references: the record holds the screen's own list, not a copy, and the
        // toggle below relies on that.
        Assert.Same(screen.SelectedTypes, record.CatNeedsType);
        Assert.EndsWith("selected_values=MoreFun,CalmRelax", Selections("Onboarding1"), StringComparison.Ordinal);
        // The list lives on with the screen: a later toggle there changes the record too.
        screen.Node.SetActive(true);
        Button(CatNeedsType.MoreFun).ButtonWidget!.OnClick.Invoke();
        Assert.Equal(new[] { CatNeedsType.CalmRelax }, record.CatNeedsType);
        Assert.Equal("CalmRelax", screen.GetAnalyticsSelections());
    }

    [Fact]
    public void Activities_show_a_filled_checkmark_while_chosen_and_an_outline_while_not()
    {
        // Four steps pass Onboarding1 to Onboarding4, the last of them by the demo's own skip
        // button.
        for (var i = 0; i < 4; i++) bed.Next();
        var napping = bed.Screen<Onboarding5>().buttons.Single(b => b.buttonType == FavoriteActivityType.Napping);
        // While not chosen, the checkmark is a ring 5 wide with its tick hidden; when chosen, the
        // width drops to 0, which leaves a filled shape, and the tick appears.
        Assert.Equal((5f, KivoColors.PaleBlue, false), (napping.imageCheckmark!.BorderWidth, napping.imageCheckmark.Color, napping.tick!.ActiveSelf));

        bed.Tap(napping);

        Assert.Equal((0f, KivoColors.BrightBlue, true), (napping.imageCheckmark!.BorderWidth, napping.imageCheckmark.Color, napping.tick!.ActiveSelf));
        Assert.Equal((KivoColors.PaleBlue, KivoColors.BrightBlue), (napping.imageBackground!.Color, napping.imageBorder!.Color));
        bed.Next();
        Assert.Equal(new[] { FavoriteActivityType.Napping }, bed.Assets.OnboardingData.FavoriteActivityTypeList);
    }

    [Fact]
    public void A_preview_button_shows_a_choice_but_raises_nothing_when_clicked()
    {
        var heard = new List<object>();
        void Activity(FavoriteActivityType value) => heard.Add(value);
        void Trait(CatPersonalityType value) => heard.Add(value);
        // The events are static and so shared by all buttons of the type, whatever canvas they are
        // on. The handlers are therefore detached again at the end.
        ButonOnboarding5.ButtonSelected += Activity;
        ButonOnboarding6.ButtonSelected += Trait;
        var canvas = UIFactory.CreateCanvas("Profile", 50);
        var activity = ButonOnboarding5.Create(canvas.Node, FavoriteActivityType.Watching);
        var trait = ButonOnboarding6.Create(canvas.Node, CatPersonalityType.Lazy);
        activity.isPreviewButton = true;
        trait.isPreviewButton = true;
        bed.Host.RunFrame();

        activity.ButtonWidget!.OnClick.Invoke();
        trait.ButtonWidget!.OnClick.Invoke();
        // Activate sets the chosen look from code, without a click; the empty list below shows
        // that this raises nothing either.
        trait.Activate();

        Assert.Empty(heard);
        Assert.Equal(KivoColors.PaleBlue, trait.imageBackground!.Color);
        // The flag is read at each click and not fixed at creation: the same button raises its
        // event as soon as the flag is cleared.
        activity.isPreviewButton = false;
        activity.ButtonWidget!.OnClick.Invoke();
        Assert.Equal(new object[] { FavoriteActivityType.Watching }, heard);
        ButonOnboarding5.ButtonSelected -= Activity;
        ButonOnboarding6.ButtonSelected -= Trait;
    }

    [Fact]
    public void The_age_is_one_choice_written_at_each_press_and_kept_when_the_screen_is_skipped()
    {
        for (var i = 0; i < 6; i++) bed.Next();
        var screen = bed.Screen<Onboarding7>();
        ButtonOnboarding7 Age(CatAgeType value) => screen.buttons.Single(b => b.buttonType == value);

        bed.Tap(Age(CatAgeType.Kitten));
        bed.Tap(Age(CatAgeType.Senior));

        Assert.Equal(new[] { false, false, true }, screen.buttons.Select(b => b.IsActive));
        // The age is in the record before Continue is pressed, and the second press replaced
        // Kitten.
        Assert.Equal(CatAgeType.Senior, bed.Assets.OnboardingData.age);
        bed.Tap(screen.catNameInputField!);
        bed.Host.Type("Mia");
        // Skipping leaves the typed name out of the record, but cannot undo the age, which was
        // written at the press. The screen's own analytics text still covers both, and says only
        // that a name was provided, not which.
        bed.Next(skip: true);
        Assert.Equal(CatAgeType.Senior, bed.Assets.OnboardingData.age);
        Assert.Null(bed.Assets.OnboardingData.catName);
        Assert.Equal("name=provided,age=Senior", screen.GetAnalyticsSelections());
    }

    [Fact]
    public void Every_answer_has_its_own_picture()
    {
        // Each value's drawing, rendered small, differs from every other value's of its vocabulary.
        static string Print(ChoiceArt.Painter painter)
        {
            // Each picture gets a fresh bitmap of the same size, cleared to white and painted in
            // the same colour, so two hashes can differ only through the drawing itself.
            using var bitmap = new SKBitmap(48, 48);
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.White);
            painter(canvas, SKRect.Create(0, 0, 48, 48), SKColors.Black);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bitmap.Bytes));
        }
        // Pictures are compared within one vocabulary only; the same drawing in two vocabularies
        // would pass.
        var sets = new[]
        {
            Enum.GetValues<CatNeedsType>().Select(v => Print(ChoicePictures.For(v))).ToList(),
            Enum.GetValues<FavoriteActivityType>().Select(v => Print(ChoicePictures.For(v))).ToList(),
            Enum.GetValues<CatPersonalityType>().Select(v => Print(ChoicePictures.For(v))).ToList(),
            new[] { CatAgeType.Kitten, CatAgeType.Adult, CatAgeType.Senior }.Select(v => Print(ChoicePictures.For(v))).ToList(),
        };
        Assert.All(sets, set => Assert.Equal(set.Count, set.Distinct().Count()));
    }
}
