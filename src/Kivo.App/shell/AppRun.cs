using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.shell;

/// <summary>
/// What the app keeps for one run on one engine (<see cref="EngineContext.App{TApp}"/>): the
/// settings its composition root hands to the static helpers, the cloud app it connected, and what
/// those helpers remember between calls. Engines side by side (tests) each have their own.
/// </summary>
public sealed class AppRun
{
    CloudApp? cloud;

    /// <summary>The run of the engine on this thread.</summary>
    public static AppRun Current => EngineContext.Current.App<AppRun>();

    public static AppRun Of(EngineContext engine) => engine.App<AppRun>();

    /// <summary>The run's cloud app; nothing until one is connected, when it could not be opened, and once it is closed.</summary>
    public CloudApp? Cloud
    {
        get => cloud is { IsDisposed: false } ? cloud : null;
        set => cloud = value;
    }

    /// <summary>The run's cloud app; fails when none is connected.</summary>
    public CloudApp ConnectedCloud => Cloud ?? throw new InvalidOperationException("No cloud app has been created.");

    // ---- settings of the composition root ----

    /// <summary>The product's web site and social pages.</summary>
    public LinkSettings Links { get; set; } = new();

    /// <summary>The small file the network speed check downloads.</summary>
    public string SpeedCheckUrl { get; set; } = "";

    /// <summary>Opens an address through the operating system (the browser); tests put a recorder here.</summary>
    public Action<string> OpenUrl { get; set; } = ExternalUrl.OpenWithSystem;

    /// <summary>A scene pretends to be on a tablet while it is being designed.</summary>
    public bool IsTabletEditor { get; set; }

    // ---- what the static helpers remember ----

    /// <summary>False from a lost network until it is reported back.</summary>
    public bool NetworkReconnected { get; set; } = true;

    /// <summary>The last speed check's task.</summary>
    public Task? LastSpeedCheck { get; set; }

    /// <summary>The deep link of a push message that nobody has consumed yet.</summary>
    public string? PendingTab { get; set; }
}
