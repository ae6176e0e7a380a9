using System.Text.RegularExpressions;

namespace Zorvanta.Tests;

/// <summary>
/// The app's top-level folders (shell, cloud, cats, ui_kit, games, ...) use each other in one
/// direction only: no folder reaches, directly or through others, back into itself, and the scenes'
/// compositions sit above everything. A folder's uses are read from the source: its `using Kivo.App.X`
/// lines (plain, static and aliased), fully qualified `Kivo.App.X.` names in its code, and names
/// qualified from a folder on (`ads.BannerHolder`) when that folder declares the type.
/// </summary>
public sealed partial class AppFolderCycleTests
{
    const string AppFolder = "src/Kivo.App";

    [Fact]
    public void The_app_folders_use_each_other_without_a_cycle()
    {
        var graph = FolderGraph(AppSources());

        var cycles = Cycles(graph).Select(cycle => Describe(cycle, graph)).ToList();

        Assert.True(cycles.Count == 0, "The app's folders form cycles:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void Nothing_outside_the_scenes_uses_them()
    {
        var graph = FolderGraph(AppSources());

        var users = graph.Where(folder => folder.Key != "scenes" && folder.Value.ContainsKey("scenes"))
            .Select(folder => folder.Key + " (" + folder.Value["scenes"] + ")").ToList();

        Assert.True(users.Count == 0, "The scenes compose the app; these folders use them: " + string.Join(", ", users));
    }

    [Fact]
    public void Each_namespace_follows_its_folder()
    {
        var wrong = AppSources()
            .Select(source => (source.Path, Declared: NamespaceLine().Match(source.Text).Groups[1].Value, Expected: "Kivo.App." + string.Join('.', FolderParts(source.Path))))
            .Where(file => file.Declared != file.Expected)
            .Select(file => $"{file.Path}: {file.Declared} (expected {file.Expected})")
            .ToList();

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    public static TheoryData<string, string?> Fixtures => new()
    {
        // Through a using line and back through a fully qualified name.
        { "shell/A.cs:using Kivo.App.cloud.auth;|cloud/auth/B.cs:var run = Kivo.App.shell.run.AppRun.Current;", "cloud -> shell -> cloud" },
        // Three folders round, one of them through a static using.
        { "ui_kit/A.cs:using static Kivo.App.content.ArtKit;|content/B.cs:using Kivo.App.shell;|shell/C.cs:using Kivo.App.ui_kit;", "content -> shell -> ui_kit -> content" },
        // Aliases count; comments, strings and a folder's own namespaces do not.
        { "ads/A.cs:using Banner = Kivo.App.scenes.X;|scenes/B.cs:using Kivo.App.ads;", "ads -> scenes -> ads" },
        { "ads/A.cs:// Kivo.App.scenes.AdsShell builds this\nvar s = \"Kivo.App.scenes.X\";|scenes/B.cs:using Kivo.App.ads;", null },
        { "cloud/auth/A.cs:using Kivo.App.cloud.data;|cloud/data/B.cs:using Kivo.App.cloud.auth;", null },
        // A name qualified from the folder on, inside the app's namespace.
        { "scenes/A.cs:var holder = AddComponent<ads.BannerHolder>();|ads/BannerHolder.cs:using Kivo.App.scenes; class BannerHolder { }", "ads -> scenes -> ads" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_reader_finds_the_cycle_of_a_small_app(string files, string? cycle)
    {
        var sources = files.Split('|').Select(file => file.Split(':', 2)).Select(pair => (Path: pair[0], Text: pair[1]));

        var graph = FolderGraph(sources);

        Assert.Equal(cycle is null ? Array.Empty<string>() : new[] { cycle }, Cycles(graph).Select(found => string.Join(" -> ", found)));
    }

    /// <summary>Every source file of the app, its path relative to the app's folder with forward slashes.</summary>
    static IEnumerable<(string Path, string Text)> AppSources()
    {
        var app = Path.Combine(RepositoryRoot(), AppFolder);
        return Directory.EnumerateFiles(app, "*.cs", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(app, file).Replace('\\', '/'))
            .Where(file => !file.StartsWith("bin/", StringComparison.Ordinal) && !file.StartsWith("obj/", StringComparison.Ordinal))
            .OrderBy(file => file, StringComparer.Ordinal)
            .Select(file => (file, File.ReadAllText(Path.Combine(app, file))));
    }

    static string[] FolderParts(string path) => path.Split('/')[..^1];

    /// <summary>Each top-level folder, the folders it uses and, for the message, the first file that does.</summary>
    static SortedDictionary<string, SortedDictionary<string, string>> FolderGraph(IEnumerable<(string Path, string Text)> sources)
    {
        var files = sources
            .Where(source => FolderParts(source.Path).Length > 0)
            .Select(source => (source.Path, Folder: FolderParts(source.Path)[0], Code: Comment().Replace(StringLiteral().Replace(source.Text, "\"\""), "")))
            .ToList();
        // Inside the app's namespace a folder's types can also be named from the folder on
        // (`ads.BannerHolder`); such a name counts when the folder declares the type.
        var declared = files.SelectMany(file => TypeDeclaration().Matches(file.Code).Select(type => (file.Folder, Type: type.Groups[1].Value))).ToHashSet();
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (path, folder, code) in files)
        {
            if (!graph.TryGetValue(folder, out var uses)) graph[folder] = uses = new(StringComparer.Ordinal);
            var used = AppReference().Matches(code).Select(use => use.Groups[1].Value)
                .Concat(FolderQualifiedName().Matches(code).Where(name => declared.Contains((name.Groups[1].Value, name.Groups[2].Value))).Select(name => name.Groups[1].Value));
            foreach (var other in used)
                if (other != folder && other != "Tests") uses.TryAdd(other, path);
        }
        return graph;
    }

    /// <summary>One cycle per group of folders that reach each other, each starting at its first folder by name.</summary>
    static List<List<string>> Cycles(SortedDictionary<string, SortedDictionary<string, string>> graph)
    {
        var cycles = new List<List<string>>();
        var settled = new HashSet<string>(StringComparer.Ordinal);
        foreach (var start in graph.Keys)
        {
            if (settled.Contains(start)) continue;
            var path = ShortestPathBack(start, graph);
            if (path is null) continue;
            cycles.Add(path);
            foreach (var folder in path) settled.Add(folder);
        }
        return cycles;
    }

    /// <summary>The shortest walk from a folder through its uses back to itself, or null when there is none.</summary>
    static List<string>? ShortestPathBack(string start, SortedDictionary<string, SortedDictionary<string, string>> graph)
    {
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var waiting = new Queue<string>();
        waiting.Enqueue(start);
        while (waiting.TryDequeue(out var folder))
        {
            if (!graph.TryGetValue(folder, out var uses)) continue;
            foreach (var used in uses.Keys)
            {
                if (used == start)
                {
                    var path = new List<string> { start };
                    for (var at = folder; at != start; at = cameFrom[at]) path.Insert(1, at);
                    path.Add(start);
                    return path;
                }
                if (cameFrom.TryAdd(used, folder)) waiting.Enqueue(used);
            }
        }
        return null;
    }

    static string Describe(List<string> cycle, SortedDictionary<string, SortedDictionary<string, string>> graph) =>
        string.Join(" -> ", cycle) + "  (" + string.Join("; ", cycle.Zip(cycle.Skip(1), (from, to) => $"{from} -> {to} in {graph[from][to]}")) + ")";

    static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Zorvanta.sln"))) directory = directory.Parent;
        Assert.NotNull(directory);
        return directory!.FullName;
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A using line (plain, static or aliased) or a qualified name in the code: both name the folder.
    [GeneratedRegex(@"(?<![\w.])Kivo\.App\.(\w+)")]
    private static partial Regex AppReference();

    [GeneratedRegex(@"(?<![\w.])([a-z_]\w*)(?:\.[a-z_]\w*)*\.([A-Z]\w*)")]
    private static partial Regex FolderQualifiedName();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\],?. ]+?)\s+([A-Z]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"@""(?:[^""]|"""")*""|""(?:\\.|[^""\\\n])*""")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"/\*.*?\*/|//[^\n]*", RegexOptions.Singleline)]
    private static partial Regex Comment();
}
