using System.Numerics;
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.scenes;
using Kivo.App.settings;
using Kivo.App.Tests.cloud;
using Kivo.App.Tests.scenes;
using Kivo.App.Tests.ui_kit;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.settings;

/// <summary>
/// A returning owner's device against a local cloud, started into "Home", with helpers that use
/// the settings page as a person does: open the tab, tap rows and buttons, type into fields.
/// </summary>
public sealed class SettingsBed : IDisposable
{
    public AppCloudBed Cloud { get; } = new();
    public HeadlessHost Host => Cloud.Host;
    public EngineContext Engine => Host.Engine;
    public SharedAssets Assets { get; set; } = null!;
    public string Uid { get; private set; } = "";

    /// <summary>What the device was asked to open (links, mail, the store), in order.</summary>
    public RecordedUrlOpener Urls => (RecordedUrlOpener)Engine.UrlOpener;

    /// <summary>An owner who signed in before on this device and went through the questionnaire.</summary>
    public void SignedInBefore()
    {
        Uid = Cloud.SignIn();
        Cloud.Restart();
    }

    /// <summary>An owner who signed in with a Google account before on this device (the address is the account's).</summary>
    public void SignedInBeforeWithGoogle(string email = "ann@example.org", string name = "Ann")
    {
        Cloud.App.GoogleSignIn.Account = new LocalAccount("g-" + name, email, name, null);
        var google = Cloud.Await(Cloud.App.GoogleSignIn.SignIn());
        Uid = Cloud.Await(Cloud.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(google.IdToken, null))).UserId;
        Cloud.Restart();
    }

    /// <summary>A returning owner with one cat in the cloud; once Home is up the device holds it.</summary>
    public void SignedInBeforeWithCat(string name = "Mia")
    {
        SignedInBefore();
        Cloud.App.Backend.AdminSetDocument($"users/{Uid}/cats/cat-1", new Dictionary<string, object?>
        {
            ["catName"] = name,
            ["order"] = 0L,
            ["createdAt"] = CloudTimestamp.GetCurrentTimestamp(),
        });
    }

    /// <summary>Waits until the owner's cats are on the device (in memory and in its cache).</summary>
    public void WaitForCats(int count = 1) =>
        Assert.True(Host.WaitUntil(() => Assets.CatProfiles.Count == count && Engine.DataDirectory.Exists(CatLocalStore.CacheFileName)), "The cats never loaded.");

    /// <summary>Starts the app for a returning owner and waits until Home takes taps.</summary>
    public void StartHome(AppSettings? settings = null) => Start(new ReturningOwner { Settings = settings });

    /// <summary>Starts the app with the rating texts as they stand and waits for Home, which may be covered by its rate-us popup.</summary>
    public void StartHomeWithPopup(AppSettings? settings = null) => Start(new ReturningOwner { Settings = settings, RatingAsked = false });

    void Start(ReturningOwner owner)
    {
        if (Cloud.App.Auth.CurrentUser is null) SignedInBefore();
        Assets = owner.StartAtHome(Cloud);
    }

    public Scene? Home => ReturningOwner.Home(Engine);
    public TabScreenController? Tabs => ReturningOwner.Tabs(Engine);
    public T Find<T>() where T : class => Home!.Find<T>()!;
    public SettingsScreen Page => Find<SettingsScreen>();

    LayoutRect TabButton(int i) => ReturningOwner.TabButton(Engine, i);

    public static Vector2 Centre(LayoutRect rect) => UiBed.Centre(rect);

    /// <summary>Nothing covers the widget: a press on its centre reaches it or a node inside it.</summary>
    public bool Reachable(LayoutRect rect) => UiBed.Reachable(Engine, rect);

    public void OpenSettings()
    {
        Host.Tap(Centre(TabButton(4)));
        Host.RunSeconds(0.6);
        Assert.True(Page.IsActiveAndEnabled, "The settings page did not open.");
    }

    public void OpenTab(int index)
    {
        Host.Tap(Centre(TabButton(index)));
        Host.RunSeconds(0.6);
    }

    /// <summary>The page's row of a text key, scrolled into view as a finger would.</summary>
    public LayoutRect Row(string key)
    {
        var row = Home!.FindAll<LayoutRect>().First(r => r.Node.Name == "Row_" + key);
        ScrollIntoView(row);
        return row;
    }

    public void TapRow(string key) => Tap(Row(key));

    /// <summary>Taps the widget's centre and lets the taps' work run a frame.</summary>
    public void Tap(LayoutRect rect)
    {
        Assert.True(Reachable(rect), rect.Node.Name + " is covered or off the screen: " + Path(Engine.EventSystem.Raycast(Centre(rect))?.Node) + " at " + Centre(rect));
        Host.Tap(Centre(rect));
        Host.RunFrame();
    }

    static string Path(Node? node) => node is null ? "nothing" : Path(node.Parent) + "/" + node.Name;

    public void Tap(Component widget) => Tap(widget.Node.GetComponent<LayoutRect>()!);

    /// <summary>Focuses the field with a tap and types into it.</summary>
    public void Type(InputField field, string text)
    {
        Tap(field);
        Host.Type(text);
        Host.RunFrame();
    }

    /// <summary>Moves the page's scroll view until the rectangle stands inside its viewport.</summary>
    void ScrollIntoView(LayoutRect rect)
    {
        var scroll = Page.scrollRect!;
        var view = scroll.Viewport!.ScreenRect;
        for (var step = 0; step <= 21; step++)
        {
            var r = rect.ScreenRect;
            if (r.YMin >= view.YMin + 4 && r.YMax <= view.YMax - 4) return;
            if (step == 21) break;
            scroll.VerticalNormalizedPosition = 1f - step / 20f;
            Host.RunFrame();
        }
        Assert.Fail(rect.Node.Name + " never came into view.");
    }

    /// <summary>Runs the screen's slide in or out.</summary>
    public void Settle() => Host.RunSeconds(0.5);

    public IReadOnlyList<(string Path, IReadOnlyDictionary<string, object?> Data)> Documents(string collection) =>
        Cloud.App.Backend.AdminListDocuments(collection);

    /// <summary>The analytics events of a name sent so far (they reach the cloud on a later frame).</summary>
    public IReadOnlyList<AnalyticsEventRecord> Events(string name)
    {
        Host.RunFrames(2);
        return Cloud.App.Backend.ListAnalyticsEvents(name: name);
    }

    public ServiceFault Fault(CloudService service) => Cloud.App.Faults[service];

    public bool Logged(LogLevel level, string message) => Host.Log.Entries.Any(e => e.Level == level && e.Message == message);

    public void Dispose() => Cloud.Dispose();
}
