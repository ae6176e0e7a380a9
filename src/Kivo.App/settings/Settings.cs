using Kivo.App.shell.links;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>The older settings panel: the version and the user's id, and a button to the app's store page.</summary>
public sealed class Settings : Component
{
    public AppVersionSO? appVersionSO;
    public Text? textAppVersion;
    public Text? textUserId;

    public string storeWebAddress = "";

    /// <summary>The identifier whose store page the panel opens (a setting; this is the app's own).</summary>
    public string appIdentifier = "com.kivo.zorvanta";

    protected override void OnCreated()
    {
        if (textAppVersion != null && appVersionSO != null) textAppVersion.Value = SettingsScreen.VersionText(appVersionSO);
        if (AppRun.Current.Cloud?.Auth.CurrentUser?.UserId is { } id && textUserId != null) textUserId.Value = id;
    }

    protected override void OnStarted()
    {
        if (GetComponent<LayoutRect>() is { } rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        Canvas.ForceUpdateCanvases();
    }

    public void ButtonRateTheApp() => StorePage.DirectlyOpen(storeWebAddress, appIdentifier);
}
