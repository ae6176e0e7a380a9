/*
 * Checks that the texts of the blog page, an opened post and the story form fit their boxes in
 * each available language. One screen is kept for the whole run: the test switches the language,
 * brings up one view after another and lets Misfits measure the laid-out texts of the active
 * scene. Frames have to run between a change and the measuring, because the layouts are read as
 * they stand. Findings are gathered in one list and asserted at the end, so a single run names the
 * misfits of every language.
 */
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.blog;

public sealed class BlogTextFitTests
{
    /// <summary>Every text the user sees on the page, its cards, an open post and the story form, that does not fit its box.</summary>
    static List<string> Misfits(BlogScreen screen, string code)
    {
        var problems = new List<string>();
        foreach (var root in screen.Host.Engine.Scenes.ActiveScene!.RootNodes)
            foreach (var text in root.GetComponentsInChildren<Text>())
            {
                // Text typed into a field may be longer than its box. Other texts inside a field,
                // such as a placeholder, are still measured.
                if (text.Node.GetComponentInParent<InputField>()?.TextComponent == text) continue;
                var layout = text.CurrentLayout;
                var box = text.LayoutRect.Size;
                // Half a unit of slack absorbs rounding: in a box 200 wide, a text of 200.4 passes
                // and one of 200.6 is reported. A layout that says it overflowed is reported
                // whatever its size.
                if (layout.Overflowed || layout.Width > box.X + 0.5f || layout.Height > box.Y + 0.5f)
                    problems.Add($"{code}: '{text.Value}' in {text.Node.Parent?.Name}/{text.Node.Name} needs {layout.Width:0}x{layout.Height:0} of {box.X:0}x{box.Y:0}");
            }
        return problems;
    }

    [Fact]
    public void The_page_its_cards_a_post_and_the_story_form_fit_in_every_language()
    {
        using var screen = new BlogScreen(height: 2400);
        // Reaching the end can bring in more posts. The wait lets them arrive, so the second
        // scroll goes to the new end and more cards get measured.
        screen.ScrollFeedToEnd();
        screen.WaitForFeed();
        screen.ScrollFeedToEnd();
        screen.WaitForFeed();
        var problems = new List<string>();

        foreach (var locale in new LocalizationSystem().AvailableLocales)
        {
            Localizer.Current.SelectedLocale = Localizer.Current.GetLocale(locale.Code)!;
            // The cards take the language when they show again, as when the page comes back.
            screen.Feed.Node.SetActive(false);
            screen.Feed.contentHolder!.Node.SetActive(false);
            screen.Feed.contentHolder.Node.SetActive(true);
            screen.Feed.Node.SetActive(true);
            screen.Host.RunFrames(2);
            // Every card is looked at, not only those in view.
            foreach (var card in screen.Feed.Cards) card.face!.SetActive(true);
            problems.AddRange(Misfits(screen, locale.Code));

            screen.Preview.Node.SetActive(true);
            screen.Feed.Cards[0].ButtonReadMore();
            screen.Wait(() => screen.Preview.LastOpen.IsCompleted, "the post did not open");
            screen.Host.RunFrames(2);
            screen.Preview.ButtonOpenReactions();
            screen.Host.RunFrames(1);
            problems.AddRange(Misfits(screen, locale.Code));
            screen.Preview.ButtonClose();

            screen.Feed.ButtonShowShareStoryScreen();
            screen.Host.RunSeconds(0.3);
            // These two normally appear after a refused or a finished submit. Switching them on
            // directly gets their texts measured without staging either.
            screen.Form.textErrorImageUpload!.SetActive(true);
            screen.Form.popupEmail!.SetActive(true);
            screen.Host.RunSeconds(0.3);
            problems.AddRange(Misfits(screen, locale.Code));
            screen.Form.ButtonClose();
        }

        // The whole scene is measured three times per language, so the same misfit can be listed
        // more than once.
        Assert.Empty(problems.Distinct());
    }
}
