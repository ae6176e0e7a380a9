using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.blog.BlogLayout;

namespace Kivo.App.blog;

/// <summary>
/// The popup that files a story: it asks for the owner's e-mail address, to tell them if their cat
/// becomes the cat of the week, and sends the story with it or without.
/// </summary>
public static class StoryEmailPopupView
{
    public const int EmailLimit = 100;

    /// <summary>The popup's working parts, for the form to wire.</summary>
    internal sealed record Parts(Node Popup, TextInputHolder Email, Button Send, Button Skip, Text Message);

    internal static Parts Build(Node form)
    {
        var popup = UIFactory.CreateRect(form, "EmailPopup");
        UIFactory.Stretch(popup);
        ScreenKit.Scrim(popup.Node, "Shade");
        var card = popup.Node.CreateChild("Card").AddComponent<CardSurface>();
        card.Color = KivoColors.White;
        UIFactory.Place(card.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(984, 900));
        Column(card.Node, new Padding(ScreenKit.Margin, ScreenKit.Margin, ScreenKit.Margin, ScreenKit.Margin), 16);
        Line(card.Node, "Title", "story_email_title", TextStyle.Heading, 64);
        Line(card.Node, "Text", "story_email_text", TextStyle.Body, 150);
        var email = StoryFieldView.Build<TextInputHolder>(card.Node, "Email", EmailLimit, 5, "story_email_error", InputLineType.SingleLine, 120);
        if (email.inputField.Placeholder is Text hint)
        {
            LocalizedText.Bind(hint, Table, "story_email_placeholder");
            ScreenKit.Fit(hint);
        }
        var send = ScreenKit.PillButton(card.Node, "Send", Table, "story_email_submit", KivoColors.LightOrange);
        send.Node.AddComponent<LayoutElement>().PreferredHeight = 128;
        var skip = ScreenKit.PillButton(card.Node, "Skip", Table, "story_email_skip", KivoColors.LightBlue92);
        skip.Node.AddComponent<LayoutElement>().PreferredHeight = 120;
        // Why the story could not be filed, under the buttons, in the popup the owner looks at.
        var message = StoryFormView.NoteLine(card.Node, "Message", "story_send_offline", 88);
        popup.Node.AddComponent<PopupAnimator>();
        popup.Node.SetActive(false);
        return new Parts(popup.Node, email, send, skip, message);
    }
}
