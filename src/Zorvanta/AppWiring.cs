using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Zorvanta;

/// <summary>Composes the app on an engine. A placeholder until the shell arrives: one visible "Boot" scene.</summary>
public static class AppWiring
{
    public static void Compose(EngineContext engine, AppOptions options)
    {
        _ = options;
        engine.Scenes.Register("Boot", _ =>
        {
            var root = new Node("Boot");
            var card = root.CreateChild("Card").AddComponent<ScreenShape>();
            card.Relative = true;
            card.Rect = new SKRect(0.1f, 0.3f, 0.9f, 0.7f); // left, bottom, right, top as fractions, y-up
            card.Color = new SKColor(0xE8, 0x7A, 0x41);
            card.CornerRadius = 32;
            var bar = root.CreateChild("Bar").AddComponent<ScreenShape>();
            bar.Relative = true;
            bar.Rect = new SKRect(0.2f, 0.1f, 0.8f, 0.16f);
            bar.Color = new SKColor(0x3B, 0x4C, 0x6B);
            bar.CornerRadius = 12;
        });
        engine.Scenes.LoadImmediately("Boot");
    }

    /// <summary>Runs a command given as the first word (zorvanta COMMAND ...); returns the exit code.</summary>
    public static int RunCommand(string[] args)
    {
        Console.Error.WriteLine($"zorvanta: unknown command '{args[0]}'");
        return 2;
    }
}
