/*
 * Keeps the current user, a short-lived ID token and its expiry in memory, and the refresh token
 * on the device. Construction restores a kept session; afterwards sign-ins and links run through
 * the dispatcher and end in Apply, which stores the grant and raises the events. Requests take
 * their token from CurrentIdToken, which trades the refresh token for a new one when needed.
 * SignOut clears both places before it tells the back end.
 */
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// Accounts: anonymous sign-in, Google and Apple credentials, linking, sign-out and the current
/// user, whose session is kept on the device across runs. A handler added to
/// <see cref="StateChanged"/> or <see cref="IdTokenChanged"/> gets one report soon after.
/// </summary>
public sealed class CloudAuth
{
    /// <summary>
    /// How long before expiry a token stops being reused: one that lives 3600 seconds is refreshed
    /// from 55 minutes on.
    /// </summary>
    static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);

    readonly CloudApp app;
    /// <summary>
    /// Guards the user, the ID token, its expiry and both handler lists. Account calls to the back
    /// end and event handlers run outside it, so a slow one doesn't block readers.
    /// </summary>
    readonly object gate = new();
    CloudUser? currentUser;
    string? idToken;
    DateTimeOffset idTokenExpiry;
    EventHandler? stateChanged;
    EventHandler? idTokenChanged;

    internal CloudAuth(CloudApp app)
    {
        this.app = app;
        // Raises no event, since nobody can have subscribed yet; a handler added later learns of
        // the restored user through its first report.
        Restore();
    }

    public CloudApp App => app;

    /// <summary>
    /// True when this device's kept session could not be read at start: the account it held is
    /// unknown, so an account signed in now may well be the same person's new one.
    /// </summary>
    public bool PreviousSessionLost => app.Device.SessionLost;

    public CloudUser? CurrentUser
    {
        get { lock (gate) return currentUser; }
    }

    public event EventHandler? StateChanged
    {
        add
        {
            if (value is null) return;
            lock (gate) stateChanged += value;
            // The first report is handed to the app rather than made inside the add, and checks
            // the subscription again when it runs, so a handler removed in between hears nothing.
            app.Raise(() =>
            {
                if (Subscribed(stateChanged, value)) value(this, EventArgs.Empty);
            });
        }
        remove { lock (gate) stateChanged -= value; }
    }

    public event EventHandler? IdTokenChanged
    {
        add
        {
            if (value is null) return;
            lock (gate) idTokenChanged += value;
            app.Raise(() =>
            {
                if (Subscribed(idTokenChanged, value)) value(this, EventArgs.Empty);
            });
        }
        remove { lock (gate) idTokenChanged -= value; }
    }

    bool Subscribed(EventHandler? handlers, EventHandler handler)
    {
        // Delegates compare by target and method, so a handler matches even when a new delegate
        // object was made for it. An event without handlers is null and gives false.
        lock (gate) return handlers?.GetInvocationList().Contains(handler) == true;
    }

    public Task<AuthResult> SignInAnonymouslyAsync() =>
        app.Dispatcher.Run(CloudService.Auth, () => new AuthResult(Apply(app.Backend.Accounts.SignInAnonymously())));

    public Task<CloudUser> SignInWithCredentialAsync(CloudCredential credential) =>
        app.Dispatcher.Run(CloudService.Auth, () => Apply(app.Backend.Accounts.SignInWithCredential(credential)));

    /// <summary>The same sign-in, answering the result object.</summary>
    public Task<AuthResult> SignInAndRetrieveDataWithCredentialAsync(CloudCredential credential) =>
        app.Dispatcher.Run(CloudService.Auth, () => new AuthResult(Apply(app.Backend.Accounts.SignInWithCredential(credential))));

    internal Task<AuthResult> LinkAsync(CloudUser user, CloudCredential credential) => app.Dispatcher.Run(CloudService.Auth, () =>
    {
        // Checked when the work runs rather than when it is asked for, so a sign-out in between is
        // noticed.
        if (CurrentUser != user) throw new CloudException(CloudErrorCode.NoSignedInUser, "This user is no longer signed in.");
        return new AuthResult(Apply(app.Backend.Accounts.Link(CurrentIdToken() ?? "", credential)));
    });

    internal Task<string> TokenAsync(CloudUser user, bool forceRefresh) => app.Dispatcher.Run(CloudService.Auth, () =>
    {
        if (CurrentUser != user) throw new CloudException(CloudErrorCode.NoSignedInUser, "This user is no longer signed in.");
        // Null means that the user signed out or changed since the check above, possibly during
        // the refresh, and becomes the same error.
        return CurrentIdToken(forceRefresh) ?? throw new CloudException(CloudErrorCode.NoSignedInUser, "This user is no longer signed in.");
    });

    /// <summary>Ends the session on this device and reports that nobody is signed in.</summary>
    public void SignOut()
    {
        bool hadUser;
        lock (gate)
        {
            // Remembered before clearing, so a second SignOut in a row raises no events.
            hadUser = currentUser is not null;
            currentUser = null;
            idToken = null;
        }
        if (app.Device.RefreshToken is { } refresh)
        {
            // Forgotten on the device first; the server call is only an attempt in the background,
            // and its failure leaves the user signed out here.
            app.Device.RefreshToken = null;
            app.Dispatcher.Background(() =>
            {
                try { app.Backend.Accounts.EndSession(refresh); }
                catch (Exception ex) { app.Log.Warning("Cloud session could not be ended on the server: " + ex.Message); }
            });
        }
        if (hadUser)
        {
            RaiseState();
            RaiseToken();
        }
    }

    /// <summary>The ID token that requests carry, refreshed when it is about to expire; null with nobody signed in.</summary>
    internal string? CurrentIdToken(bool forceRefresh = false)
    {
        // Works in two locked steps with the refresh between them. The first answers from the
        // cached token if it is fresh enough; the second stores the new one.
        lock (gate)
        {
            if (currentUser is null) return null;
            if (!forceRefresh && idToken is not null && app.Backend.Now < idTokenExpiry - RefreshMargin) return idToken;
        }
        var refresh = app.Device.RefreshToken ?? throw new CloudException(CloudErrorCode.Unauthenticated, "The session has ended; sign in again.");
        var (account, token) = app.Backend.Accounts.Refresh(refresh);
        lock (gate)
        {
            // The user may have signed out or changed while the refresh ran without the lock; its
            // result then belongs to another account and is dropped.
            if (currentUser?.UserId != account.Uid) return null;
            currentUser.Update(account);
            idToken = token;
            idTokenExpiry = app.Backend.Now + TimeSpan.FromSeconds(app.Backend.Settings.IdTokenLifetimeSeconds);
        }
        RaiseToken();
        return token;
    }

    /// <summary>
    /// Makes a grant the current session, for sign-ins and links alike. The same uid updates the
    /// existing CloudUser in place, so references held by the app stay current and only
    /// IdTokenChanged is raised; a different uid gets a new object and raises StateChanged first.
    /// </summary>
    CloudUser Apply(SessionGrant grant)
    {
        bool changed;
        CloudUser user;
        // Must be read before the grant's token overwrites it below, or the replaced session could
        // not be ended.
        var previousRefresh = app.Device.RefreshToken;
        lock (gate)
        {
            changed = currentUser?.UserId != grant.Account.Uid;
            if (changed) currentUser = new CloudUser(this, grant.Account);
            else currentUser!.Update(grant.Account);
            user = currentUser;
            idToken = grant.IdToken;
            idTokenExpiry = app.Backend.Now + TimeSpan.FromSeconds(app.Backend.Settings.IdTokenLifetimeSeconds);
        }
        app.Device.RefreshToken = grant.RefreshToken;
        // If the grant carries the same refresh token, ending the previous session would end the
        // one just stored.
        if (previousRefresh is not null && previousRefresh != grant.RefreshToken)
        {
            try { app.Backend.Accounts.EndSession(previousRefresh); }
            catch (CloudException) { }
        }
        if (changed) RaiseState();
        RaiseToken();
        return user;
    }

    /// <summary>
    /// Called by the constructor alone, hence without the lock. The kept token is cleared only when
    /// the back end answers Unauthenticated; another error leaves it on the device.
    /// </summary>
    void Restore()
    {
        if (app.Device.RefreshToken is not { } refresh) return;
        try
        {
            var (account, token) = app.Backend.Accounts.Refresh(refresh);
            currentUser = new CloudUser(this, account);
            idToken = token;
            idTokenExpiry = app.Backend.Now + TimeSpan.FromSeconds(app.Backend.Settings.IdTokenLifetimeSeconds);
        }
        catch (CloudException ex) when (ex.ErrorCode == CloudErrorCode.Unauthenticated)
        {
            app.Device.RefreshToken = null;
        }
    }

    void RaiseState() => app.Raise(() =>
    {
        EventHandler? handlers;
        // The handlers are read when the report runs, not when it is raised, and invoked after the
        // lock is released.
        lock (gate) handlers = stateChanged;
        handlers?.Invoke(this, EventArgs.Empty);
    });

    void RaiseToken() => app.Raise(() =>
    {
        EventHandler? handlers;
        lock (gate) handlers = idTokenChanged;
        handlers?.Invoke(this, EventArgs.Empty);
    });
}
