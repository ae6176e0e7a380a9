using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Zorvanta;

/// <summary>
/// The executable's command line: the app's options and the cloud commands, parsed by
/// System.CommandLine with typed, range-checked values. Usage errors go to the error stream with
/// exit code 2; a command that fails exits with 1; "--help" works for the app and every command.
/// </summary>
public static class CommandLine
{
    public const string AppDirectoryName = "zorvanta";
    public const string CloudDirectoryName = "zorvanta-cloud";
    public const string GameSceneName = "Game";
    public const string WidgetsSceneName = "Widgets";
    public const string FieldsSceneName = "Fields";

    /// <summary>Largest side of the window or frame: 8192 x 8192 is 256 MB of pixels, far above any screen.</summary>
    public const int MaxSide = 8192;
    const int MaxCharacters = 500;
    const int MaxSpeed = 100;

    /// <summary>Exit code of a command line that cannot be run.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The app's options, and the cloud-directory option the commands share with it.</summary>
    sealed class AppSymbols
    {
        public readonly Option<string> DataDir = Text("--data-dir", "DIR",
            "the app's private data directory (default: $XDG_DATA_HOME/zorvanta or ~/.local/share/zorvanta)");
        public readonly Option<string> CloudDir = Text("--cloud-dir", "DIR",
            "the local cloud's directory, shared by every data directory (default: zorvanta-cloud beside the default data directory)");
        public readonly Option<string> Ads = Text("--ads", "FILE",
            "how the ad network behaves (consent region, fill rates, latencies, errors), read again when it changes (default: ads.json in the cloud's directory)");
        public readonly Option<(int Width, int Height)> Size = new("--size")
        {
            HelpName = "WxH",
            Description = $"window size in pixels, each side 1 to {MaxSide} (default 540x960)",
            CustomParser = ParseSize,
        };
        public readonly Option<bool> Headless = Flag("--headless", "run without a window on a virtual clock at 60 frames per second");
        public readonly Option<bool> Guest = Flag("--guest", "sign in without an account as soon as the cloud is ready, instead of at the login screen (for scripted runs)");
        public readonly Option<double?> Seconds = new("--seconds")
        {
            HelpName = "S",
            Description = "quit after S seconds",
            CustomParser = r => Number(r, "--seconds", "a number of seconds", 0, double.MaxValue),
        };
        public readonly Option<int?> Frames = new("--frames")
        {
            HelpName = "N",
            Description = "quit after N frames",
            CustomParser = r => (int?)Whole(r, "--frames", 1, int.MaxValue, "a whole number above 0"),
        };
        public readonly Option<string> Screenshot = Text("--screenshot", "PATH", "write the last frame as a PNG at exit (its folder must exist)");
        public readonly Option<string> Script = Text("--script", "FILE", "play an input script (taps, drags, typing, waits, screenshots)");
        public readonly Option<string> Pictures = Text("--pictures-dir", "DIR", "the folder the photo picker shows (default: $XDG_PICTURES_DIR or ~/Pictures)");
        public readonly Option<string> Scene = new("--scene")
        {
            HelpName = "NAME",
            Description = $"open a scene straight away: {GameSceneName} (a round of a game), {WidgetsSceneName} (the widget gallery: a feed with a carousel, a field, a dropdown and a slider) or {FieldsSceneName} (a form of text fields)",
            CustomParser = r => IsScene(r.Tokens[0].Value)
                ? r.Tokens[0].Value
                : Fail<string>(r, $"--scene can open only '{GameSceneName}', '{WidgetsSceneName}' or '{FieldsSceneName}' for now, not '{r.Tokens[0].Value}'"),
        };
        public readonly Option<string> Game = Text("--game", "NAME", $"the game of --scene Game (default \"{AppOptions.DefaultGame}\")");
        public readonly Option<int?> Characters = new("--characters")
        {
            HelpName = "N",
            Description = $"how many characters it has, 0 to {MaxCharacters} (default {AppOptions.DefaultCharacters})",
            CustomParser = r => (int?)Whole(r, "--characters", 0, MaxCharacters),
        };
        public readonly Option<int?> Speed = new("--speed")
        {
            HelpName = "N",
            Description = $"how fast they move, 1 to {MaxSpeed} (default {AppOptions.DefaultSpeed})",
            CustomParser = r => (int?)Whole(r, "--speed", 1, MaxSpeed),
        };

