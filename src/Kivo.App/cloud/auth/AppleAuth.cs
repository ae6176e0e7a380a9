using System.Security.Cryptography;
using System.Text;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.auth;

/// <summary>
/// Sign in with Apple with a hashed nonce, and linking the signed-in account to Apple. Only where
/// the platform offers it (not on this desktop) is there a manager, pumped every frame; elsewhere the
/// operations only warn. Apple's failures are logged with their error.
/// </summary>
public sealed class AppleAuth : Component
{
    public const string NotSupportedWarning = "[AppleAuth] Apple Sign In is not supported on this platform.";

    /// <summary>64 characters that are safe in a web address; a random byte below 64 picks one.</summary>
    public const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-_";

    const int NonceLength = 32;

    public LoadingRequesterSO? loadingRequesterSO;

    /// <summary>Whether this platform offers Sign in with Apple (a setting of the run).</summary>
    public bool platformSupportsApple;

    LocalAppleSignIn? appleAuthManager;

    public bool HasManager => appleAuthManager is not null;

    protected override void OnStarted()
    {
        if (platformSupportsApple && AppRun.Current.Cloud?.AppleSignIn is { IsSupported: true } manager) appleAuthManager = manager;
    }

    protected override void OnUpdate() => appleAuthManager?.Update();

    public void ButtonLoginWithApple()
    {
        if (appleAuthManager is null)
        {
            Log.Warning(NotSupportedWarning);
            return;
        }
        loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent);
        var rawNonce = GenerateRandomString(NonceLength);
        appleAuthManager.LoginWithAppleId(
            new AppleLoginArgs(AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName, GenerateSHA256NonceFromRawNonce(rawNonce)),
            credential =>
            {
                if (credential is AppleIdCredential apple)
                    _ = SignInWithFirebase(apple, rawNonce, user =>
                    {
                        if (user is not null) Log.Info("ButtonLoginWithApple: " + user.UserId);
                    });
            },
            error =>
            {
                LogAppleError("ButtonLoginWithApple", error);
                loadingRequesterSO?.StopLoading();
            });
    }

    /// <summary>Signs in with an Apple account that already authorised the app; nothing in the app calls it.</summary>
    public void PerformQuickLoginWithFirebase(Action<CloudUser?> firebaseAuthCallback)
    {
        if (appleAuthManager is null)
        {
            Log.Warning(NotSupportedWarning);
            firebaseAuthCallback(null);
            return;
        }
        var rawNonce = GenerateRandomString(NonceLength);
        appleAuthManager.QuickLogin(new AppleQuickLoginArgs(GenerateSHA256NonceFromRawNonce(rawNonce)),
            credential =>
            {
                if (credential is AppleIdCredential apple) _ = SignInWithFirebase(apple, rawNonce, firebaseAuthCallback);
            },
            error => LogAppleError("PerformQuickLoginWithFirebase", error));
    }

    public void ButtonLinkWithApple()
    {
        if (appleAuthManager is null)
        {
            Log.Warning(NotSupportedWarning);
            return;
        }
        var rawNonce = GenerateRandomString(NonceLength);
        appleAuthManager.LoginWithAppleId(
            new AppleLoginArgs(AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName, GenerateSHA256NonceFromRawNonce(rawNonce)),
            credential =>
            {
                if (credential is AppleIdCredential apple) _ = Link(apple, rawNonce);
            },
            error =>
            {
                // The owner closing Apple's dialog is no failure; anything else is logged.
                if (error.Code != AppleErrorCode.Canceled) LogAppleError("ButtonLinkWithApple", error);
            });
    }

    static void LogAppleError(string operation, AppleError error)
    {
        var line = $"[AppleAuth] {operation}: Sign in with Apple failed: {error.Code} ({error.LocalizedDescription})";
        if (error.Code == AppleErrorCode.Canceled) Log.Info(line);
        else Log.Warning(line);
    }

    static CloudCredential Credential(AppleIdCredential apple, string rawNonce) =>
        OAuthProvider.GetCredential(OAuthProvider.AppleProviderId, Encoding.UTF8.GetString(apple.IdentityToken), rawNonce, Encoding.UTF8.GetString(apple.AuthorizationCode));

    async Task SignInWithFirebase(AppleIdCredential apple, string rawNonce, Action<CloudUser?> callback)
    {
        CloudUser? user = null;
        try
        {
            var auth = AppRun.Current.Cloud?.Auth ?? throw new InvalidOperationException("The cloud is not available.");
            user = await auth.SignInWithCredentialAsync(Credential(apple, rawNonce));
            // The overlay stays: the navigator takes over from Authentication's report.
            Log.Info("Firebase auth completed | User ID:" + user.UserId);
        }
        catch (OperationCanceledException)
        {
            Log.Info("Firebase auth was canceled");
            loadingRequesterSO?.StopLoading();
        }
        catch (Exception ex)
        {
            Log.Info("Firebase auth failed");
            Log.Warning("[AppleAuth] The cloud refused the Apple credential: " + ex.Message);
            loadingRequesterSO?.StopLoading();
        }
        callback(user);
    }

    async Task Link(AppleIdCredential apple, string rawNonce)
    {
        loadingRequesterSO?.StartLoading(LoadingAnimationType.Transparent);
        try
        {
            if (AppRun.Current.Cloud?.Auth.CurrentUser is not { } current) throw new CloudException(CloudErrorCode.NoSignedInUser, "Nobody is signed in to link.");
            var linked = await current.LinkWithCredentialAsync(Credential(apple, rawNonce));
            Log.Info(GoogleAuth.SignedInLine(linked.User));
        }
        catch (OperationCanceledException)
        {
            Log.Error("LinkWithCredentialAsync was canceled.");
        }
        catch (Exception ex)
        {
            Log.Error("LinkWithCredentialAsync encountered an error: " + ex);
        }
        loadingRequesterSO?.StopLoading();
    }

    /// <summary>A nonce of the given length from a cryptographically strong source, as letters of <see cref="NonceAlphabet"/>.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length <= 0) throw new ArgumentException("Expected nonce to have positive length");
        var result = new StringBuilder(length);
        Span<byte> batch = stackalloc byte[16];
        while (result.Length < length)
        {
            RandomNumberGenerator.Fill(batch);
            foreach (var value in batch)
            {
                if (result.Length == length) break;
                // Bytes of 64 and above are dropped, so every letter is equally likely.
                if (value < NonceAlphabet.Length) result.Append(NonceAlphabet[value]);
            }
        }
        return result.ToString();
    }

    /// <summary>The SHA-256 of the raw nonce's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
}
