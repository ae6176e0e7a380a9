/*
 * Pins down how the command line becomes app options, a command that is run, or a refusal with an
 * exit code. Some tests call the parser directly with a made-up environment. Others go through
 * Run, which captures both output streams and records the options instead of starting an app, or
 * through Program.Main with the console redirected. In these tests 0 means done, 2 means the
 * arguments were wrong, and 1 means they were understood but the work could not be done. Tests
 * that touch files do so in temporary folders, and many also check that a refusal changed nothing
 * on disk.
 */
using Kivo.Testing;

namespace Zorvanta.Tests;

public class CommandLineTests
{
    static readonly Dictionary<string, string?> Home = new() { ["HOME"] = "/home/mia" };

    /// <summary>
    /// Looks variables up in Home rather than in the real environment. Only HOME is found there, so
    /// XDG_DATA_HOME reads as null and the default directories come out under
    /// /home/mia/.local/share on whichever machine runs the tests.
    /// </summary>
    static AppOptions Parse(params string[] args) => CommandLine.Parse(args, name => Home.GetValueOrDefault(name));

    [Fact]
    public void No_options_give_a_portrait_window_on_the_users_data_directory()
    {
        var options = Parse();

        Assert.Equal("/home/mia/.local/share/zorvanta", options.DataDirectory);
        Assert.Equal("/home/mia/.local/share/zorvanta-cloud", options.CloudDirectory);
        Assert.Equal((540, 960), (options.Width, options.Height));
        Assert.False(options.Headless);
        Assert.False(options.Guest);
        Assert.Null(options.Seconds);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.ScriptPath);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var options = Parse("--data-dir", "/tmp/a b", "--cloud-dir=/tmp/cloud", "--size=720x1280", "--headless", "--seconds", "2.5",
            "--frames=30", "--screenshot", "shot.png", "--script=steps.txt", "--ads", "/tmp/ads.json", "--guest");

