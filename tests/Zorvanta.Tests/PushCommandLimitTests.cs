/*
 * Runs the push command in-process against a temporary cloud directory and checks the 4096-byte
 * limit from both sides: an oversized title or data value is refused, then a title of exactly 4096
 * bytes is queued.
 */
using Kivo.Testing;

namespace Zorvanta.Tests;

public class PushCommandLimitTests
{
    static (int Code, string Output, string Error) Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = AppWiring.RunCommand(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("push: the message is 100000 bytes (title, body and data together); a push message carries at most 4096", "--data", "payload=")]
    [InlineData("push: the message is 4097 bytes", "--title", "")]
    public void A_push_message_over_4096_bytes_is_refused_with_exit_code_2_and_nothing_is_queued(string message, string option, string prefix)
    {
        using var folder = new TempFolder("push");
        var cloud = folder.File("cloud");
        Kivo.Services.Cloud.CloudApp.Create(new Kivo.Services.Cloud.CloudOptions { CloudDirectory = cloud }).Dispose();
        // The data key counts towards the size but the equals sign does not: 7 bytes of "payload"
        // plus 99,993 of x give the 100,000 in the message.
        var value = prefix + new string('x', option == "--data" ? 100_000 - "payload".Length : 4_097);

        var refused = Run("push", option, value, "--cloud-dir", cloud);
        var fits = Run("push", "--title", new string('x', 4_096), "--cloud-dir", cloud);

        Assert.Equal((2, ""), (refused.Code, refused.Output));
        Assert.StartsWith("zorvanta: " + message, refused.Error, StringComparison.Ordinal);
        // Number 1 shows that the refused push, run first on the same cloud directory, queued
        // nothing.
        Assert.Equal((0, "Queued message 1 for every device.\n"), (fits.Code, fits.Output));
    }
}
