using System.Globalization;

namespace Kivo.Bench;

/// <summary>Benchmarks, by name: `dotnet run -c Release --project bench/Kivo.Bench -- NAME`.</summary>
public static class Program
{
    static readonly Dictionary<string, Action<string[]>> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frame"] = FrameBench.Run,
        ["text"] = TextBench.Run,
        ["widgets"] = WidgetBench.Run,
        ["input"] = InputBench.Run,
        ["cloud"] = CloudBench.Run,
        ["busy"] = BusyBench.Run,
        ["game"] = GameBench.Run,
        ["home"] = HomeBench.Run,
        ["blog"] = BlogBench.Run,
        ["pictures"] = PictureBench.Run,
        ["start"] = StartBench.Run,
        ["picker"] = PickerBench.Run,
        ["switches"] = SwitchBench.Run,
    };

    public static int Main(string[] args)
    {
        // Reports read the same on every machine: decimal points, not the locale's commas.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // As the app does: the memory measured is the memory the app would hold.
        Kivo.Engine.Core.NativeHeap.MapLargeBlocks();
        // The start bench's child: one scene switch in a fresh process.
        if (args.Length > 0 && args[0] == "switch")
        {
            StartBench.SwitchChild(args.Skip(1).ToArray());
            return 0;
        }
        // The switches bench's child: the whole app in a fresh process.
        if (args.Length > 0 && args[0] == "switches-child")
        {
            SwitchBench.ChildRun(args.Skip(1).ToArray());
            return 0;
        }
        var names = args.Length > 0 && args[0] != "all" ? new[] { args[0] } : Benches.Keys.ToArray();
        foreach (var name in names)
        {
            if (!Benches.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", Benches.Keys)}");
                return 2;
            }
            run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
