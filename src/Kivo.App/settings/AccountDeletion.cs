using System.Text.Json;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>
/// The account deletion, all or nothing even when the app is stopped half-way: before the request
/// is filed the device notes it (an atomic file), under an id of its own; once the request is stored
/// the device forgets the account (local reset, sign-out) and then the note. A start that finds the
/// note for the signed-in user finishes the deletion before anything shows the account: it files the
/// request again under the same id where it is not known to be stored (the service takes no second
/// document under that id, which tells the first one is there), then resets and signs out. A request
/// that could not be filed, and was not cut short, leaves the note gone and nothing wiped.
/// </summary>
public sealed class AccountDeletion(IAccountData accountData, ToastChannelSO? toasts) : IAccountDeletion
{
    public const string NoteFileName = "account_deletion.json";
    public const string DeletionMessage = "Delete my account";

    /// <summary>How long the line after a deletion stays, seconds: it is read while the questionnaire comes up.</summary>
    public const float NoticeSeconds = 6f;

    /// <summary>What the device notes of a deletion it began.</summary>
    public sealed record Note(string UserId, string RequestId, DateTimeOffset CreatedAt, bool Filed);

    public LocalizedString localizedSent = new(LocalizationHelper.SettingsTable, "delete_sent");
    public LocalizedString localizedNotSent = new(LocalizationHelper.SettingsTable, "delete_not_sent");

    static Kivo.Engine.Storage.AppDataDirectory Files => EngineContext.Current.DataDirectory;

    /// <summary>The deletion the device began and has not finished, if any.</summary>
    public static Note? Pending()
    {
        string? text;
        try
        {
            text = Files.ReadAllText(NoteFileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[AccountDeletion] The deletion note could not be read: " + ex.Message);
            return null;
        }
        if (text is null) return null;
        try
        {
            return JsonSerializer.Deserialize<Note>(text) is { UserId.Length: > 0, RequestId.Length: > 0 } note ? note : null;
        }
        catch (JsonException ex)
        {
            Log.Error("[AccountDeletion] The deletion note is unreadable and is dropped: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Files the deletion of the signed-in user's account and, once it is stored, lets the account go.
    /// Answers <see cref="SendFailure.None"/> when it did, else why nothing was deleted.
    /// </summary>
    public async Task<SendFailure> RequestAsync(string userId)
    {
        var note = new Note(userId, Guid.NewGuid().ToString("N"), DateTimeOffset.UtcNow, Filed: false);
        try
        {
            Write(note);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the note a stop half-way could leave a filed request on a device that still shows the account.
            Log.Error("[AccountDeletion] The deletion could not be noted on the device: " + ex.Message);
            return SendFailure.NoRoomOnDevice;
        }
        Log.Info("[AccountDeletion] Deletion noted on the device; filing its request.");
        var answer = await File(note);
        if (answer != CloudErrorCode.Ok)
        {
            Forget();
            return SendFailures.Of(answer);
        }
        try
        {
            Write(note with { Filed = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The request is stored; a start that finds the earlier note files it again and is told so.
            Log.Warning("[AccountDeletion] The filed deletion could not be noted: " + ex.Message);
        }
        Finish();
        return SendFailure.None;
    }

    public async Task<bool> FinishPendingAsync(CloudUser user)
    {
        if (Pending() is not { } note) return false;
        if (note.UserId != user.UserId)
        {
            // Another account is signed in: the one the note names can no longer be filed for from here.
            Log.Warning($"[AccountDeletion] A deletion of {note.UserId} was begun, but {user.UserId} is signed in; it is dropped.");
            Forget();
            return false;
        }
        if (!note.Filed)
        {
            Log.Info("[AccountDeletion] A deletion was begun before the app stopped; filing its request again.");
            var answer = await File(note, refiling: true);
            if (!IsStored(answer))
            {
                Log.Warning($"[AccountDeletion] The request could not be filed again ({answer}); nothing is deleted.");
                Forget();
                Show(localizedNotSent);
                return false;
            }
            Log.Info(answer == CloudErrorCode.Ok
                ? "[AccountDeletion] The request is filed now."
                : "[AccountDeletion] The request was filed before the app stopped.");
        }
        Log.Info("[AccountDeletion] Finishing the deletion begun before the app stopped.");
        Finish();
        return true;
    }

    public void ForgetPending()
    {
        if (Files.Exists(NoteFileName)) Forget();
    }

    /// <summary>
    /// Stored now or before: a second filing under the same id is turned down because the first one
    /// is there (the service takes new request documents only).
    /// </summary>
    public static bool IsStored(CloudErrorCode answer) =>
        answer is CloudErrorCode.Ok or CloudErrorCode.PermissionDenied or CloudErrorCode.AlreadyExists;

    static async Task<CloudErrorCode> File(Note note, bool refiling = false)
    {
        try
        {
            // Filed again, the request's own earlier copy turns it down: that is no error.
            CloudErrorCode[] expected = refiling ? [CloudErrorCode.PermissionDenied, CloudErrorCode.AlreadyExists] : [];
            return await FirestoreClient.SetDocumentOutcomeTask(Endpoint.DeleteAccountRequest(note.RequestId),
                ContactMessageData.Create("", DeletionMessage, note.UserId, note.CreatedAt), expected);
        }
        catch (Exception ex)
        {
            Log.Error("[AccountDeletion] The deletion request could not be filed: " + ex.Message);
            return FirestoreClient.ErrorCodeOf(ex);
        }
    }

    /// <summary>The device lets the account go: its data, then the session, then the note.</summary>
    void Finish()
    {
        Log.Info("[AccountDeletion] Deletion request filed; signing out.");
        accountData.Reset();
        if (AppRun.Current.Cloud is { } cloud) cloud.Auth.SignOut();
        else Log.Error("[AccountDeletion] Authentication is not available.");
        Forget();
        Show(localizedSent);
    }

    void Show(LocalizedString line) => toasts?.Show(line.GetLocalizedString(), NoticeSeconds);

    static void Write(Note note) => Files.WriteAllTextAtomic(NoteFileName, JsonSerializer.Serialize(note));

    static void Forget()
    {
        try
        {
            Files.Delete(NoteFileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[AccountDeletion] The deletion note could not be removed: " + ex.Message);
        }
    }
}
