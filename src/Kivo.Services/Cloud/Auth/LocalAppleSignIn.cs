/*
 * Signs identity tokens for a local account and answers each login through a success or an error
 * callback. Both login methods go through Start, which picks the account, has Issue sign the token
 * and queues the callback instead of running it. Callbacks run only inside Update, on the thread
 * that calls it, so a host that stops calling Update receives no results.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Kivo.Services.Cloud;

/// <summary>
/// Sign in with Apple on the desktop: it vouches for a local account with a signed identity
/// token that carries the request's hashed nonce. Results are delivered only by <see cref="Update"/>,
/// which the app calls every frame.
/// </summary>
public sealed class LocalAppleSignIn
{
    readonly CloudApp app;
    /// <summary>
    /// Callbacks in order of completion, which can differ from the order of the requests when a
    /// delay or a chooser is involved.
    /// </summary>
    readonly Queue<Action> pending = new();
    /// <summary>
    /// Guards the queue, because a chooser's task may complete on a thread other than the one
    /// calling Update.
    /// </summary>
    readonly object gate = new();

    internal LocalAppleSignIn(CloudApp app)
    {
        this.app = app;
        Account = LocalAccount.ForDesktopUser("apple");
    }

    /// <summary>Whether this platform offers Sign in with Apple; a setting of the desktop host.</summary>
    public bool IsSupported { get; set; } = true;

    public LocalAccount Account { get; set; }

    /// <summary>Asks which account signs in (a desktop dialog); null is the user dismissing it.</summary>
    public Func<CancellationToken, Task<LocalAccount?>>? AccountChooser { get; set; }

    /// <summary>Delivers the results that have arrived since the last call.</summary>
    public void Update()
    {
        // Runs until the queue is empty, so a callback that starts a login finishing at once gets
        // that result within the same call.
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (pending.Count == 0) return;
                next = pending.Dequeue();
            }
            // Runs outside the lock so that a slow callback does not block requests that are
            // finishing. If it throws, the exception leaves Update and the remaining results wait
            // for the next call.
            next();
        }
    }

    public void LoginWithAppleId(AppleLoginArgs args, Action<AppleCredential> onSuccess, Action<AppleError> onError) =>
        Start(args.Options, args.Nonce, args.State, interactive: true, onSuccess, onError);

    /// <summary>Signs in with an account that already authorised the app, without asking.</summary>
    public void QuickLogin(AppleQuickLoginArgs args, Action<AppleCredential> onSuccess, Action<AppleError> onError) =>
        Start(AppleLoginOptions.None, args.Nonce, args.State, interactive: false, onSuccess, onError);

    void Start(AppleLoginOptions options, string? nonce, string? state, bool interactive, Action<AppleCredential> onSuccess, Action<AppleError> onError)
    {
        var fault = app.Faults.Snapshot(CloudService.AppleSignIn);
        void Deliver(Action result)
        {
            lock (gate) pending.Enqueue(result);
        }

        // Returns no task that could carry an exception, so the catch blocks turn failures of the
        // body into error callbacks.
        async void Run()
        {
            try
            {
                if (!IsSupported) throw new AppleFailure(AppleErrorCode.NotHandled, "Sign in with Apple is not supported here.");
                if (fault.Offline) throw new AppleFailure(AppleErrorCode.Failed, "The network is unavailable.");
                if (fault.Refuse is { } code)
                    throw new AppleFailure(code == CloudErrorCode.Cancelled ? AppleErrorCode.Canceled : AppleErrorCode.Failed, fault.Message ?? $"Sign in with Apple refused: {code}.");
                LocalAccount? account;
                // An interactive login asks the chooser, or takes Account when none is set. A
                // quick login never asks and succeeds only if the back end already stores an
                // identity for this subject.
                if (interactive) account = AccountChooser is { } chooser ? await chooser(CancellationToken.None) : Account;
                else account = app.Backend.Accounts.HasIdentity(OAuthProvider.AppleProviderId, Account.Subject) ? Account : null;
                // Null has two meanings here: a dismissed dialog when interactive, an account not
                // yet known to the back end when quick.
                if (account is null)
                    throw interactive ? new AppleFailure(AppleErrorCode.Canceled, "The user canceled the authorization attempt.")
                        : new AppleFailure(AppleErrorCode.NotAuthorized, "No account has authorised this app yet.");
                var credential = Issue(account, options, nonce, state);
                Deliver(() => onSuccess(credential));
            }
            catch (AppleFailure failure)
            {
                Deliver(() => onError(new AppleError(failure.Code, failure.Message)));
            }
            catch (Exception ex)
            {
                Deliver(() => onError(new AppleError(AppleErrorCode.Unknown, ex.Message)));
            }
        }

        // The delay is passed on in seconds, so 250 ms becomes 0.25. Without a delay Run starts on
        // the caller's stack, yet its callback still waits for Update.
        if (fault.LatencyMilliseconds > 0) app.Dispatcher.After(fault.LatencyMilliseconds / 1000.0, null, Run);
        else Run();
    }

    AppleIdCredential Issue(LocalAccount account, AppleLoginOptions options, string? nonce, string? state)
    {
        var settings = app.Backend.Settings;
        var now = app.Backend.Now.ToUnixTimeSeconds();
        var claims = new JsonObject
        {
            ["iss"] = settings.AppleIssuer,
            ["aud"] = settings.AppleServiceId,
            ["sub"] = account.Subject,
            ["iat"] = now,
            ["exp"] = now + settings.ProviderTokenLifetimeSeconds,
            ["nonce_supported"] = true,
        };
        // Copied as given. The account store compares this claim with the SHA-256 hex of the
        // credential's raw nonce, so the caller must pass the hash here and keep the raw value for
        // the credential.
        if (nonce is not null) claims["nonce"] = nonce;
        // Null unless requested, for the claim and the credential alike; a quick login passes no
        // options and so gets neither email nor name.
        var email = options.HasFlag(AppleLoginOptions.IncludeEmail) ? account.Email : null;
        if (email is not null) claims["email"] = email;
        var token = SignedToken.Issue(settings.SigningKeyBytes, claims);
        return new AppleIdCredential(account.Subject, Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(SignedToken.RandomId(32)),
            email, options.HasFlag(AppleLoginOptions.IncludeFullName) ? account.DisplayName : null, state);
    }

    /// <summary>
    /// Carries a specific error code from the checks in Run to its catch; other exceptions are
    /// reported as Unknown.
    /// </summary>
    sealed class AppleFailure : Exception
    {
        public AppleFailure(AppleErrorCode code, string message) : base(message) { Code = code; }
        public AppleErrorCode Code { get; }
    }
}