        // Whole objects are compared, so this relies on AppOptions having value equality. A
        // property not named here must still hold its default after parsing, which also catches an
        // option that writes into the wrong property.
        Assert.Equal(new AppOptions
        {
            DataDirectory = "/tmp/a b",
            CloudDirectory = "/tmp/cloud",
            AdsFile = "/tmp/ads.json",
            Width = 720,
            Height = 1280,
            Headless = true,
            Guest = true,
            Seconds = 2.5,
            Frames = 30,
            ScreenshotPath = "shot.png",
            ScriptPath = "steps.txt",
        }, options);
    }

    /// <summary>
    /// Dropping empty entries makes "" an empty argument list rather than one empty argument. There
    /// is no quoting, so a value with a space in it, such as Neon bug, cannot be written in the
    /// lines below.
    /// </summary>
    static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Both readers get the same words and the same environment, and the full options must match; a
    /// null from the quick reader fails too. The lines include accepted edges, such as 0
    /// characters, speed 100 and 0 seconds, so a limit changed in one reader but not in the other
    /// shows up here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--headless --frames 1")]
    [InlineData("--data-dir /no/such/data --cloud-dir /no/such/cloud --size 720x1280 --headless --seconds 2.5 --screenshot shot.png --guest")]
    [InlineData("--scene Game --game Bird --characters 0 --speed 100 --seconds 0")]
    [InlineData("--scene Widgets --pictures-dir pics --ads ads.json --script steps.txt")]
    [InlineData("--data-dir push --headless --frames 3")] // a command's name as a value is a value
    public void A_start_read_without_the_parsing_library_gives_what_the_library_gives(string line) =>
        Assert.Equal(Parse(Words(line)), CommandLine.TryParseQuickly(Words(line), name => Home.GetValueOrDefault(name)));

    /// <summary>
    /// Null means that the quick reader declines, not that the line is wrong. Some of these are
    /// good lines in a form it does not take, such as --size=720x1280, and others are mistakes,
    /// such as --size 0x10. Declining both leaves the wording of errors to Parse alone.
    /// </summary>
    [Theory]
    [InlineData("--size=720x1280")]
    [InlineData("--headless")]
    [InlineData("--frames 0")]
    [InlineData("--size 0x10")]
    [InlineData("--seconds -1")]
    [InlineData("--scene Calm")]
    [InlineData("--frames 3 --frames 4")]
    [InlineData("--game Bird")]
    [InlineData("--screenshot --headless")]
    [InlineData("--data-dir")]
    [InlineData("--help")]
    [InlineData("--version")]
    [InlineData("push --title hello")]
    [InlineData("--data-dir @args.txt")]
    public void A_line_that_is_not_a_plain_start_is_left_to_the_parsing_library(string line) =>
        Assert.Null(CommandLine.TryParseQuickly(Words(line), name => Home.GetValueOrDefault(name)));

    [Theory]
    [InlineData("/xdg", "/xdg/zorvanta", "/xdg/zorvanta-cloud")]
    [InlineData("relative/xdg", "/home/mia/.local/share/zorvanta", "/home/mia/.local/share/zorvanta-cloud")]
    [InlineData("", "/home/mia/.local/share/zorvanta", "/home/mia/.local/share/zorvanta-cloud")]
    public void The_default_data_and_cloud_directories_follow_xdg_data_home_when_it_is_absolute(string xdg, string expectedData, string expectedCloud)
    {
        // An absolute /xdg replaces /home/mia/.local/share as the base of both directories. A
        // relative or empty value is ignored, and the base is built from HOME as if the variable
        // were not set.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/mia", ["XDG_DATA_HOME"] = xdg };
        var options = CommandLine.Parse([], name => env.GetValueOrDefault(name));
        Assert.Equal((expectedData, expectedCloud), (options.DataDirectory, options.CloudDirectory));
    }

    [Fact]
    public void A_data_directory_of_its_own_still_meets_the_shared_cloud()
    {
        // The cloud directory comes from the environment and not from --data-dir, so two runs with
        // separate data still share one cloud unless --cloud-dir is given as well.
        var options = Parse("--data-dir", "/tmp/second-device");
        Assert.Equal("/home/mia/.local/share/zorvanta-cloud", options.CloudDirectory);
    }

    /// <summary>
    /// The expected message comes first because the arguments are a params array and must come
    /// last. A word that looks like an option is not taken as a value, so --screenshot --headless
    /// lacks a value, whereas -1 after --seconds is taken as the value and then refused as a
    /// number. The size cases sit around the limit of 8192: 8193x100 is already too wide.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("--size expects WxH", "--size", "540")]
    [InlineData("--size expects WxH", "--size", "0x960")]
    [InlineData("--size expects WxH", "--size", "-5x10")]
    [InlineData("--size expects WxH with sides from 1 to 8192, e.g. 540x960, not '16384x16384'", "--size", "16384x16384")]
    [InlineData("--size expects WxH", "--size", "8193x100")]
    [InlineData("--size is given more than once", "--size", "10x10", "--size", "20x20")]
    [InlineData("unexpected argument 'extra'", "--headless", "--frames", "1", "extra")]
    [InlineData("--seconds expects a number of seconds, not 'NaN'", "--seconds", "NaN")]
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
        // Only a part of the message is matched, so a case can give just the start of a long text,
        // as most of the --size cases do.
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_game_round_is_opened_with_its_game_number_and_speed_of_characters()
    {
        // "Neon bug" is one argument with a space in it, as a shell passes it on after removing
        // the quotes.
        var options = Parse("--scene", "Game", "--game", "Neon bug", "--characters", "12", "--speed=4");

        Assert.Equal(("Game", "Neon bug", 12, 4), (options.Scene, options.Game, options.Characters, options.Speed));
        // With --scene Game alone the round falls back to the game Neon bug, 5 characters and
        // speed 3.
        Assert.Equal(("Neon bug", 5, 3), (Parse("--scene", "Game").Game, Parse("--scene", "Game").Characters, Parse("--scene", "Game").Speed));
        Assert.Null(Parse().Scene);
    }

    [Fact]
    public void An_unknown_game_is_refused_with_the_names_of_the_games()
    {
        // Program.Main writes to the console of the whole process, so the stream is kept here and
        // put back in the finally block even when an assertion fails. Otherwise later tests would
        // write into this test's buffer.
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
        // Null from Check means that it has no objection to the options; a known game must pass
        // it.
        Assert.Null(AppWiring.Check(Parse("--scene", "Game", "--game", "Bird")));
    }


    /// <summary>A command line run with its own output streams; the app, when asked for, only records its options.</summary>
    sealed record Ran(int Code, string Output, string Error, AppOptions? App);

    /// <summary>
    /// Plays the part of the executable without starting anything. The callback stands where the
    /// app would start: it stores its options and returns 0, which becomes the exit code. App
    /// therefore stays null when the line asked for help, ran a command or was refused, and tests
    /// use that null to show that the app was not reached.
    /// </summary>
    static Ran Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        AppOptions? app = null;
        var code = CommandLine.Run(args, output, error, options =>
        {
            app = options;
            return 0;
        }, name => Home.GetValueOrDefault(name));
        return new Ran(code, output.ToString(), error.ToString(), app);
    }

    /// <summary>A cloud directory that holds a cloud, made as the app makes it.</summary>
    static string MadeCloud(TempFolder folder)
    {
        var cloud = folder.File("cloud");
        // Disposed at once so that the directory is left with a finished cloud in it and no handle
        // from this helper is open when the command under test opens it.
        Kivo.Services.Cloud.CloudApp.Create(new Kivo.Services.Cloud.CloudOptions { CloudDirectory = cloud }).Dispose();
        return cloud;
    }

    [Fact]
    public void Help_wins_over_missing_limits_and_lists_the_options_and_commands()
    {
        // --headless alone would be refused with code 2 for want of --seconds, --frames or
        // --script. The help request has to be answered before that check, giving code 0 and an
        // empty error stream.
        var ran = Run("--headless", "--help");

        Assert.Equal((0, "", null), (ran.Code, ran.Error, ran.App));
        foreach (var word in new[] { "--data-dir <DIR>", "--cloud-dir <DIR>", "--size <WxH>", "--headless", "--seconds <S>", "--frames <N>", "--screenshot <PATH>",
                     "--script <FILE>", "--scene <NAME>", "Widgets", "Fields", "--game <NAME>", "--characters <N>", "--speed <N>", "push", "analytics", "crashes", "config", "seed <DIR>" })
            Assert.Contains(word, ran.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("push", "--tab <NAME>", "--title <TEXT>", "--body <TEXT>", "--data <KEY=VALUE>", "--token <DEVICE>", "--cloud-dir <DIR>")]
    [InlineData("analytics", "list", "properties")]
    [InlineData("analytics list", "--name <EVENT>", "--limit <N>")]
    [InlineData("analytics properties", "--cloud-dir <DIR>")]
    [InlineData("crashes list", "--limit <N>")]
    [InlineData("config", "list", "set", "remove")]
    [InlineData("config set", "<KEY>", "<VALUE>")]
    [InlineData("config remove", "<KEY>")]
    [InlineData("seed", "<DIR>", "all or nothing")]
    public void Every_command_has_its_help(string command, params string[] words)
    {
        // The command is split so that a nested one such as "analytics list" arrives as two
        // arguments, followed by --help. Required values like KEY are left out on purpose: help
        // must not ask for them.
        var ran = Run([.. command.Split(' '), "--help"]);
        Assert.Equal((0, ""), (ran.Code, ran.Error));
        Assert.Contains("Usage:", ran.Output, StringComparison.Ordinal);
        foreach (var word in words) Assert.Contains(word, ran.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_executable_rejects_an_unknown_option_on_the_error_stream_with_exit_code_2()
    {
        var error = Console.Error;
        var output = Console.Out;
        try
        {
            var (capturedError, capturedOutput) = (new StringWriter(), new StringWriter());
            Console.SetError(capturedError);
            Console.SetOut(capturedOutput);
            Assert.Equal(2, Program.Main(["--frobnicate"]));
            // The text is compared whole, with \n as the line end, so any extra line or changed
            // hint fails. The message belongs on the error stream, and standard output has to stay
            // empty.
            Assert.Equal("zorvanta: unknown option '--frobnicate'\nTry 'zorvanta --help'.\n", capturedError.ToString());
            Assert.Equal("", capturedOutput.ToString());
        }
        finally
        {
            Console.SetError(error);
            Console.SetOut(output);
        }
    }

    [Theory]
    [InlineData("/tmp/c", "push", "--cloud-dir", "/tmp/c", "--tab", "blog")]
    [InlineData("/tmp/c", "--cloud-dir=/tmp/c", "push", "--tab", "blog")]
    [InlineData("/home/mia/.local/share/zorvanta-cloud", "push", "--tab", "blog")]
    public void A_command_takes_its_cloud_directory_before_or_after_its_name(string expectedCloud, params string[] args)
    {
        // No cloud is made here. The refusal names the directory it looked in, which shows which
        // one was chosen, so the test needs /tmp/c and the default directory to hold no cloud on
        // the machine that runs it.
        var ran = Run(args);
        // Code 1 rather than 2: the arguments were read correctly and only the cloud was missing.
        Assert.Equal(1, ran.Code);
        Assert.StartsWith($"zorvanta: There is no cloud in {expectedCloud} (it has no cloud.db)", ran.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_pushed_message_and_the_listings_go_to_the_cloud_directory_given()
    {
        using var folder = new TempFolder("cmd");
        var cloud = MadeCloud(folder);
        var output = new StringWriter();
        // The six commands share one writer, so their output piles up in order and is compared in
        // one go below. The argument x=a=b shows that a value may itself contain an equals sign.
        Assert.Equal(0, AppWiring.RunCommand(["push", "--tab", "Blog", "--title", "T", "--body", "B", "--data", "post=p1", "--data", "x=a=b", "--cloud-dir", cloud], output, TextWriter.Null));
        Assert.Equal(0, AppWiring.RunCommand(["config", "set", "multi_cat_enabled", "false", "--cloud-dir", cloud], output, TextWriter.Null));
        Assert.Equal(0, AppWiring.RunCommand(["config", "list", "--cloud-dir", cloud], output, TextWriter.Null));
        Assert.Equal(0, AppWiring.RunCommand(["analytics", "list", "--cloud-dir", cloud], output, TextWriter.Null));
        Assert.Equal(0, AppWiring.RunCommand(["crashes", "list", "--limit", "5", "--cloud-dir", cloud], output, TextWriter.Null));
        Assert.Equal(0, AppWiring.RunCommand(["config", "remove", "multi_cat_enabled", "--cloud-dir", cloud], output, TextWriter.Null));

        Assert.Equal("Queued message 1 for every device.\nRemote value multi_cat_enabled set.\nmulti_cat_enabled=false\nNo analytics events.\nNo crash reports.\n" +
                     "Remote value multi_cat_enabled removed.\n", output.ToString());
        // The directory is opened again, apart from the commands, to show that the removal reached
        // the stored cloud and not just the printed line.
        using var admin = Kivo.Services.Cloud.CloudCommands.OpenExisting(cloud);
        Assert.Empty(admin.RemoteValues());
    }

    [Fact]
    public void An_unknown_command_fails_with_exit_code_2()
    {
        var error = new StringWriter();
        // Without a known command there is nothing to run, so this counts as a usage mistake and
        // gives 2.
        Assert.Equal(2, AppWiring.RunCommand(["frobnicate"], TextWriter.Null, error));
        Assert.StartsWith("zorvanta: unknown command 'frobnicate'; the commands are push, analytics, crashes, config, seed", error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("push", "--tab", "blog")]
    [InlineData("analytics", "list")]
    [InlineData("analytics", "properties")]
    [InlineData("crashes", "list")]
    [InlineData("config", "list")]
    [InlineData("config", "set", "multi_cat_enabled", "false")]
    [InlineData("config", "remove", "multi_cat_enabled")]
    public void A_command_on_a_directory_without_a_cloud_is_refused_and_makes_nothing(params string[] args)
    {
        using var folder = new TempFolder("cmd");
        // The folder is named but never created, like a mistyped path. A command that created its
        // directory on opening would leave an empty cloud there and hide the mistake.
        var misspelt = folder.File("zorvanta-clod");

        // The directory goes last, so each case can list just its own command and arguments.
        var ran = Run([.. args, "--cloud-dir", misspelt]);

        Assert.Equal((1, ""), (ran.Code, ran.Output));
        Assert.Equal($"zorvanta: There is no cloud in {misspelt} (it has no cloud.db); check --cloud-dir, or make one by starting the app or with 'zorvanta seed DIR'.\n", ran.Error);
        Assert.False(Directory.Exists(misspelt));
    }

    [Theory]
    [InlineData("push: nothing to send; give --title, --body, --tab or --data", "push")]
    [InlineData("--token needs a value", "push", "--title", "T", "--token", "")]
    [InlineData("--data expects KEY=VALUE, not '=v'", "push", "--data", "=v")]
    [InlineData("unknown option '--frobnicate'", "push", "--title", "T", "--frobnicate")]
    [InlineData("KEY must not be empty", "config", "set", "", "v")]
    [InlineData("config set: multi_cat_enabled is true or false, not 'maybe'", "config", "set", "multi_cat_enabled", "maybe")]
    [InlineData("config set: interstitial_counter_on_start is a whole number, not 'two'", "config", "set", "interstitial_counter_on_start", "two")]
    [InlineData("config set: blog_tags is a JSON object", "config", "set", "blog_tags", "[1")]
    [InlineData("set needs VALUE", "config", "set", "multi_cat_enabled")]
    [InlineData("config needs one of: list, set, remove", "config")]
    [InlineData("--limit expects a whole number from 1 to 100000, not '0'", "analytics", "list", "--limit", "0")]
    [InlineData("--limit expects a whole number from 1 to 100000, not 'ten'", "crashes", "list", "--limit", "ten")]
    [InlineData("seed needs DIR", "seed")]
    [InlineData("--headless is an option of the app, not of the push command", "--headless", "push", "--tab", "blog")]
    [InlineData("unexpected argument 'extra'", "config", "list", "extra")]
    public void A_command_used_wrongly_says_why_on_the_error_stream_with_exit_code_2(string message, params string[] args)
    {
        // A working cloud is made first, so a missing one cannot be the reason for the refusal,
        // and code 2 has to come from the arguments.
        using var folder = new TempFolder("cmd");
        var cloud = MadeCloud(folder);

        var ran = Run([.. args, "--cloud-dir", cloud]);

        Assert.Equal((2, ""), (ran.Code, ran.Output));
        // The start of the text is fixed by each case, while the end is checked only as far as the
        // help hint.
        Assert.StartsWith("zorvanta: " + message, ran.Error, StringComparison.Ordinal);
        Assert.EndsWith("--help'.\n", ran.Error, StringComparison.Ordinal);
        // Shows that a refused value was not stored before it was judged. For example,
        // multi_cat_enabled accepts only true or false, so "maybe" must leave the remote values
        // empty.
        using var admin = Kivo.Services.Cloud.CloudCommands.OpenExisting(cloud);
        Assert.Empty(admin.RemoteValues());
    }

    [Theory]
    [InlineData("empty", "is empty (0 bytes)")]
    [InlineData("garbage", "is damaged or not a database")]
    [InlineData("settings", "settings file")]
    public void A_command_on_a_damaged_cloud_fails_with_one_line_naming_the_file_and_leaves_it_alone(string damage, string message)
    {
        using var folder = new TempFolder("cmd");
        var cloud = MadeCloud(folder);
        var file = Path.Combine(cloud, damage == "settings" ? "settings.json" : "cloud.db");
        // The database's side files go first, so that the overwritten main file alone decides what
        // the commands find.
        foreach (var wal in Directory.GetFiles(cloud, "cloud.db-*")) File.Delete(wal);
        File.WriteAllText(file, damage == "empty" ? "" : "{ not what it should be");

        // The same damage must stop reading, writing and seeding. Seeding matters most here
        // because it can make a cloud where there is none, and it must not do so over a damaged
        // one.
        foreach (var args in new[] { new[] { "config", "list" }, ["push", "--tab", "blog"], ["seed", folder.Path] })
        {
            var ran = Run([.. args, "--cloud-dir", cloud]);
            Assert.Equal((1, ""), (ran.Code, ran.Output));
            // The final line end is trimmed before splitting, since it would otherwise count as a
            // second, empty line.
            Assert.Single(ran.Error.TrimEnd('\n').Split('\n'));
            Assert.Contains(file, ran.Error, StringComparison.Ordinal);
            Assert.Contains(message, ran.Error, StringComparison.Ordinal);
        }
        // Checked after all three commands, so none of them may have repaired, replaced or added
        // to the damaged file.
        Assert.Equal(damage == "empty" ? "" : "{ not what it should be", File.ReadAllText(file));
    }

    [Fact]
    public void A_seed_with_a_bad_file_loads_nothing_and_says_which_file_and_a_good_seed_then_loads()
    {
        using var folder = new TempFolder("cmd");
        var cloud = folder.File("cloud");
        var posts = folder.File("posts");
        Directory.CreateDirectory(posts);
        // a.json is a good post and b.json is a list where an object is needed. One bad file must
        // hold back the good one as well.
        File.WriteAllText(Path.Combine(posts, "a.json"), """{ "id": "a", "title": { "en": "A" } }""");
        File.WriteAllText(Path.Combine(posts, "b.json"), "[1, 2]");

        var bad = Run("seed", posts, "--cloud-dir", cloud);
        Assert.Equal((1, ""), (bad.Code, bad.Output));
        Assert.Equal("zorvanta: seed: nothing was loaded:\n  b.json: a post is a JSON object, not a list\n", bad.Error);

        // A folder that does not exist is a wrong argument and gives 2, while a bad file inside an
        // existing folder gave 1.
        Assert.Equal(2, Run("seed", folder.File("nowhere"), "--cloud-dir", cloud).Code);
        File.Delete(Path.Combine(posts, "b.json"));
        // The same cloud directory is used again. Had the failed attempt kept a.json or marked the
        // cloud as seeded, this run would not report one document loaded.
        var good = Run("seed", posts, "--cloud-dir", cloud);
        Assert.Equal((0, "Seeded 1 documents and 0 pictures.\n", ""), (good.Code, good.Output, good.Error));
        // A repeated seed is recognised and reported on standard output instead of loading the
        // post a second time.
        Assert.Equal("This cloud was already seeded.\n", Run("seed", posts, "--cloud-dir", cloud).Output);
    }

    [Fact]
    public void Control_characters_of_data_and_of_arguments_reach_the_terminal_escaped()
    {
        using var folder = new TempFolder("cmd");
        var cloud = MadeCloud(folder);
        // Setting the value succeeds with its control characters in it; the escaping is looked for
        // where text is printed.
        Assert.Equal(0, Run("config", "set", "motd", "\u001b]0;owned\u0007\u001b[2Jhi\nthere", "--cloud-dir", cloud).Code);

        var listed = Run("config", "list", "--cloud-dir", cloud);
        var refused = Run("--size", "\u001b[31mred");

        Assert.Equal("motd=\\u001b]0;owned\\u0007\\u001b[2Jhi\\nthere\n", listed.Output);
        Assert.DoesNotContain('\u001b', refused.Error);
        Assert.Contains("not '\\u001b[31mred'", refused.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--cloud-dir")]
    public void A_directory_option_that_names_a_file_is_refused(string option)
    {
        using var folder = new TempFolder("cmd");
        var file = folder.File("notes.txt");
        File.WriteAllText(file, "mine");

        // The limits for --headless are given so that the file in place of a directory is the only
        // thing wrong with this line.
        var ran = Run(option, file, "--headless", "--frames", "1");

        Assert.Equal((2, null), (ran.Code, ran.App));
        Assert.StartsWith($"zorvanta: {option}: '{file}' is a file, not a directory", ran.Error, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void A_screenshot_into_a_folder_that_does_not_exist_is_refused_before_the_run_and_makes_no_folder()
    {
        using var folder = new TempFolder("cmd");
        // Three levels are missing. The message names the direct parent of the picture, and the
        // check further down looks at the topmost level, so no part of the path may have been
        // created.
        var shot = folder.File("no", "such", "folder", "shot.png");

        var ran = Run("--headless", "--frames", "1", "--screenshot", shot);

        Assert.Equal((2, null), (ran.Code, ran.App));
        Assert.StartsWith($"zorvanta: --screenshot: the folder '{Path.GetDirectoryName(shot)}' does not exist", ran.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder.File("no")));
        // The same line with an existing folder reaches the app, so the refusal was about the
        // folder. No picture is written, because the callback only records its options.
        Assert.Equal(folder.File("shot.png"), Run("--headless", "--frames", "1", "--screenshot", folder.File("shot.png")).App!.ScreenshotPath);
    }

    [Fact]
    public void A_second_app_on_the_same_data_directory_says_so_and_exits()
    {
        using var folder = new TempFolder("cmd");
        var data = folder.File("data");
        var error = Console.Error;
        try
        {
            var captured = new StringWriter();
            Console.SetError(captured);
            // The test holds the lock itself and then runs Main in the same process, so the lock
            // has to refuse a second holder even there.
            using (DataDirectoryLock.TryAcquire(data, out _)!)
            {
                Assert.Equal(1, Program.Main(["--headless", "--frames", "1", "--data-dir", data, "--cloud-dir", folder.File("cloud")]));
                Assert.Null(DataDirectoryLock.TryAcquire(data, out var problem));
                Assert.StartsWith("another Zorvanta is already running on the data directory " + data, problem, StringComparison.Ordinal);
            }
            // Compared whole: Main printed its message once, and the direct attempt above handed
            // its text back through the out parameter without printing it.
            Assert.Equal($"zorvanta: another Zorvanta is already running on the data directory {data}; its window was brought to the front (close it first, or pass another --data-dir)\n", captured.ToString());
            // The lock must be tried before the cloud is opened, or the refused start would have
            // left a cloud folder behind.
            Assert.False(Directory.Exists(folder.File("cloud")));
            // Leaving the using block gives the lock up, so the directory can be taken again
            // within the same process.
            using var free = DataDirectoryLock.TryAcquire(data, out _);
            Assert.NotNull(free);
        }
        finally
        {
            Console.SetError(error);
        }
    }

    [Fact]
    public void A_second_start_on_the_same_data_asks_the_running_app_for_its_window_each_time()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        using var running = DataDirectoryLock.TryAcquire(data, out _)!;
        // The semaphore lets the test wait for a callback that may arrive later and from another
        // thread. It counts, so each request has to release it once for the two waits to succeed.
        var asked = new SemaphoreSlim(0);
        running.OnRaiseRequested(() => asked.Release());

        Assert.Null(DataDirectoryLock.TryAcquire(data, out _));
        Assert.True(asked.Wait(TimeSpan.FromSeconds(10)), "The running app was not asked for its window.");
        // The request file must be gone by the time the callback has been heard, which leaves the
        // folder ready for the next request.
        Assert.False(File.Exists(Path.Combine(data, DataDirectoryLock.RaiseFileName)));
        // Repeated to show that the running app keeps listening after it has answered once.
        Assert.Null(DataDirectoryLock.TryAcquire(data, out _));
        Assert.True(asked.Wait(TimeSpan.FromSeconds(10)), "A later second start was not heard.");
    }
}
