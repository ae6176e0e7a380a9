using Kivo.App.shell;
using Kivo.Engine.Hosting;
using Kivo.Testing;

namespace Zorvanta.Tests;

public sealed class CloudOpeningTests
{
    [Fact]
    public void A_cloud_opened_beside_the_window_answers_on_the_engines_main_thread()
    {
        using var folder = new TempFolder("cloud-opening");
        using var host = new HeadlessHost();
        var options = CommandLine.Parse(["--data-dir", folder.File("data"), "--cloud-dir", folder.File("cloud")], _ => null);
        var mainThread = Environment.CurrentManagedThreadId;

        var opening = AppWiring.StartOpeningCloud(host.Engine, options);
        using var cloud = AppWiring.Compose(host.Engine, options, opening);

        Assert.NotNull(cloud);
        Assert.Same(cloud, AppRun.Of(host.Engine).Cloud);
        // Events come through the context the cloud was opened with: the engine's, not the opening thread's.
        var stateChangedOn = new List<int>();
        cloud.Auth.StateChanged += (_, _) => stateChangedOn.Add(Environment.CurrentManagedThreadId);
        var result = host.Await(cloud.Auth.SignInAnonymouslyAsync());
        Assert.True(host.RunUntil(() => stateChangedOn.Count >= 2, 5));

        Assert.False(string.IsNullOrEmpty(result.User.UserId));
        Assert.All(stateChangedOn, thread => Assert.Equal(mainThread, thread));

        var receivedOn = new List<int>();
        cloud.Messaging.MessageReceived += (_, _) => receivedOn.Add(Environment.CurrentManagedThreadId);
        Kivo.Services.Cloud.CloudCommands.Run(["push", "--title", "Hello", "--body", "cat"], folder.File("cloud"), TextWriter.Null);
        Assert.True(host.WaitUntil(() => receivedOn.Count > 0, 10));
        Assert.Equal([mainThread], receivedOn);
    }

    [Fact]
    public void A_cloud_that_cannot_be_opened_is_logged_and_the_app_still_starts()
    {
        using var folder = new TempFolder("cloud-opening");
        File.WriteAllText(folder.File("not-a-folder"), "");
        using var host = new HeadlessHost();
        var options = CommandLine.Parse(["--data-dir", folder.File("data"), "--cloud-dir", folder.File("not-a-folder")], _ => null);

        using var cloud = AppWiring.Compose(host.Engine, options, AppWiring.StartOpeningCloud(host.Engine, options));

        Assert.Null(cloud);
        Assert.True(host.Log.Contains(Kivo.Engine.Core.LogLevel.Error, "could not be opened"));
        Assert.NotNull(host.Engine.Scenes.ActiveScene);
    }
}
