/*
 * Checks the onboarding texts in three ways: that the localization tables are complete, that the
 * result screen picks the right greeting, and that the laid-out text fits its box. The table test
 * reads the English JSON file directly and compares each locale with its keys, so it needs no
 * running app. The other tests drive the questionnaire through an OnboardingBed and read texts
 * from its screens after the frames have run. They switch language through the shared
 * Localizer.Current, so a frame has to run after each switch before a text or its layout is read.
 */
using Kivo.App.onboarding;
using Kivo.App.scenes;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.onboarding;

public sealed class OnboardingTextTests
{
    /// <summary>
    /// Loads the tables from the app's own content directory, so the shipped texts are what is
    /// tested. No engine or screen is started.
    /// </summary>
    static LocalizationSystem Tables()
    {
        var l10n = new LocalizationSystem();
        l10n.Initialize(AppScenes.ContentDirectory);
        return l10n;
    }

    [Fact]
    public void Every_language_has_every_text_of_the_questionnaire_and_keeps_the_name_in_its_greeting()
    {
        var l10n = Tables();
        // The raw English file supplies the list of keys. Asking the localization system for them
        // could hide a gap behind its fallback.
        var english = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppScenes.ContentDirectory, "localization", OnboardingTexts.Table + ".en.json")))!;
        // A set keeps equal greetings once, so two locales with the same wording make the final
        // count too small.
        var greetings = new HashSet<string>();
        foreach (var locale in l10n.AvailableLocales)
        {
            // Checked with an explicit locale code, so the selected locale plays no part and the
            // failure names both the language and the key.
            foreach (var key in english.Keys) Assert.True(l10n.HasString(OnboardingTexts.Table, key, locale.Code), $"{locale.Code} lacks {key}");
            l10n.SelectedLocale = locale;
            // Passing "Mia" as the argument proves that the translation kept its {0}: the name
            // must appear and the placeholder must be gone.
            var meet = l10n.GetString(OnboardingTexts.Table, "ob8_meet", "Mia");
            Assert.Contains("Mia", meet, StringComparison.Ordinal);
            Assert.DoesNotContain("{0}", meet, StringComparison.Ordinal);
            Assert.Contains("Mia", l10n.GetString(OnboardingTexts.Table, "ob8_with_name", "Mia"), StringComparison.Ordinal);
            greetings.Add(meet);
        }
        // Every language greets in its own words, none falls back to English.
        Assert.Equal(l10n.AvailableLocales.Count, greetings.Count);
    }

    [Fact]
    public void The_result_screen_greets_the_named_cat_in_the_owners_language_and_follows_a_change_of_language()
    {
        using var bed = new OnboardingBed();
        bed.Start();
        // Six steps from the first screen lead to Onboarding7, which holds the name field. The
        // seventh, after typing, opens the result.
        for (var i = 0; i < 6; i++) bed.Next();
        bed.Tap(bed.Screen<Onboarding7>().catNameInputField!);
        bed.Host.Type("Mia");
        bed.Next();
        var result = Assert.IsType<Onboarding8>(bed.Shown);
        Assert.Equal("Meet Mia!", result.textBlogTitle!.Value);

        var l10n = Localizer.Current;
        l10n.SelectedLocale = l10n.GetLocale("de")!;
        // The screen is already open when the language changes, so it gets one frame to rewrite
        // its texts.
        bed.Host.RunFrame();
        Assert.Equal("Das ist Mia!", result.textBlogTitle.Value);
        Assert.Contains("Mia", result.textCatFeature!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unnamed_cat_keeps_the_configured_title_and_gets_the_text_without_a_name()
    {
        using var bed = new OnboardingBed();
        bed.Start();
        // All seven steps are taken without typing a name, so the result screen has to use its
        // nameless texts.
        for (var i = 0; i < 7; i++) bed.Next();
        var result = Assert.IsType<Onboarding8>(bed.Shown);

        Assert.Equal(Localizer.Current.GetString(OnboardingTexts.Table, "ob8_title"), result.textBlogTitle!.Value);
        Assert.Equal(Localizer.Current.GetString(OnboardingTexts.Table, "ob8_without_name"), result.textCatFeature!.Value);
    }

    [Theory]
    [InlineData(411, 960)]
    [InlineData(720, 960)]
    public void Every_text_of_every_screen_fits_its_box_in_every_language_on_a_narrow_phone_and_a_tablet(int width, int height)
    {
        using var bed = new OnboardingBed();
        // The size is set before the start, so the screens are built and laid out for it from the
        // beginning.
        bed.Host.Engine.Screen.Resize(width, height);
        bed.Start();
        var manager = bed.Manager!;
        // Onboarding4 shows two sub-screens in turn and the login holder is not in the screen
        // list, so these are added as panels of their own.
        var panels = manager.onboardingScreens.Select(s => s.Node)
            .Concat(manager.onboardingScreens.OfType<Onboarding4>().SelectMany(s => new[] { s.screen1!, s.screen2! }))
            .Append(manager.holderLoginScreen!)
            .ToList();
        var l10n = Localizer.Current;
        var problems = new List<string>();
        var checkedTexts = 0;
        foreach (var locale in l10n.AvailableLocales)
        {
            l10n.SelectedLocale = locale;
            foreach (var panel in panels)
            {
                // Everything is switched off first, then the panel and its ancestors on. The
                // reverse order would turn off a parent that is itself in the list, such as the
                // screen around screen1.
                foreach (var other in panels) other.SetActive(false);
                for (var p = panel; p is not null; p = p.Parent) p.SetActive(true);
                bed.Host.RunFrame();
                foreach (var text in panel.GetComponentsInChildren<Text>())
                {
                    // Empty texts need no room, and the nodes named Name and Email are left out of
                    // the check.
                    if (text.Value.Length == 0 || text.Node.Name is "Name" or "Email") continue;
                    checkedTexts++;
                    var size = text.LayoutRect.Size;
                    var layout = text.CurrentLayout;
                    // One unit of rounding is allowed. Width counts only for texts that don't
                    // wrap, since a wrapping text grows in height instead. Problems are collected,
                    // so one run reports them all.
                    if (layout.Height > size.Y + 1 || (!text.Wrap && layout.Width > size.X + 1))
                        problems.Add($"{locale.Code} {panel.Name}/{text.Node.Parent?.Name}/{text.Node.Name}: '{text.Value}' needs {layout.Width:0}x{layout.Height:0} in {size.X:0}x{size.Y:0}");
                }
            }
        }
        Assert.Empty(problems);
        // About seventy texts on the screens, in each of the fourteen languages.
        Assert.True(checkedTexts > 14 * 60, $"only {checkedTexts} texts were looked at");
    }
}
