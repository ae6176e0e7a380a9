using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;

namespace Kivo.App.cloud.auth;

/// <summary>
/// The offer to a guest, an owner signed in without an account, to keep the cats by signing in with
/// Google: the guest account is linked to Google, so it keeps its id and every document and photo,
/// and is no longer a guest. The offer shows only while a guest is signed in; how the link went is
/// told in the owner's language.
/// </summary>
public sealed class GuestAccountLink : Component
{
    [Required] public GoogleAuth? googleAuth;

    /// <summary>The offer; shown only while a guest is signed in.</summary>
    [Required] public Node? offer;

    /// <summary>Tells the owner how the link went (a line in the owner's language).</summary>
    public Action<string>? tell;

    /// <summary>The link started by the last press; done at once when none was started.</summary>
    public Task<GoogleAuth.LinkOutcome> LastLink { get; private set; } = Task.FromResult(GoogleAuth.LinkOutcome.Cancelled);

    /// <summary>True while the signed-in account is a guest's.</summary>
    public static bool GuestSignedIn => AppRun.Current.Cloud?.Auth.CurrentUser is { IsAnonymous: true };

    protected override void OnEnabled() => ShowOffer();

    // A link, a sign-out or a sign-in elsewhere changes who is signed in: the offer follows.
    protected override void OnLateUpdate() => ShowOffer();

    void ShowOffer()
    {
        var show = GuestSignedIn;
        if (offer != null && offer.ActiveSelf != show) offer.SetActive(show);
    }

    public void ButtonLink()
    {
        if (!LastLink.IsCompleted || !GuestSignedIn) return;
        LastLink = Link();
    }

    async Task<GoogleAuth.LinkOutcome> Link()
    {
        var outcome = await googleAuth!.LinkWithGoogleAsync();
        var key = outcome switch
        {
            GoogleAuth.LinkOutcome.Linked => "guest_link_done",
            GoogleAuth.LinkOutcome.InUse => "guest_link_in_use",
            GoogleAuth.LinkOutcome.Failed => "guest_link_failed",
            _ => null,
        };
        if (key is not null && !IsDestroyed) tell?.Invoke(Localizer.Current.GetString(AccountTexts.Table, key));
        return outcome;
    }
}
