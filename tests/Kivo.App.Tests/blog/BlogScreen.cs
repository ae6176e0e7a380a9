using System.Numerics;
using Kivo.App.blog;
using Kivo.App.scenes;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Testing;

namespace Kivo.App.Tests.blog;

/// <summary>
/// The blog page built as the home screen builds it, on a headless host against a cloud seeded with
/// the app's posts, and the user's hands: taps on widgets, typing, scrolling, waiting for the cloud.
/// </summary>
public sealed class BlogScreen : IDisposable
{
    const string SceneName = "BlogTest";

    readonly TempFolder pictures = new("pictures");
    readonly string? locale;

    public BlogScreen(bool signIn = true, string? seed = null, int width = 1080, int height = 1920, string? locale = null)
    {
        Bed = new BlogBed(seed, width, height);
        if (signIn) Uid = Bed.SignIn();
        this.locale = locale;
        Open();
    }

    public BlogBed Bed { get; }
    public HeadlessHost Host => Bed.Host;
    public string? Uid { get; private set; }
    public SharedAssets Assets { get; private set; } = null!;
    public BlogPage.Parts Page { get; private set; } = null!;
    public BlogManager Feed => Page.Feed;
    public BlogSearchManager Search => Page.Search;
    public BlogPreviewPopup Preview => Page.Preview;
    public CatStoryRequestScreen Form => Page.StoryForm;

    /// <summary>A folder the photo picker shows, with a few pictures in it.</summary>
    public string PicturesFolder => pictures.Path;

    /// <summary>Builds the page (again, as a home screen loaded anew in the same run would) and waits for its first page.</summary>
    public void Open(SharedAssets? keep = null)
    {
        var engine = Host.Engine;
        Assets = keep ?? AppScenes.Compose(engine, new AppSettings { PicturesDirectory = pictures.Path });
        if (locale != null) Localizer.Current.SelectedLocale = Localizer.Current.GetLocale(locale)!;
        engine.Scenes.Register(SceneName, _ =>
        {
            var canvas = UIFactory.CreateCanvas("Home");
            var page = UIFactory.CreateRect(canvas.Node, "BlogPage");
            UIFactory.Stretch(page);
            Page = BlogPage.Build(page.Node, DependenciesOf(Assets));
        });
        engine.Scenes.LoadImmediately(SceneName);
        Host.RunFrames(2);
        WaitForFeed();
    }

    /// <summary>What the page takes from the run's shared assets, as the home screen hands it over.</summary>
    public static BlogDependencies DependenciesOf(SharedAssets assets) => new(assets.BlogDataList, assets.ImageLoader, assets.AlgoliaConfig,
        assets.LoadingRequester, assets.AdViewRequester, assets.Settings.PicturesDirectory, AdsShell.BannerSortOrder + 1);

    /// <summary>Ends the run and starts the next one on the same device, with a new host, and opens the page again.</summary>
    public void Restart()
    {
        Bed.Restart();
        Open();
    }

    public void WaitForFeed() => Assert.True(Host.WaitUntil(() => Feed.LastLoad.IsCompleted && !Feed.IsLoading), "the feed did not load");

    public void Wait(Func<bool> condition, string what, double seconds = 10) => Assert.True(Host.WaitUntil(condition, seconds), what);

    public void Tap(Component widget)
    {
        var rect = widget.Node.GetComponent<LayoutRect>() ?? throw new InvalidOperationException(widget + " has no rectangle");
        Host.Tap(rect.ScreenRect.Center);
        Host.RunFrames(2);
    }

    public void Tap(Node node) => Tap(node.GetComponent<LayoutRect>()!);

    /// <summary>Types into a text field as a user would: a tap to focus it, then the text.</summary>
    public void TypeInto(InputField field, string text)
    {
        Tap(field);
        Host.Type(text);
        Host.RunFrame();
    }

    /// <summary>Scrolls the feed to its very end, as a finger flicking up would.</summary>
    public void ScrollFeedToEnd()
    {
        // The list takes its new height in the frame's layout pass.
        Host.RunFrames(2);
        Feed.scrollRect!.VerticalNormalizedPosition = 0;
        Host.RunFrames(2);
    }

    /// <summary>The seed's post ids, newest first, and those of one tag.</summary>
    public static IReadOnlyList<string> Newest(string? tag = null) =>
        Directory.GetFiles(new AppSettings().CloudSeedDirectory!, "*.json")
            .Select(f => System.Text.Json.JsonDocument.Parse(File.ReadAllText(f)).RootElement)
            .Where(p => tag is null || p.GetProperty("tags").EnumerateArray().Any(t => t.GetString() == tag))
            .OrderByDescending(p => DateTimeOffset.Parse(p.GetProperty("dateCreated").GetString()!, System.Globalization.CultureInfo.InvariantCulture))
            .Select(p => p.GetProperty("id").GetString()!).ToList();

    public IReadOnlyList<string> CardIds => Feed.Cards.Where(c => !c.IsDestroyed).Select(c => c.BlogData!.Id!).ToList();

    public TagBlogButton Chip(string tagId) => Feed.holderTags!.Node.GetComponentsInChildren<TagBlogButton>().Single(c => c.TagId == tagId);

    /// <summary>Scrolls the feed until the card stands at the top of the list, as a finger would, and presses it.</summary>
    public void TapCard(BlogCard card)
    {
        var scroll = Feed.scrollRect!;
        var view = (scroll.Viewport ?? scroll.LayoutRect).ScreenRect;
        var rect = card.rectTransform!.ScreenRect;
        var scale = scroll.LayoutRect.Canvas!.ScaleFactor;
        var content = scroll.Content!;
        content.AnchoredPosition += new System.Numerics.Vector2(0, (view.YMax - 24 * scale - rect.YMax) / scale);
        Host.RunFrames(2);
        Tap(card);
    }

    /// <summary>Presses a chip, first sliding the row of chips as far as it takes to show it.</summary>
    public void TapChip(string tagId)
    {
        var chip = Chip(tagId);
        var row = Feed.holderTags!.Node.GetComponentInParent<ScrollView>()!;
        var screenWidth = Host.Engine.Screen.Width;
        if (chip.Node.GetComponent<LayoutRect>()!.ScreenRect.XMax > screenWidth)
        {
            row.HorizontalNormalizedPosition = 1;
            Host.RunFrames(2);
        }
        Tap(chip);
    }

    public IReadOnlyList<TagBlogButton> Chips => Feed.holderTags!.Node.GetComponentsInChildren<TagBlogButton>().ToList();

    public IReadOnlyList<string> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>Analytics events recorded by the cloud with the given name.</summary>
    public IReadOnlyList<Kivo.Services.Cloud.AnalyticsEventRecord> Events(string name) => Bed.App.Backend.ListAnalyticsEvents(100, name);

    public void Dispose()
    {
        Bed.Dispose();
        pictures.Dispose();
    }
}
