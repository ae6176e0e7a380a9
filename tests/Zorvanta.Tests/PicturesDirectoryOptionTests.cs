/*
 * Checks that --pictures-dir gives null when left out, an absolute path when relative, and an
 * error without a value.
 */
namespace Zorvanta.Tests;

public class PicturesDirectoryOptionTests
{
    /// <summary>
    /// Answers /home/mia for whichever variable is asked, as these tests need no particular one.
    /// </summary>
    static AppOptions Parse(params string[] args) => CommandLine.Parse(args, _ => "/home/mia");

    [Fact]
    public void The_photo_pickers_folder_is_the_users_unless_an_option_names_another_made_absolute()
    {
        Assert.Null(Parse().PicturesDirectory);
        Assert.Equal("/tmp/cats", Parse("--pictures-dir", "/tmp/cats").PicturesDirectory);
        Assert.Equal(Path.GetFullPath("walks/pictures"), Parse("--pictures-dir=walks/pictures").PicturesDirectory);
        Assert.Throws<CommandLineException>(() => Parse("--pictures-dir"));
        Assert.Contains("--pictures-dir", CommandLine.Help(), StringComparison.Ordinal);
    }
}
