using Kivo.App.cloud.auth;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// Asked before a guest signs out: a guest's cats live only in the guest account, so it says what
/// is lost and offers to keep them by signing in with Google first. Signing out anyway goes on with
/// the page's sign-out; the close control keeps everything as it was.
/// </summary>
public sealed class GuestSignOutConfirmation : Component
{
    [Required] public SettingsScreen? settingsScreen;
    [Required] public GuestAccountLink? guestLink;
    [Required] public Button? buttonKeepCats;
    [Required] public Button? buttonSignOutAnyway;
    [Required] public Button? buttonClose;

    public bool IsShown => Node.ActiveSelf;

    protected override void OnCreated()
    {
        buttonKeepCats?.OnClick.AddListener(ButtonLink);
        buttonSignOutAnyway?.OnClick.AddListener(ButtonSignOut);
        buttonClose?.OnClick.AddListener(Close);
    }

    public void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Close() => Node.SetActive(false);

    /// <summary>Keeps the cats: links the guest account to Google; the owner stays signed in.</summary>
    public void ButtonLink()
    {
        Close();
        guestLink!.ButtonLink();
    }

    public void ButtonSignOut()
    {
        Close();
        settingsScreen!.SignOutNow();
    }
}
