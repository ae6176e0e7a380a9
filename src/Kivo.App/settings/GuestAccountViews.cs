using System.Numerics;
using Kivo.App.cloud.auth;
using Kivo.App.content;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// The settings page's parts for a guest: the card that offers to keep the cats by signing in with
/// Google, shown only while a guest is signed in, and the warning a guest's sign-out asks first.
/// </summary>
public static class GuestAccountViews
{
    const string Table = AccountTexts.Table;

    /// <summary>The room above the offer's card, which has no heading of its own.</summary>
    const float Gap = 24f;

    /// <summary>A card of one row, with room above it; the offer's component sits on the stack, which stays active.</summary>
    public static GuestAccountLink LinkEntry(Node stack, GoogleAuth googleAuth, Toast toast)
    {
        var entry = ScreenKit.Section(stack, "GuestLink", CardRows.DefaultRowHeight + Gap);
        var card = ScreenKit.Rows(entry.Node, "Entry");
        card.Card.Node.Parent!.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0, -Gap);
        var (row, label) = card.Row("Row_guest_link", Table, "guest_link", SettingsIcons.Chevron);
        label!.Color = KivoColors.BrightBlue;
        label.Bold = true;
        var link = stack.AddComponent<GuestAccountLink>();
        link.googleAuth = googleAuth;
        link.offer = entry.Node;
        link.tell = toast.Show;
        row.OnClick.AddListener(link.ButtonLink);
        return link;
    }

    /// <summary>The warning before a guest's sign-out: over the one dim, a card with the close control, what is lost, and the two ways on.</summary>
    public static GuestSignOutConfirmation SignOutConfirmation(Node overlays, SettingsScreen screen, GuestAccountLink link)
    {
        var root = UIFactory.CreateRect(overlays, "GuestSignOut");
        UIFactory.Stretch(root);
        // The dim takes every touch meant for the page under it.
        ScreenKit.Scrim(root.Node);
        var card = ScreenKit.Card(root.Node, "Card");
        ScreenKit.Across(card.LayoutRect, 0, 860);
        var close = ScreenKit.CloseButton(card.Node, "ButtonClose");
        var title = ScreenKit.Label(card.Node, "Title", Table, "guest_signout_title", TextStyle.Heading, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        ScreenKit.Top(title.LayoutRect, 144, 136, 48, 48);
        var message = ScreenKit.Body(card.Node, "Message", Table, "guest_signout_message", TextAlign.Center);
        ScreenKit.Top(message.LayoutRect, 296, 200, 48, 48);
        var keep = ScreenKit.PrimaryButton(card.Node, "ButtonGuestLink", Table, "guest_link");
        ScreenKit.Bottom(keep.LayoutRect, 48 + ScreenKit.ButtonHeight + 24, ScreenKit.ButtonHeight);
        var signOut = ScreenKit.DestructiveButton(card.Node, "ButtonSignOut", Table, "guest_signout_confirm");
        ScreenKit.Bottom(signOut.LayoutRect, 48, ScreenKit.ButtonHeight);

        var confirmation = root.Node.AddComponent<GuestSignOutConfirmation>();
        confirmation.settingsScreen = screen;
        confirmation.guestLink = link;
        confirmation.buttonKeepCats = keep;
        confirmation.buttonSignOutAnyway = signOut;
        confirmation.buttonClose = close;
        root.Node.SetActive(false);
        return confirmation;
    }
}
