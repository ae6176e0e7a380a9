using Kivo.App.onboarding;
using Kivo.App.scenes;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.scenes;

/// <summary>Home builds the page in view with the scene and the others on later frames, each once.</summary>
public sealed class HomePagesTests
{
    static (HeadlessHost Host, Scene Home, TabScreenController Tabs) Load(int storedTab)
    {
        var host = new HeadlessHost(width: 540, height: 960);
        Prefs.SetInt(TabBar.DefaultPrefsKey, storedTab);
        AppScenes.Compose(host.Engine);
        host.Engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
        var home = host.Engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!;
        return (host, home, home.Find<TabScreenController>()!);
    }

    // A page's content is what its shell lacks: texts.
    static int Texts(TabScreen page) => page.Node.GetComponentsInChildren<Text>(includeInactive: true).Count();

    static bool[] Built(TabScreenController tabs) => tabs.screens.Select(s => Texts(s) > 0).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_page_in_view_comes_with_the_scene_and_each_other_one_a_frame_after_the_first(int storedTab)
    {
        var (host, _, tabs) = Load(storedTab);
        using var _ = host;
        var only = Enumerable.Range(0, HomeScene.Tabs.Count).Select(i => i == storedTab).ToArray();
        Assert.Equal(only, Built(tabs));
        host.RunFrame();
        Assert.Equal(only, Built(tabs));

        var seen = new List<int>();
        for (var frame = 0; frame < 20 && tabs.HasUnbuiltPages; frame++)
        {
            var before = Built(tabs);
            host.RunFrame();
            var now = Built(tabs);
            var added = Enumerable.Range(0, now.Length).Where(i => now[i] && !before[i]).ToList();
            Assert.True(added.Count <= 1, "two pages were built in one frame");
            seen.AddRange(added);
        }
        Assert.False(tabs.HasUnbuiltPages);
        Assert.Equal(Enumerable.Range(0, HomeScene.Tabs.Count).Where(i => i != storedTab), seen);

        // Each page built once, then left alone: the view shows the stored page, the others wait hidden.
        var texts = tabs.screens.Select(Texts).ToArray();
        host.RunFrames(30);
        Assert.Equal(texts, tabs.screens.Select(Texts));
        Assert.Equal(storedTab, tabs.ActiveIndex);
        Assert.All(tabs.screens.Where((_, i) => i != storedTab), s => Assert.False(s.Node.ActiveSelf));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(4, "waiting")] // chosen before its page is begun
    [InlineData(4, "under way")] // chosen once the screens it opens are built, before its cards
    [InlineData(3, "under way")]
    [InlineData(1, "aside")] // chosen while its page stands aside being laid out
    public void A_tab_chosen_before_its_page_is_ready_shows_that_page_at_once(int tab, string when)
    {
        var (host, home, tabs) = Load(0);
        using var _ = host;
        host.RunFrames(2);
        if (when == "aside") Assert.True(host.RunUntil(() => tabs.IsLayingOut(tabs.screens[tab].Node), 2), "the page never stood aside");
        else if (when == "under way")
        {
            // The screens a page opens come before the page itself.
            Func<bool> begun = tab == 4 ? () => home.Find<LanguageScreen>() is not null : () => home.Find<EditProfileScreen>() is not null;
            Assert.True(host.RunUntil(begun, 2), "the page was never begun");
            Assert.Equal(0, Texts(tabs.screens[tab]));
        }
        else Assert.Equal(0, Texts(tabs.screens[tab]));
        // As a press on the tab bar or a link does: the page slides in from this frame on.
        tabs.GoToTab(tab, immediate: false);

        var page = tabs.screens[tab];
        Assert.True(Texts(page) > 0, "the chosen tab's page has no content");
        Assert.True(page.Node.ActiveInHierarchy);
        Assert.Equal(tab, tabs.ActiveIndex);
        host.RunSeconds(1);
        Assert.Equal(0f, page.Node.GetComponent<LayoutRect>()!.AnchoredX, 1);
        Assert.True(page.Node.ActiveInHierarchy);
        // Whole, and once: every reference in place, each screen it opens built a single time.
        Assert.True(host.RunUntil(() => !tabs.HasUnbuiltPages, 3), "the other pages were never built");
        Assert.Empty(RequiredReferences.Missing(home));
        Assert.Single(home.FindAll<LanguageScreen>());
        Assert.Single(home.FindAll<EditProfileScreen>());
        Assert.Single(home.FindAll<SettingsScreen>());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
