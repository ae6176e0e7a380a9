using Kivo.App.shell;
using Kivo.Desktop;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Zorvanta;

public static class Program
{
    /// <summary>Frames per second of a headless run.</summary>
    const int HeadlessRate = 60;

    /// <summary>The window icon's size; window managers scale it down for title bars and task bars.</summary>
    const int IconPixels = 128;

    public static int Main(string[] args)
    {
        if (CommandLine.IsCommand(args)) return AppWiring.RunCommand(args);

        AppOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine("zorvanta: " + ex.Message);
            Console.Error.WriteLine("Try 'zorvanta --help'.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (AppWiring.Check(options) is { } problem)
        {
            Console.Error.WriteLine("zorvanta: " + problem);
            return 2;
        }

        ScriptRunner? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                script = ScriptRunner.Load(scriptPath);
            }
            catch (Exception ex) when (ex is ScriptParseException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("zorvanta: script: " + ex.Message);
                return 2;
            }
        }

        using (script)
            return options.Headless ? RunHeadless(options, script) : RunWindow(options, script);
    }

    static int RunWindow(AppOptions options, ScriptRunner? script)
    {
        using var engine = new EngineContext(new EngineOptions
        {
            DataDirectory = options.DataDirectory,
            Width = options.Width,
            Height = options.Height,
            LogEcho = Console.Out,
        });
        DesktopHost host;
        using var icon = CatLogo.Render(IconPixels);
        try
        {
            host = new DesktopHost(engine, new DesktopOptions
            {
                Title = "Zorvanta",
                AppId = "zorvanta",
                Icon = icon,
                Width = options.Width,
                Height = options.Height,
                Seconds = options.Seconds,
                Frames = options.Frames,
            });
        }
        catch (DesktopHostException ex)
        {
            engine.Log.Error($"Cannot open a window: {ex.Message} (--headless runs without one)");
            return 1;
        }
        using (host)
        {
            using var cloud = AppWiring.Compose(engine, options);
            script?.Attach(engine, host.CaptureFrame);
            host.Run(() => script?.QuitRequested == true);
            return WriteScreenshot(engine.Log, options.ScreenshotPath, host.CaptureScreenshot);
        }
    }

    static int RunHeadless(AppOptions options, ScriptRunner? script)
    {
        using var host = new HeadlessHost(seed: null, options.Width, options.Height, options.DataDirectory, 1f / HeadlessRate, Console.Out);
        using var cloud = AppWiring.Compose(host.Engine, options);
        script?.Attach(host.Engine, host.Render);
        var limit = options.Frames ?? long.MaxValue;
        if (options.Seconds is { } seconds) limit = Math.Min(limit, (long)Math.Ceiling(seconds * HeadlessRate - 1e-6));
        var untilScriptEnds = options.Frames is null && options.Seconds is null;
        for (long frame = 0; frame < limit; frame++)
        {
            host.RunFrame();
            if (script is { QuitRequested: true } || (untilScriptEnds && script is { IsFinished: true })) break;
        }
        return WriteScreenshot(host.Log, options.ScreenshotPath, host.Screenshot);
    }

    static int WriteScreenshot(Logger log, string? path, Action<string> capture)
    {
        if (path is null) return 0;
        try
        {
            capture(path);
            log.Info("Screenshot written to " + path);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Screenshot {path} failed: {ex.Message}");
            return 1;
        }
    }
}