        public IEnumerable<Option> All => [DataDir, CloudDir, Ads, Size, Headless, Guest, Seconds, Frames, Screenshot, Script, Pictures, Scene, Game, Characters, Speed];

        /// <summary>The options only the app takes (a command given one of them is refused).</summary>
        public IEnumerable<Option> AppOnly => All.Where(o => o != CloudDir);
    }

    /// <summary>The whole command line: the app as the root command, the cloud commands below it.</summary>
    sealed class Tree
    {
        public readonly AppSymbols App = new();
        public readonly RootCommand Root;

        public Tree(Func<AppOptions, int> runApp, Func<string, string?> environment, TextWriter output, TextWriter error)
        {
            Root = new RootCommand("Zorvanta: the cat games, calm mode and sound board, with the owner's cat profiles, on the local cloud.");
            foreach (var option in App.All) Root.Options.Add(option);
            App.CloudDir.Recursive = true;
            Root.SetAction(result => runApp(ToOptions(result, App, environment)));
            foreach (var command in CloudCommandLine.Commands(App.CloudDir, dir => ResolveCloudDirectory(dir, environment), output, error))
                Root.Subcommands.Add(command);
        }
    }

    /// <summary>
    /// Parses the command line and runs what it asks for: the app (through <paramref name="runApp"/>)
    /// or a cloud command; answers the exit code.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<AppOptions, int> runApp,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // The usual start, a few of the app's options, is read here: the parsing library costs a
        // tenth of a second of the start to load and compile. Anything else goes to it.
        if (TryParseQuickly(args, environment) is { } options) return runApp(options);
        return RunFully(args, output, error, runApp, environment);
    }

    // Apart, so that compiling the quick start does not load the library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int RunFully(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<AppOptions, int> runApp, Func<string, string?> environment)
    {
        output = TerminalText.Safe(output);
        error = TerminalText.Safe(error);
        var tree = new Tree(runApp, environment, output, error);
        var result = tree.Root.Parse(args, Full.Configuration);
        if (Problem(result, tree, args) is { } problem)
        {
            error.WriteLine("zorvanta: " + problem);
            error.WriteLine($"Try 'zorvanta {HelpPath(result)}--help'.");
            return UsageExitCode;
        }
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (CommandLineException ex)
        {
            error.WriteLine("zorvanta: " + ex.Message);
            error.WriteLine($"Try 'zorvanta {HelpPath(result)}--help'.");
            return UsageExitCode;
        }
    }

    /// <summary>
    /// The app's options from a command line of nothing else, each option once, each value in the
    /// token after its name; null for anything it cannot vouch for (a command, help, a value in
    /// "--name=value" form, a mistake), which the parsing library then reads and reports on. For
    /// every line it reads, the answer is the one the library would give.
    /// </summary>
    internal static AppOptions? TryParseQuickly(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var values = new AppValues();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name)) return null;
            if (name == "--headless") values.Headless = true;
            else if (name == "--guest") values.Guest = true;
            else
            {
                // A value that looks like an option, or a response file, is the library's to judge.
                if (i + 1 >= args.Count || args[i + 1] is not { Length: > 0 } text || text[0] is '-' or '@') return null;
                i++;
                switch (name)
                {
                    case "--data-dir": values.DataDir = text; break;
                    case "--cloud-dir": values.CloudDir = text; break;
                    case "--ads": values.Ads = text; break;
                    case "--screenshot": values.Screenshot = text; break;
                    case "--script": values.Script = text; break;
                    case "--pictures-dir": values.Pictures = text; break;
                    case "--game": values.Game = text; break;
                    case "--scene" when IsScene(text): values.Scene = text; break;
                    case "--size" when TrySize(text, out var size): values.Size = size; break;
                    case "--seconds" when TryNumber(text, 0, double.MaxValue, out var seconds): values.Seconds = seconds; break;
                    case "--frames" when TryWhole(text, 1, int.MaxValue, out var frames): values.Frames = frames; break;
                    case "--characters" when TryWhole(text, 0, MaxCharacters, out var characters): values.Characters = characters; break;
                    case "--speed" when TryWhole(text, 1, MaxSpeed, out var speed): values.Speed = speed; break;
                    default: return null;
                }
            }
        }
        try { return ToOptions(values, environment); }
        catch (CommandLineException) { return null; }
    }

    /// <summary>The app's options; a command line with a problem (or naming a command) throws.</summary>
    /// <param name="environment">Looks up environment variables; the process environment when null.</param>
    public static AppOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var tree = new Tree(_ => 0, environment, TextWriter.Null, TextWriter.Null);
        var result = tree.Root.Parse(args, Full.Configuration);
        if (Problem(result, tree, args) is { } problem) throw new CommandLineException(problem);
        if (result.CommandResult.Command != tree.Root) throw new CommandLineException($"'{result.CommandResult.Command.Name}' is a command, not an option of the app");
        return ToOptions(result, tree.App, environment);
    }

    /// <summary>The help text of the app, or of a command given by its words (e.g. "config", "set").</summary>
    public static string Help(params string[] command)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        Run([.. command, "--help"], text, TextWriter.Null, _ => 0, _ => "/nowhere");
        return text.ToString();
    }

    static class Full
    {
        // "@file" would read arguments from a file: not something a user of this program means.
        public static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };
    }

    static string HelpPath(ParseResult result)
    {
        var words = new List<string>();
        for (var command = result.CommandResult; command.Parent is CommandResult parent; command = parent) words.Insert(0, command.Command.Name);
        return words.Count == 0 ? "" : string.Join(' ', words) + " ";
    }

    /// <summary>What is wrong with a parse, in our own words where the library's would be vague; null when nothing is.</summary>
    static string? Problem(ParseResult result, Tree tree, IReadOnlyList<string> args)
    {
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            if (!token.StartsWith('-') && args.Count > 0 && args[0] == token)
                return $"unknown command '{token}'; the commands are {string.Join(", ", tree.Root.Subcommands.Select(c => c.Name))}";
            var flag = args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && a.EndsWith("=" + token, StringComparison.Ordinal));
            if (flag is not null) return $"{flag[..flag.IndexOf('=', StringComparison.Ordinal)]} takes no value";
            return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
        }
        foreach (var error in result.Errors)
        {
            switch (error.SymbolResult)
            {
                case OptionResult { Tokens.Count: 0 } option when option.Option.Arity.MinimumNumberOfValues > 0:
                    return $"{option.Option.Name} needs a value";
                case OptionResult { Tokens.Count: > 1 } option when option.Option.Arity.MaximumNumberOfValues == 1:
                    return $"{option.Option.Name} is given more than once";
                case ArgumentResult { Tokens.Count: 0 } argument when argument.Parent is CommandResult command:
                    return $"{command.Command.Name} needs {argument.Argument.Name}";
                case CommandResult command when command.Command.Subcommands.Count > 0 && command.Children.All(c => c is not CommandResult):
                    return $"{command.Command.Name} needs one of: {string.Join(", ", command.Command.Subcommands.Select(c => c.Name))}";
            }
            return error.Message;
        }
        // Options of the app mean nothing to a command.
        if (result.CommandResult.Command != tree.Root)
            foreach (var option in tree.App.AppOnly)
                if (result.GetResult(option) is { Implicit: false })
                    return $"{option.Name} is an option of the app, not of the {result.CommandResult.Command.Name} command";
        return null;
    }

    /// <summary>The app's options as given, before defaults and checks.</summary>
    sealed class AppValues
    {
        public string? DataDir, CloudDir, Ads, Screenshot, Script, Pictures, Scene, Game;
        public (int Width, int Height)? Size;
        public bool Headless, Guest;
        public double? Seconds;
        public int? Frames, Characters, Speed;
    }

    static AppOptions ToOptions(ParseResult result, AppSymbols app, Func<string, string?> environment) => ToOptions(new AppValues
    {
        DataDir = result.GetValue(app.DataDir),
        CloudDir = result.GetValue(app.CloudDir),
        Ads = result.GetValue(app.Ads),
        Screenshot = result.GetValue(app.Screenshot),
        Script = result.GetValue(app.Script),
        Pictures = result.GetValue(app.Pictures),
        Scene = result.GetValue(app.Scene),
        Game = result.GetValue(app.Game),
        Size = result.GetResult(app.Size) is null ? null : result.GetValue(app.Size),
        Headless = result.GetValue(app.Headless),
        Guest = result.GetValue(app.Guest),
        Seconds = result.GetValue(app.Seconds),
        Frames = result.GetValue(app.Frames),
        Characters = result.GetValue(app.Characters),
        Speed = result.GetValue(app.Speed),
    }, environment);

    static AppOptions ToOptions(AppValues v, Func<string, string?> environment)
    {
        if (v.Headless && v.Seconds is null && v.Frames is null && v.Script is null)
            throw new CommandLineException("--headless needs --seconds, --frames or --script to know when to stop");
        if (v.Scene != GameSceneName && (v.Game != null || v.Characters != null || v.Speed != null))
            throw new CommandLineException("--game, --characters and --speed need --scene Game");
        var size = v.Size ?? (540, 960);
        return new AppOptions
        {
            DataDirectory = Folder("--data-dir", v.DataDir ?? DefaultDataDirectory(environment)),
            CloudDirectory = ResolveCloudDirectory(v.CloudDir, environment),
            AdsFile = v.Ads is { } ads ? Path.GetFullPath(ads) : null,
            Width = size.Width,
            Height = size.Height,
            Headless = v.Headless,
            Guest = v.Guest,
            Seconds = v.Seconds,
            Frames = v.Frames,
            ScreenshotPath = v.Screenshot is { } shot ? ScreenshotPath(shot) : null,
            ScriptPath = v.Script,
            PicturesDirectory = v.Pictures is { } pictures ? Path.GetFullPath(pictures) : null,
            Scene = v.Scene,
            Game = v.Game ?? AppOptions.DefaultGame,
            Characters = v.Characters ?? AppOptions.DefaultCharacters,
            Speed = v.Speed ?? AppOptions.DefaultSpeed,
        };
    }

    static string ResolveCloudDirectory(string? given, Func<string, string?> environment) =>
        Folder("--cloud-dir", given ?? DefaultCloudDirectory(environment));

    /// <summary>A directory option as a full path; a path that names a file is refused.</summary>
    static string Folder(string option, string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) throw new CommandLineException($"{option}: '{path}' is a file, not a directory");
        return full;
    }

    /// <summary>The screenshot is written into a folder that exists: a mistyped path must not make folders anywhere.</summary>
    static string ScreenshotPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new CommandLineException($"--screenshot: '{path}' is a directory; give the PNG file's path");
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            throw new CommandLineException($"--screenshot: the folder '{folder}' does not exist; make it first");
        return path;
    }

    /// <summary>$XDG_DATA_HOME/zorvanta, else ~/.local/share/zorvanta.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment)
    {
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppDirectoryName);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new CommandLineException("no home directory is known; pass --data-dir");
        return Path.Combine(home, ".local", "share", AppDirectoryName);
    }

    /// <summary>
    /// "zorvanta-cloud" beside the default data directory: a fresh --data-dir is a new device
    /// against the same cloud.
    /// </summary>
    public static string DefaultCloudDirectory(Func<string, string?> environment) =>
        Path.Combine(Path.GetDirectoryName(DefaultDataDirectory(environment))!, CloudDirectoryName);

    // ---- typed values ----

    internal static Option<string> Text(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        // "--screenshot --headless" forgot the path: an option's name is not taken for a value.
        CustomParser = r => r.Tokens[0].Value is { Length: > 0 } value && !value.StartsWith("--", StringComparison.Ordinal)
            ? value
            : Fail<string>(r, $"{name} needs a value"),
    };

    static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    internal static T? Fail<T>(ArgumentResult result, string message)
    {
        result.AddError(message);
        return default;
    }

    static bool IsScene(string text) => text is GameSceneName or WidgetsSceneName or FieldsSceneName;

    static bool TrySize(string text, out (int Width, int Height) size)
    {
        var parts = text.Split('x', 'X');
        size = default;
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is <= 0 or > MaxSide || h is <= 0 or > MaxSide)
            return false;
        size = (w, h);
        return true;
    }

    static bool TryNumber(string text, double min, double max, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min && value <= max;

    static bool TryWhole(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    static (int, int) ParseSize(ArgumentResult result)
    {
        var text = result.Tokens[0].Value;
        if (TrySize(text, out var size)) return size;
        return Fail<(int, int)>(result, $"--size expects WxH with sides from 1 to {MaxSide}, e.g. 540x960, not '{text}'");
    }

    static double? Number(ArgumentResult result, string option, string what, double min, double max)
    {
        var text = result.Tokens[0].Value;
        if (TryNumber(text, min, max, out var value)) return value;
        return Fail<double?>(result, $"{option} expects {what}, not '{text}'");
    }

    internal static int Whole(ArgumentResult result, string option, int min, int max, string? what = null)
    {
        var text = result.Tokens[0].Value;
        if (TryWhole(text, min, max, out var value)) return value;
        result.AddError($"{option} expects {what ?? string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}")}, not '{text}'");
        return 0;
    }
}
