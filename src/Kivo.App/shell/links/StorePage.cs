namespace Kivo.App.shell.links;

/// <summary>The store's page of an app, where its owner can rate it when no in-app review is offered.</summary>
public static class StorePage
{
    /// <summary>The store's web address, the path "/store/apps/details" and the app's identifier as "id".</summary>
    public static string AppDetails(string storeWebAddress, string appIdentifier) =>
        storeWebAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(appIdentifier);

    /// <summary>Opens the page through the operating system; true when it opened.</summary>
    public static bool DirectlyOpen(string storeWebAddress, string appIdentifier) =>
        ExternalUrl.Open(AppDetails(storeWebAddress, appIdentifier));
}
