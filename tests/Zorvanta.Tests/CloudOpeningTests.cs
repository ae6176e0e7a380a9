/*
 * Composes the app on a headless engine with temporary data and cloud folders, waits until its
 * cloud appears, and checks which thread raises the cloud's events. The test's own thread drives
 * the engine, so its id, taken before composing, is the expected one. Two kinds of event are
 * checked: state changes caused by signing in, and a message pushed through a second handle on the
 * same cloud folder.
 */
using Kivo.App.shell.run;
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

        using var run = AppWiring.Compose(host.Engine, options);
        Assert.True(host.WaitUntil(() => AppRun.Of(host.Engine).Cloud is not null, 10));
        var cloud = AppRun.Of(host.Engine).Cloud!;
        // Events come through the context the cloud was opened with: the engine's, not the opening thread's.
        var stateChangedOn = new List<int>();
        cloud.Auth.StateChanged += (_, _) => stateChangedOn.Add(Environment.CurrentManagedThreadId);
        var result = host.Await(cloud.Auth.SignInAnonymouslyAsync());
        // The count is awaited first because Assert.All passes on an empty list and would then
        // prove nothing.
        Assert.True(host.RunUntil(() => stateChangedOn.Count >= 2, 5));

        Assert.False(string.IsNullOrEmpty(result.User.UserId));
        Assert.All(stateChangedOn, thread => Assert.Equal(mainThread, thread));

        var receivedOn = new List<int>();
        cloud.Messaging.MessageReceived += (_, _) => receivedOn.Add(Environment.CurrentManagedThreadId);
        using (var commands = Kivo.Services.Cloud.CloudCommands.OpenExisting(folder.File("cloud")))
            commands.Push(new Kivo.Services.Cloud.CloudMessage { Data = new Dictionary<string, string> { ["tab"] = "blog" } }, null);
        Assert.True(host.WaitUntil(() => receivedOn.Count > 0, 10));
        Assert.Equal([mainThread], receivedOn);
    }
}
