using Kivo.App.cloud.auth;
using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.blog;

/// <summary>
/// Settles, when the blog page is built (at every start that reaches the home screen), the story
/// submissions that an earlier run left in the device's record: see <see cref="StoryUploads"/>.
/// Before anybody is signed in it waits for the sign-in, as the feed does.
/// </summary>
public sealed class UnsentStories : Component
{
    /// <summary>The settling, for tests and the walk to wait on.</summary>
    public Task Settled { get; private set; } = Task.CompletedTask;

    protected override void OnCreated()
    {
        if (AppRun.Current.Cloud?.Auth.CurrentUser?.UserId is { } uid) Settled = StoryUploads.SettleAsync(uid);
        else Authenticator.UserSignedInWithID += OnUserSignedIn;
    }

    protected override void OnDestroyed() => Authenticator.UserSignedInWithID -= OnUserSignedIn;

    void OnUserSignedIn(string uid)
    {
        Authenticator.UserSignedInWithID -= OnUserSignedIn;
        if (!IsDestroyed) Settled = StoryUploads.SettleAsync(uid);
    }
}
