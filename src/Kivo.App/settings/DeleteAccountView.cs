using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>The account deletion over the tabs: what deleting means, the field for the confirmation and the red delete button.</summary>
public static class DeleteAccountView
{
    public const float WarningHeight = 280f;

    public static Node Build(Node overlays, SettingsAssets assets)
    {
        var (node, body, back) = SubScreenFrame.Build(overlays, assets.AdViewRequester, "DeleteAccountScreen", "delete_title");
        var screen = node.AddComponent<DeleteAccountScreen>();
        screen.sceneLoadEventSO = assets.SceneLoadEvent;
        screen.accountDeletion = assets.AccountDeletion;
        back.OnClick.AddListener(screen.ButtonClose);
        var column = new FormColumn(body);
        column.Paragraph("Warning", "delete_body", WarningHeight, KivoColors.DarkGray);
        screen.inputField = column.Field("Confirmation", "delete_prompt", "delete_hint", InputLineType.SingleLine, FormColumn.FieldHeight);
        screen.inputField.CharacterLimit = 20;
        // The label reads "Delete" or "Deleting…" as the request goes: the screen keeps it, not the table.
        var (error, button, label) = column.StatusAndButton("Error", "DeleteArea", area => ScreenKit.DestructiveButton(area, "Delete", LocalizationHelper.SettingsTable, ""));
        button.Interactable = false;
        button.OnClick.AddListener(screen.ButtonDelete);
        screen.errorMessage = error;
        screen.deleteButton = button;
        screen.deleteButtonLabel = label;
        return node;
    }
}
