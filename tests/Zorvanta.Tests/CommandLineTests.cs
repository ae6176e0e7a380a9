using Kivo.Testing;

namespace Zorvanta.Tests;

public class CommandLineTests
{
    static readonly Dictionary<string, string?> Home = new() { ["HOME"] = "/home/mia" };

    static AppOptions Parse(params string[] args) => CommandLine.Parse(args, name => Home.GetValueOrDefault(name));

    [Fact]
    public void No_options_give_a_portrait_window_on_the_users_data_directory()
    {
        var options = Parse();

        Assert.Equal("/home/mia/.local/share/zorvanta", options.DataDirectory);
        Assert.Equal("/home/mia/.local/share/zorvanta-cloud", options.CloudDirectory);
        Assert.Equal((540, 960), (options.Width, options.Height));
        Assert.False(options.Headless);
        Assert.Null(options.Seconds);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.ScriptPath);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var options = Parse("--data-dir", "/tmp/a b", "--cloud-dir=/tmp/cloud", "--size=720x1280", "--headless", "--seconds", "2.5",
            "--frames=30", "--screenshot", "shot.png", "--script=steps.txt", "--ads", "/tmp/ads.json");

        Assert.Equal(new AppOptions
        {
            DataDirectory = "/tmp/a b",
            CloudDirectory = "/tmp/cloud",
            AdsFile = "/tmp/ads.json",
            Width = 720,
            Height = 1280,
            Headless = true,
            Seconds = 2.5,
            Frames = 30,
            ScreenshotPath = "shot.png",
            ScriptPath = "steps.txt",
        }, options);
    }

    [Theory]
    [InlineData("/xdg", "/xdg/zorvanta", "/xdg/zorvanta-cloud")]
    [InlineData("relative/xdg", "/home/mia/.local/share/zorvanta", "/home/mia/.local/share/zorvanta-cloud")]
    [InlineData("", "/home/mia/.local/share/zorvanta", "/home/mia/.local/share/zorvanta-cloud")]
    public void The_default_data_and_cloud_directories_follow_xdg_data_home_when_it_is_absolute(string xdg, string expectedData, string expectedCloud)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/mia", ["XDG_DATA_HOME"] = xdg };
        var options = CommandLine.Parse([], name => env.GetValueOrDefault(name));
        Assert.Equal((expectedData, expectedCloud), (options.DataDirectory, options.CloudDirectory));
    }

    [Fact]
    public void A_data_directory_of_its_own_still_meets_the_shared_cloud()
    {
        var options = Parse("--data-dir", "/tmp/second-device");
        Assert.Equal("/home/mia/.local/share/zorvanta-cloud", options.CloudDirectory);
    }

    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("--size expects WxH", "--size", "540")]
    [InlineData("--size expects WxH", "--size", "0x960")]
    [InlineData("--size expects WxH", "--size", "-5x10")]
    [InlineData("--seconds expects a number of seconds, not 'soon'", "--seconds", "soon")]
    [InlineData("--seconds expects a number of seconds, not '-1'", "--seconds", "-1")]
    [InlineData("--frames expects a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--cloud-dir needs a value", "--cloud-dir")]
    [InlineData("--screenshot needs a value", "--screenshot", "--headless")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--headless needs --seconds, --frames or --script", "--headless")]
    [InlineData("--scene can open only 'Game', 'Widgets' or 'Fields' for now, not 'Home'", "--scene", "Home")]
    [InlineData("--characters expects a whole number from 0 to 500, not '501'", "--scene", "Game", "--characters", "501")]
    [InlineData("--speed expects a whole number from 1 to 100, not '0'", "--scene", "Game", "--speed", "0")]
    [InlineData("--game, --characters and --speed need --scene Game", "--game", "Bird")]
    [InlineData("--game, --characters and --speed need --scene Game", "--scene", "Widgets", "--characters", "3")]
    [InlineData("--game, --characters and --speed need --scene Game", "--scene", "Fields", "--speed", "4")]
    public void A_bad_command_line_says_what_is_wrong(string message, params string[] args)
    {
        var ex = Assert.Throws<CommandLineException>(() => Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_game_round_is_opened_with_its_game_number_and_speed_of_characters()
    {
        var options = Parse("--scene", "Game", "--game", "Neon bug", "--characters", "12", "--speed=4");

        Assert.Equal(("Game", "Neon bug", 12, 4), (options.Scene, options.Game, options.Characters, options.Speed));
        Assert.Equal(("Neon bug", 5, 3), (Parse("--scene", "Game").Game, Parse("--scene", "Game").Characters, Parse("--scene", "Game").Speed));
        Assert.Null(Parse().Scene);
    }

    [Fact]
    public void An_unknown_game_is_refused_with_the_names_of_the_games()
    {
        var error = Console.Error;
        try
        {
            var captured = new StringWriter();
            Console.SetError(captured);
            using var data = new TempFolder("data");
            Assert.Equal(2, Program.Main(["--scene", "Game", "--game", "Dragon", "--headless", "--frames", "1", "--data-dir", data.Path]));
            Assert.Contains("no game named 'Dragon'; the games are \"Neon bug\", \"Bird\"", captured.ToString());
        }
        finally { Console.SetError(error); }
        Assert.Null(AppWiring.Check(Parse("--scene", "Game", "--game", "Bird")));
    }

    [Fact]
    public void Help_wins_over_missing_limits()
    {
        Assert.True(Parse("--headless", "--help").ShowHelp);
    }

    [Theory]
    [InlineData(true, "push", "--tab", "blog")]
    [InlineData(false, "--seconds", "1")]
    [InlineData(false)]
    public void A_leading_word_is_a_command_for_the_app(bool isCommand, params string[] args)
    {
        Assert.Equal(isCommand, CommandLine.IsCommand(args));
    }

    [Fact]
    public void The_executable_rejects_an_unknown_option_with_exit_code_2()
    {
        var error = Console.Error;
        try
        {
            var captured = new StringWriter();
            Console.SetError(captured);
            Assert.Equal(2, Program.Main(["--frobnicate"]));
            Assert.Contains("unknown option '--frobnicate'", captured.ToString());
        }
        finally { Console.SetError(error); }
    }

    [Theory]
    [InlineData("/tmp/c", "push", "--cloud-dir", "/tmp/c", "--tab", "blog")]
    [InlineData("/tmp/c", "--cloud-dir=/tmp/c", "push", "--tab", "blog")]
    [InlineData("/home/mia/.local/share/zorvanta-cloud", "push", "--tab", "blog")]
    public void A_command_takes_its_cloud_directory_out_of_its_arguments(string expectedCloud, params string[] args)
    {
        var (cloud, rest) = CommandLine.ParseCommand(args, name => Home.GetValueOrDefault(name));
        Assert.Equal(expectedCloud, cloud);
        Assert.Equal(new[] { "push", "--tab", "blog" }, rest);
    }

    [Fact]
    public void The_usage_documents_the_cloud_directory_and_the_cloud_commands()
    {
        foreach (var word in new[] { "--cloud-dir DIR", "push [--tab NAME]", "analytics list", "crashes list", "config list", "seed DIR" })
            Assert.Contains(word, CommandLine.Usage);
    }

    [Fact]
    public void A_pushed_message_and_the_analytics_listing_go_to_the_cloud_directory_given()
    {
        using var folder = new TempFolder("cmd");
        var cloud = folder.File("cloud");
        var output = new StringWriter();
        Assert.Equal(0, AppWiring.RunCommand(["push", "--tab", "Blog", "--title", "T", "--body", "B", "--cloud-dir", cloud], output, TextWriter.Null));
        Assert.Equal(0, AppWiring.RunCommand(["config", "list", "--cloud-dir", cloud], output, TextWriter.Null));
        Assert.Equal(0, AppWiring.RunCommand(["analytics", "list", "--cloud-dir", cloud], output, TextWriter.Null));

        Assert.Contains("Queued message 1 for every device.", output.ToString());
        Assert.Contains("No analytics events.", output.ToString());
        Assert.True(File.Exists(Path.Combine(cloud, "cloud.db")));
    }

    [Fact]
    public void An_unknown_command_fails_with_exit_code_2()
    {
        var error = new StringWriter();
        Assert.Equal(2, AppWiring.RunCommand(["frobnicate"], TextWriter.Null, error));
        Assert.Contains("unknown command 'frobnicate'", error.ToString());
    }
}
