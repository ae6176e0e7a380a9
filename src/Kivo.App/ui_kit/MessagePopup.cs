using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Tweening;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// A message in a card over a dimmed screen, with one button to close it: what went wrong, in the
/// owner's language. The card rises from the bottom; the dim takes every touch while it shows.
/// </summary>
public sealed class MessagePopup : Component
{
    public const float RiseSeconds = 0.24f;

    public Text? textTitle;
    [Required] public Text? textMessage;
    public LayoutRect? card;
    public CanvasGroup? group;
    [Required] public Button? buttonOk;

    LocalizedText? titleText;
    LocalizedText? messageText;

    public bool IsShown => Node.ActiveSelf;

    protected override void OnCreated()
    {
        buttonOk?.OnClick.AddListener(Close);
        if (textTitle != null) titleText = textTitle.Node.GetComponent<LocalizedText>() ?? textTitle.Node.AddComponent<LocalizedText>();
        if (textMessage != null) messageText = textMessage.Node.GetComponent<LocalizedText>() ?? textMessage.Node.AddComponent<LocalizedText>();
    }

    /// <summary>Shows the entries of a string table (the message may take arguments); they follow language changes.</summary>
    public void Show(string table, string titleKey, string messageKey, params object[] arguments)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Set(titleText, textTitle, table, titleKey, []);
        Set(messageText, textMessage, table, messageKey, arguments);
        if (card != null)
        {
            Tweens.Cancel(card);
            card.AnchoredY = -400;
            card.TweenAnchoredY(0, RiseSeconds);
        }
        if (group != null)
        {
            Tweens.Cancel(group);
            group.Alpha = 0;
            group.TweenAlpha(1, RiseSeconds);
        }
    }

    /// <summary>Sets the texts without showing, for a popup that is switched on by a configured binding.</summary>
    public void Configure(string table, string titleKey, string messageKey)
    {
        titleText ??= textTitle?.Node.GetComponent<LocalizedText>() ?? textTitle?.Node.AddComponent<LocalizedText>();
        messageText ??= textMessage?.Node.GetComponent<LocalizedText>() ?? textMessage?.Node.AddComponent<LocalizedText>();
        Set(titleText, textTitle, table, titleKey, []);
        Set(messageText, textMessage, table, messageKey, []);
    }

    static void Set(LocalizedText? binding, Text? text, string table, string key, object[] arguments)
    {
        if (binding is null || text is null) return;
        binding.target = text;
        binding.reference = new LocalizedString(table, key);
        binding.arguments = arguments;
        binding.Refresh();
    }

    public void Close() => Node.SetActive(false);

    /// <summary>A hidden popup as the last child of a screen's canvas; its button says the entry <paramref name="okKey"/>.</summary>
    public static MessagePopup Build(Node canvas, string table, string okKey)
    {
        var root = UIFactory.CreateRect(canvas, "MessagePopup");
        UIFactory.Stretch(root);
        var group = root.Node.AddComponent<CanvasGroup>();
        ScreenKit.Scrim(root.Node); // catches every touch while shown

        var card = ScreenKit.Card(root.Node, "Card");
        UIFactory.Stretch(card.LayoutRect, ScreenKit.Margin, ScreenKit.Margin, 0, 0);
        card.LayoutRect.AnchorMin = new Vector2(0, 0.5f);
        card.LayoutRect.AnchorMax = new Vector2(1, 0.5f);
        card.LayoutRect.OffsetMin = new Vector2(ScreenKit.Margin, -300);
        card.LayoutRect.OffsetMax = new Vector2(-ScreenKit.Margin, 300);

        var title = ScreenKit.Label(card.Node, "Title", "", "", ScreenKit.HeadingSize, KivoColors.DarkGray, bold: true, TextAlign.Center);
        ScreenKit.Top(title.LayoutRect, 56, 140, 48, 48);
        var message = ScreenKit.Label(card.Node, "Message", "", "", ScreenKit.BodySize, KivoColors.MediumGrayPurple, align: TextAlign.Center);
        ScreenKit.Top(message.LayoutRect, 210, 190, 48, 48);
        var ok = ScreenKit.PrimaryButton(card.Node, "ButtonOk", table, okKey);
        ScreenKit.Bottom(ok.LayoutRect, 48, ScreenKit.ButtonHeight, 120, 120);

        var popup = root.Node.AddComponent<MessagePopup>();
        popup.textTitle = title;
        popup.textMessage = message;
        popup.card = card.LayoutRect;
        popup.group = group;
        popup.buttonOk = ok;
        Dismissable.On(root.Node, cancel: ok, byDefault: ok);
        root.Node.SetActive(false);
        return popup;
    }
}
