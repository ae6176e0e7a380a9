/*
 * Runs the program headless on a script in a temporary folder and expects exit code 0 when its
 * checks hold, 1 when one fails.
 */
using Kivo.Testing;

namespace Zorvanta.Tests;

public sealed class ScriptRunTests
{
    [Theory]
    [InlineData("expect fields_title\nexpect-scene Fields", 0)]
    [InlineData("expect fields_title\nexpect Nothing of the sort", 1)]
    [InlineData("expect-scene Home", 1)]
    public void A_headless_run_fails_when_a_check_of_its_script_fails(string checks, int exitCode)
    {
        using var folder = new TempFolder("script-run");
        File.WriteAllText(folder.File("walk"), "wait 0.5\n" + checks + "\nquit\n");

        // Starting in Fields is what makes "expect-scene Fields" pass and "expect-scene Home"
        // fail.
        Assert.Equal(exitCode, Program.Main(["--headless", "--scene", "Fields", "--data-dir", folder.File("data"), "--cloud-dir", folder.File("cloud"),
            "--script", folder.File("walk")]));
    }
}
