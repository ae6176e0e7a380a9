using System.Globalization;

namespace Zorvanta;

/// <summary>Reads the executable's options into <see cref="AppOptions"/>.</summary>
public static class CommandLine
{
    public const string AppDirectoryName = "zorvanta";
    public const string CloudDirectoryName = "zorvanta-cloud";
    const int MaxSide = 16384;
    const int MaxCharacters = 500;
    const int MaxSpeed = 100;
    public const string GameSceneName = "Game";
    public const string WidgetsSceneName = "Widgets";
    public const string FieldsSceneName = "Fields";

    public const string Usage = """
        Usage: zorvanta [OPTIONS]
               zorvanta COMMAND [ARGS...]

        Options:
          --data-dir DIR      the app's private data directory
                              (default: $XDG_DATA_HOME/zorvanta or ~/.local/share/zorvanta)
          --cloud-dir DIR     the local cloud's directory, shared by every data directory
                              (default: zorvanta-cloud beside the default data directory)
          --ads FILE          how the ad network behaves (consent region, fill rates,
                              latencies, errors), read again when it changes
                              (default: ads.json in the cloud's directory)
          --size WxH          window size, e.g. 540x960 (the default)
          --headless          run without a window on a virtual clock at 60 frames per second
          --seconds S         quit after S seconds
          --frames N          quit after N frames
          --screenshot PATH   write the last frame as a PNG at exit
          --script FILE       play an input script (taps, drags, typing, waits, screenshots)
          --scene Game        open a round of a game straight away
          --scene Widgets     open the widget gallery (a feed with a carousel, a field,
                              a dropdown and a slider)
          --scene Fields      open a form of text fields (typing, selection, clipboard)
          --game NAME         the game of --scene Game (default "Neon bug")
          --characters N      how many characters it has, 0 to 500 (default 5)
          --speed N           how fast they move, 1 to 100 (default 3)
          --help              show this text

        Commands (each also takes --cloud-dir DIR):
          push [--tab NAME] [--title TEXT] [--body TEXT] [--data KEY=VALUE]... [--token DEVICE]
                              queue a push message for every device (or one)
          analytics list [--name EVENT] [--limit N] | analytics properties
                              list the recorded analytics events or user properties
          crashes list [--limit N]
                              list the recorded crash reports
          config list | config set KEY VALUE | config remove KEY
                              show or change the cloud's remote configuration values
          seed DIR            load a folder of posts and pictures into a new cloud, once

        """;

    /// <summary>True when the first word is a command for the app rather than an option.</summary>
    public static bool IsCommand(IReadOnlyList<string> args) => args.Count > 0 && !args[0].StartsWith('-');

    /// <param name="environment">Looks up environment variables; the process environment when null.</param>
    public static AppOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? dataDir = null, cloudDir = null, ads = null;
        int width = 540, height = 960;
        var headless = false;
        var help = false;
        double? seconds = null;
        int? frames = null;
        string? screenshot = null, script = null;
        string? scene = null, game = null;
        int? characters = null, speed = null;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inline != null) return inline.Length > 0 ? inline : throw new CommandLineException($"{arg} needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inline != null) throw new CommandLineException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "--data-dir": dataDir = Value(); break;
                case "--cloud-dir": cloudDir = Value(); break;
                case "--ads": ads = Value(); break;
                case "--size": (width, height) = ParseSize(Value()); break;
                case "--headless": NoValue(); headless = true; break;
                case "--seconds": seconds = ParseSeconds(Value()); break;
                case "--frames": frames = ParseFrames(Value()); break;
                case "--screenshot": screenshot = Value(); break;
                case "--script": script = Value(); break;
                case "--scene": scene = ParseScene(Value()); break;
                case "--game": game = Value(); break;
                case "--characters": characters = ParseCount("--characters", Value(), 0, MaxCharacters); break;
                case "--speed": speed = ParseCount("--speed", Value(), 1, MaxSpeed); break;
                case "--help" or "-h": NoValue(); help = true; break;
                default: throw new CommandLineException($"unknown option '{args[i]}'");
            }
        }

        if (headless && !help && seconds is null && frames is null && script is null)
            throw new CommandLineException("--headless needs --seconds, --frames or --script to know when to stop");

        if (scene != GameSceneName && (game != null || characters != null || speed != null))
            throw new CommandLineException("--game, --characters and --speed need --scene Game");

        return new AppOptions
        {
            DataDirectory = Path.GetFullPath(dataDir ?? DefaultDataDirectory(environment)),
            CloudDirectory = Path.GetFullPath(cloudDir ?? DefaultCloudDirectory(environment)),
            AdsFile = ads is null ? null : Path.GetFullPath(ads),
            Width = width,
            Height = height,
            Headless = headless,
            Seconds = seconds,
            Frames = frames,
            ScreenshotPath = screenshot,
            ScriptPath = script,
            ShowHelp = help,
            Scene = scene,
            Game = game ?? AppOptions.DefaultGame,
            Characters = characters ?? AppOptions.DefaultCharacters,
            Speed = speed ?? AppOptions.DefaultSpeed,
        };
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

    /// <summary>Takes --cloud-dir DIR (or --cloud-dir=DIR) out of a command's arguments; the rest keep their order.</summary>
    public static (string CloudDirectory, string[] Arguments) ParseCommand(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? cloudDir = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--cloud-dir=", StringComparison.Ordinal))
            {
                cloudDir = arg["--cloud-dir=".Length..];
                if (cloudDir.Length == 0) throw new CommandLineException("--cloud-dir needs a value");
            }
            else if (arg == "--cloud-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException("--cloud-dir needs a value");
                cloudDir = args[++i];
            }
            else
            {
                rest.Add(arg);
            }
        }
        return (Path.GetFullPath(cloudDir ?? DefaultCloudDirectory(environment)), rest.ToArray());
    }

    static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= MaxSide && h is > 0 and <= MaxSide)
            return (w, h);
        throw new CommandLineException($"--size expects WxH with sides from 1 to {MaxSide}, e.g. 540x960, not '{text}'");
    }

    static double ParseSeconds(string text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0) return s;
        throw new CommandLineException($"--seconds expects a number of seconds, not '{text}'");
    }

    static string ParseScene(string text) =>
        text is GameSceneName or WidgetsSceneName or FieldsSceneName
            ? text
            : throw new CommandLineException($"--scene can open only '{GameSceneName}', '{WidgetsSceneName}' or '{FieldsSceneName}' for now, not '{text}'");

    static int ParseCount(string option, string text, int min, int max)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        throw new CommandLineException($"{option} expects a whole number from {min} to {max}, not '{text}'");
    }

    static int ParseFrames(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        throw new CommandLineException($"--frames expects a whole number above 0, not '{text}'");
    }
}
