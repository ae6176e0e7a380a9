/*
 * Looks for texts that overflow their boxes or show a raw key, in every available language and at
 * two window sizes. One host is composed per case; for each locale the page, its screens with
 * their error lines, the toast and the rate-us popup are shown in turn and measured after some
 * frames. Misfits gathers complaints into one list, so a single failing run reports them all, and
 * checkedTexts proves that the search was not empty.
 */
using Kivo.App.scenes;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.settings;

public sealed class SettingsLayoutTests
{
    /// <summary>Every shown text of the node fits its box and shows no key; answers what does not.</summary>
    int checkedTexts;

    /// <summary>
    /// An iterator: the checks and the counting happen only while the result is enumerated, which
    /// AddRange does at once, while the texts are still shown.
    /// </summary>
    IEnumerable<string> Misfits(Node root, string locale)
    {
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            // Hidden and empty texts take no room and are not counted.
            if (!text.IsActiveAndEnabled || text.Value.Length == 0) continue;
            checkedTexts++;
            var layout = text.CurrentLayout;
            var box = text.LayoutRect.Size;
            // Half a unit is allowed for rounding: a box 100 wide takes a text of 100.5 but not of
            // 101. A text that fits is then taken for a raw key if it has an underscore and no
            // space, as "delete_sent" would.
            if (layout.Overflowed || layout.Width > box.X + 0.5f || layout.Height > box.Y + 0.5f)
                yield return $"{locale}: '{text.Value}' in {text.Node.Parent?.Name}/{text.Node.Name} needs {layout.Width:0}x{layout.Height:0} of {box.X:0}x{box.Y:0}";
            else if (text.Value.Contains('_', StringComparison.Ordinal) && !text.Value.Contains(' ', StringComparison.Ordinal))
                yield return $"{locale}: {text.Node.Parent?.Name}/{text.Node.Name} shows its key '{text.Value}'";
        }
    }

    [Theory]
    [InlineData(540, 960)] // the default window, 9:16
    [InlineData(411, 960)] // the narrowest phone the window allows
    public void The_page_its_screens_and_the_popup_fit_in_every_language(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        AppScenes.Compose(host.Engine);
        host.Engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
        host.RunFrames(4);
        var home = host.Engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!;
        // Pages are built over several frames; measuring earlier would miss those still to come.
        Assert.True(host.WaitUntil(() => home.Find<TabScreenController>() is { HasUnbuiltPages: false }), "Home did not build its pages");
        var page = home.Find<SettingsScreen>()!;
        page.Node.SetActive(true);
        var screens = new[] { page.screenLanguage, page.screenContactUs, page.screenReportProblem, page.screenRequestFeature, page.screenDeleteAccount };
        var rate = home.Find<RateUsPopup>()!;
        var problems = new List<string>();

        foreach (var locale in host.Engine.Localization.AvailableLocales)
        {
            host.Engine.Localization.SelectedLocale = locale;
            // The new language needs frames to reach the texts and their layout before they are
            // measured.
            host.RunFrames(2);
            problems.AddRange(Misfits(page.Node, locale.Code));
            foreach (var screen in screens)
            {
                screen!.SetActive(true);
                // The screens' error lines and the toast, shown as they would be.
                foreach (var error in screen.GetComponentsInChildren<SupportForm>().SelectMany(f => new[] { f.errorMessageMessage, (f as EmailMessageForm)?.errorMessageEmail }))
                    error?.SetActive(true);
                host.RunSeconds(0.4);
                problems.AddRange(Misfits(screen, locale.Code));
                // Every line that says why nothing was sent, in the screen's own status line.
                foreach (var failure in Enum.GetValues<SendFailure>().Where(f => f != SendFailure.None))
                {
                    // Support forms and the delete screen each have their own status line and
                    // wording; a screen with neither yields a null line and is skipped.
                    var (line, text) = screen.GetComponent<SupportForm>() is { } form ? (form.textStatus, form.FailureLine(failure))
                        : screen.GetComponent<DeleteAccountScreen>() is { } delete ? (delete.errorMessage, delete.FailureLine(failure))
                        : (null, "");
                    if (line is null) continue;
                    line.Value = text;
                    line.Node.SetActive(true);
                    host.RunFrame();
                    problems.AddRange(Misfits(line.Node, locale.Code));
                    // Hidden again, so that the line is down before the next reason or screen is
                    // measured.
                    line.Node.SetActive(false);
                }
                screen.SetActive(false);
            }
            var toast = home.Find<Toast>()!;
            foreach (var key in new[] { "delete_sent", "delete_not_sent" })
            {
                toast.Show(LocalizationHelper.GetSettingsString(key));
                host.RunSeconds(0.4);
                problems.AddRange(Misfits(toast.holder!, locale.Code));
            }
            // This toast shares its wait with the popup: both are shown first, then measured after
            // the same 0.4 seconds.
            toast.Show(LocalizationHelper.GetSettingsString("form_failed"));
            rate.popupRate!.SetActive(true);
            host.RunSeconds(0.4);
            problems.AddRange(Misfits(toast.holder!, locale.Code));
            problems.AddRange(Misfits(rate.popupRate, locale.Code));
            // Taken down so that the next locale's page is measured without it.
            rate.popupRate.SetActive(false);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Every locale looked at the page's rows, each screen's texts, the toast and the popup.
        Assert.True(checkedTexts > 14 * 60, $"only {checkedTexts} texts were looked at");
    }
}
