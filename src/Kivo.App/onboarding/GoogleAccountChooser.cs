/*
 * Turns the question of which account signs in into a task: Choose stores a TaskCompletionSource
 * in pending and opens the card, and Answer completes it. Row presses reach Answer through Pick, a
 * typed address through UseTypedAddress once IsAddress accepts it, and Cancel or the caller's
 * token as null. Open rebuilds the rows from Accounts, which merges the desktop user's account
 * with the list kept in Prefs, and Arrange then moves what lies below them. Build creates the
 * nodes, fills the fields these methods read and leaves the canvas hidden until Choose is called.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kivo.App.content.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.onboarding;

/// <summary>
/// The desktop's Google account chooser: the accounts of this desktop (its user's and those used
/// here before) to pick from, or an e-mail address to type. The local Google provider then vouches
/// for the chosen account with a signed token the cloud verifies. Cancel answers none.
/// </summary>
public sealed class GoogleAccountChooser : Component
{
    /// <summary>The accounts used on this device, newest first.</summary>
    public const string KnownAccountsKey = "google_accounts_on_device";
    /// <summary>
    /// Caps the stored list only: Accounts puts the desktop user's account in front, so five rows
    /// can show when that account is not among the four remembered.
    /// </summary>
    public const int MaxKnownAccounts = 4;
    /// <summary>
    /// Shared by AddRow, which fixes each row's height, and Arrange, which computes the list's
    /// height from it, so the rows and the card stay in step.
    /// </summary>
    const float RowHeight = 150;
    const float AvatarInitialSize = 44;

    public Node? root;
    public LayoutRect? rows;
    public InputField? emailField;
    public Button? buttonUseEmail;
    public Button? buttonCancel;
    public Text? textInvalid;

    // The card grows with the accounts it lists; these are placed below the list.
    internal LayoutRect? card;
    internal LayoutRect? otherHint;
    internal LayoutRect? fieldRect;
    internal LayoutRect? invalidRect;

    /// <summary>
    /// Set by Choose and taken out by Answer; its task is the one the caller awaits.
    /// </summary>
    TaskCompletionSource<LocalAccount?>? pending;
    /// <summary>
    /// Rows of the latest opening. They stay listed after an answer, until the next Open destroys
    /// and rebuilds them.
    /// </summary>
    readonly List<(LocalAccount Account, Button Row)> shown = new();

    public bool IsOpen => pending is not null;

    /// <summary>The accounts offered, in order.</summary>
    public IReadOnlyList<(LocalAccount Account, Button Row)> Shown => shown;

    /// <summary>
    /// The fields are read with null checks, so one still unset when this runs gets no listener and
    /// raises no error.
    /// </summary>
    protected override void OnCreated()
    {
        buttonUseEmail?.OnClick.AddListener(UseTypedAddress);
        buttonCancel?.OnClick.AddListener(() => Answer(null));
        emailField?.OnEndEdit.AddListener((_, reason) =>
        {
            // Editing can end for other reasons than a submit, and those must not choose an
            // account.
            if (reason == EndEditReason.Submit) UseTypedAddress();
        });
    }

    /// <summary>
    /// Without this, a caller still awaiting Choose would wait forever once the chooser is gone.
    /// </summary>
    protected override void OnDestroyed() => pending?.TrySetResult(null);

    /// <summary>Asks which account signs in; shows the chooser until the owner picks, types or cancels.</summary>
    public Task<LocalAccount?> Choose(CancellationToken cancellation)
    {
        // One question is pending at a time: a second call ends the first with null, so the
        // earlier caller is not left waiting.
        pending?.TrySetResult(null);
        var answer = new TaskCompletionSource<LocalAccount?>();
        pending = answer;
        cancellation.Register(() => Answer(null));
        Open();
        return answer.Task;
    }

    void Open()
    {
        root?.SetActive(true);
        root?.SetAsLastSibling();
        textInvalid?.Node.SetActive(false);
        emailField?.SetTextWithoutNotify("");
        // Remember may have changed the accounts or their order since the last opening, so old
        // rows are not reused.
        foreach (var (_, row) in shown) Node.Destroy(row.Node);
        shown.Clear();
        foreach (var account in Accounts()) AddRow(account);
        // Counts the rows made, not the accounts found, because AddRow adds nothing when the rows
        // holder is unset.
        Arrange(shown.Count);
    }

    const float ListTop = 342;

    /// <summary>Places the typed-address part under the list and sizes the card to hold both.</summary>
    void Arrange(int accounts)
    {
        // Rows plus the gaps between them: 3 accounts give 3 * 150 + 2 * 16 = 482. Math.Max keeps
        // the gap count at 0 for an empty list. The 16 has to equal the column's Spacing set in
        // Build.
        var list = accounts * RowHeight + Math.Max(0, accounts - 1) * 16;
        if (rows != null) ScreenKit.Top(rows, ListTop, list, 40, 40);
        var other = ListTop + list + 48;
        if (otherHint != null) ScreenKit.Top(otherHint, other, 50, 40, 40);
        if (fieldRect != null) ScreenKit.Top(fieldRect, other + 58, 120, 40, 40);
        if (invalidRect != null) ScreenKit.Top(invalidRect, other + 186, 44, 40, 40);
        // Adds the message's offset and height, a gap of 24, the buttons' 120 and their bottom
        // margin of 40. With 3 accounts, other is 342 + 482 + 48 = 872 and the height 1286.
        var height = other + 186 + 44 + 24 + 120 + 40;
        if (card != null)
        {
            // The card is anchored at mid-height, so half the height each way keeps it centred as
            // it grows.
            card.OffsetMin = new Vector2(ScreenKit.Margin, -height / 2);
            card.OffsetMax = new Vector2(-ScreenKit.Margin, height / 2);
        }
    }

    /// <summary>This desktop user's account first, then the ones used here before.</summary>
    public static List<LocalAccount> Accounts()
    {
        var accounts = new List<LocalAccount> { LocalAccount.ForDesktopUser("google") };
        // Matching by Subject shows a remembered desktop account once, in first place, whatever
        // its position in the stored list.
        foreach (var known in Known())
            if (!accounts.Any(a => a.Subject == known.Subject)) accounts.Add(known);
        return accounts;
    }

    static List<LocalAccount> Known()
    {
        var text = Prefs.GetString(KnownAccountsKey, "");
        if (text.Length == 0) return new List<LocalAccount>();
        try
        {
            // A stored JSON null deserializes to null and counts as an empty list.
            return JsonSerializer.Deserialize<List<LocalAccount>>(text) ?? new List<LocalAccount>();
        }
        catch (JsonException)
        {
            // Malformed text counts as no accounts, so sign-in still works; the next Remember
            // overwrites it.
            return new List<LocalAccount>();
        }
    }

    static void Remember(LocalAccount account)
    {
        // Removing the account before putting it in front avoids a duplicate. From A, B, C, D,
        // choosing C stores C, A, B, D, while choosing a new E stores E, A, B, C and drops D.
        var known = Known().Where(a => a.Subject != account.Subject).Prepend(account).Take(MaxKnownAccounts).ToList();
        Prefs.SetString(KnownAccountsKey, JsonSerializer.Serialize(known));
        Prefs.Save();
    }

    /// <summary>The account of a typed address: its id comes from the address, its name from the part before "@".</summary>
    public static LocalAccount ForAddress(string email)
    {
        var normal = email.Trim().ToLowerInvariant();
        // The range cuts the hash text, not the joined string: the subject is "google-" plus 20
        // hex digits, 27 characters. Changing the hashed prefix or the cut gives every typed
        // address a new subject, which no longer matches the remembered one.
        var subject = "google-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("google-address:" + normal)))[..20];
        // Needs an "@" in the address: without one IndexOf gives -1 and the range throws.
        // UseTypedAddress checks IsAddress first.
        var name = normal[..normal.IndexOf('@', StringComparison.Ordinal)];
        return new LocalAccount(subject, normal, name);
    }

    /// <summary>A plausible address: one "@", something before it, a dotted domain after it, no spaces.</summary>
    public static bool IsAddress(string text)
    {
        var email = text.Trim();
        var at = email.IndexOf('@', StringComparison.Ordinal);
        // An index of -1 means no "@" and 0 means nothing before it; a different last index means
        // a second "@". Spaces around the text were trimmed, so only inner ones fail here.
        if (at <= 0 || at != email.LastIndexOf('@') || email.Length > 254 || email.Any(char.IsWhiteSpace)) return false;
        var domain = email[(at + 1)..];
        var dot = domain.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && dot < domain.Length - 1 && !domain.Contains("..", StringComparison.Ordinal);
    }

    public void Pick(LocalAccount account) => Answer(account);

    public void UseTypedAddress()
    {
        var typed = emailField?.Text ?? "";
        if (!IsAddress(typed))
        {
            textInvalid?.Node.SetActive(true);
            // The question stays pending with the typed text in place, so the owner can correct it
            // or pick a row.
            return;
        }
        Answer(ForAddress(typed));
    }

    void Answer(LocalAccount? account)
    {
        var answer = pending;
        // Cleared before the result is set: completing the task can run the awaiting code at once,
        // and a new question it asks through Choose must not be wiped here.
        pending = null;
        // A token's callback can arrive after the component is destroyed, when the root must be
        // left alone.
        if (!IsDestroyed) root?.SetActive(false);
        // Saved before the task completes, so code continuing after Choose already finds the
        // account in Prefs.
        if (account is not null) Remember(account);
        answer?.TrySetResult(account);
    }

    void AddRow(LocalAccount account)
    {
        if (rows is null) return;
        var face = UIFactory.CreateImage(rows.Node, "Account", KivoColors.White);
        face.CornerRadius = 28;
        var element = face.Node.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = RowHeight;
        var border = UIFactory.CreateImage(face.Node, "Border", KivoColors.PaleBlue);
        border.BorderWidth = 3;
        border.CornerRadius = 28;
        // Border and avatar lie over the face but take no presses, leaving them to the Button on
        // the face.
        border.RaycastTarget = false;
        UIFactory.Stretch(border.LayoutRect);

        var avatar = UIFactory.CreateImage(face.Node, "Avatar", KivoColors.LightBlue92);
        avatar.CornerRadius = 45;
        avatar.RaycastTarget = false;
        UIFactory.Place(avatar.LayoutRect, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(90, 90), new Vector2(0, 0.5f));
        // The account's initial stands for its picture in the avatar circle.
        var initial = ScreenKit.Emblem(avatar.Node, "Initial", Initial(account), AvatarInitialSize, KivoColors.BrightBlue);
        initial.Bold = true;
        UIFactory.Stretch(initial.LayoutRect);

        var name = ScreenKit.Literal(face.Node, "Name", account.DisplayName ?? account.Email ?? account.Subject, TextStyle.Body, bold: true);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        // The 146 clears the avatar: its offset of 28, its width of 90 and a gap of 28.
        UIFactory.Stretch(name.LayoutRect, 146, 24, 22, 70);
        var email = ScreenKit.Literal(face.Node, "Email", account.Email ?? "", TextStyle.Caption, KivoColors.MediumGrayPurple);
        email.Wrap = false;
        email.Overflow = TextOverflow.Ellipsis;
        UIFactory.Stretch(email.LayoutRect, 146, 24, 76, 18);

        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.98f;
        button.OnClick.AddListener(() => Pick(account));
        shown.Add((account, button));
    }

    static string Initial(LocalAccount account)
    {
        var source = account.DisplayName ?? account.Email ?? "?";
        // Works in text elements, so an emoji or a letter with combining marks is not cut in half.
        // An empty name has none and shows "?".
        var info = new StringInfo(source);
        return info.LengthInTextElements > 0 ? info.SubstringByTextElements(0, 1).ToUpper(CultureInfo.InvariantCulture) : "?";
    }

    /// <summary>The chooser on its own canvas above the loading overlay, hidden until asked.</summary>
    public static GoogleAccountChooser Build(int sortOrder = 150)
    {
        const string table = OnboardingTexts.Table;
        var canvas = UIFactory.CreateCanvas("GoogleAccountChooser", sortOrder);
        ScreenKit.Scrim(canvas.Node);

        var card = ScreenKit.Card(canvas.Node, "Card");
        card.LayoutRect.AnchorMin = new Vector2(0, 0.5f);
        card.LayoutRect.AnchorMax = new Vector2(1, 0.5f);
        card.LayoutRect.OffsetMin = new Vector2(ScreenKit.Margin, -620);
        card.LayoutRect.OffsetMax = new Vector2(-ScreenKit.Margin, 620);

        var mark = UIFactory.CreateRect(card.Node, "Mark").Node.AddComponent<DrawnPicture>();
        mark.Color = KivoColors.BrightBlue;
        mark.Painter = OnboardingArt.AccountMark;
        UIFactory.Place(mark.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(110, 110), new Vector2(0.5f, 1));
        var title = ScreenKit.Label(card.Node, "Title", table, "chooser_title", TextStyle.Heading, align: TextAlign.Center);
        ScreenKit.Top(title.LayoutRect, 176, 80, 40, 40);
        var subtitle = ScreenKit.Label(card.Node, "Subtitle", table, "chooser_subtitle", TextStyle.Caption, KivoColors.MediumGrayPurple, align: TextAlign.Center);
        ScreenKit.Top(subtitle.LayoutRect, 262, 56, 40, 40);

        var list = UIFactory.CreateRect(card.Node, "Accounts");
        ScreenKit.Top(list, 342, 3 * RowHeight + 2 * 16, 40, 40);
        var column = list.Node.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 16;
        column.ChildForceExpandHeight = false;

        var other = ScreenKit.Label(card.Node, "OtherHint", table, "chooser_other", TextStyle.Caption, KivoColors.MediumGrayPurple);
        ScreenKit.Top(other.LayoutRect, 852, 50, 40, 40);
        var field = UIFactory.CreateInputField(card.Node, "Email", new Vector2(600, 120), "", fontSize: ScreenKit.BodySize);
        ScreenKit.Top(field.LayoutRect, 910, 120, 40, 40);
        field.CaretColor = KivoColors.DarkGray;
        field.SelectionColor = KivoColors.Selection;
        // Matches the longest address IsAddress accepts.
        field.CharacterLimit = 254;
        if (field.Placeholder is Text hint) Kivo.Engine.Localization.LocalizedText.Bind(hint, table, "chooser_email_hint");
        var invalid = ScreenKit.Label(card.Node, "Invalid", table, "chooser_invalid", TextStyle.Caption, KivoColors.OrangeRed);
        ScreenKit.Top(invalid.LayoutRect, 1034, 44, 40, 40);

        var cancel = ScreenKit.SecondaryButton(card.Node, "ButtonCancel", table, "chooser_cancel");
        var use = ScreenKit.PrimaryButton(card.Node, "ButtonUseEmail", table, "chooser_next");
        // Each button fills one half of the card's width, 40 from the outer edge and 12 from the
        // middle, which leaves 24 between them. Bottom anchors make them follow the card when
        // Arrange resizes it.
        foreach (var (button, left) in new[] { (cancel, true), (use, false) })
        {
            var rect = button.LayoutRect;
            rect.AnchorMin = new Vector2(left ? 0 : 0.5f, 0);
            rect.AnchorMax = new Vector2(left ? 0.5f : 1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.OffsetMin = new Vector2(left ? 40 : 12, 40);
            rect.OffsetMax = new Vector2(left ? -12 : -40, 40 + 120);
        }

        var chooser = canvas.Node.AddComponent<GoogleAccountChooser>();
        chooser.root = canvas.Node;
        chooser.rows = list;
        chooser.emailField = field;
        chooser.buttonUseEmail = use;
        chooser.buttonCancel = cancel;
        chooser.textInvalid = invalid;
        chooser.card = card.LayoutRect;
        chooser.otherHint = other.LayoutRect;
        chooser.fieldRect = field.LayoutRect;
        chooser.invalidRect = invalid.LayoutRect;
        // Replaces the provisional positions and card size given above. One account puts the hint
        // at 540, the field at 598 and the message at 726, in a card 954 high.
        chooser.Arrange(1);
        canvas.Node.SetActive(false);
        return chooser;
    }
}
