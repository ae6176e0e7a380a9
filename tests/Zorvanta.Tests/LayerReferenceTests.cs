/*
 * Reads the project files as XML and follows their ProjectReference items from a starting project
 * to everything it can reach. The first test takes pairs of projects and fails when the forbidden
 * one is reached or when a reached project compiles a source from its folder. The second test
 * guards the walk itself, since a walk that found nothing would let the first one pass. Paths are
 * made absolute from the repository root, so they can be compared as plain text.
 */
using System.Xml.Linq;

namespace Zorvanta.Tests;

/// <summary>
/// The layers stay apart: the services know no engine and the engine knows neither the services nor
/// the app, directly or through another project, nor by compiling one of their source files; the
/// services' tests, like the services, run without the app and the engine.
/// </summary>
public sealed class LayerReferenceTests
{
    /// <summary>
    /// Each pair holds the project to start from and the one it must not reach, both relative to
    /// the repository root.
    /// </summary>
    public static TheoryData<string, string> ForbiddenReferences => new()
    {
        { "src/Kivo.Services/Kivo.Services.csproj", "src/Kivo.Engine/Kivo.Engine.csproj" },
        { "src/Kivo.Services/Kivo.Services.csproj", "src/Kivo.Desktop/Kivo.Desktop.csproj" },
        { "src/Kivo.Engine/Kivo.Engine.csproj", "src/Kivo.Services/Kivo.Services.csproj" },
        { "src/Kivo.Engine/Kivo.Engine.csproj", "src/Kivo.App/Kivo.App.csproj" },
        { "src/Kivo.Engine/Kivo.Engine.csproj", "src/Zorvanta/Zorvanta.csproj" },
        { "tests/Kivo.Services.Tests/Kivo.Services.Tests.csproj", "src/Kivo.App/Kivo.App.csproj" },
        { "tests/Kivo.Services.Tests/Kivo.Services.Tests.csproj", "src/Kivo.Engine/Kivo.Engine.csproj" },
    };

    [Theory]
    [MemberData(nameof(ForbiddenReferences))]
    public void A_layer_does_not_reference_the_project_it_must_not_know(string project, string forbidden)
    {
        var root = RepositoryRoot();
        var forbiddenPath = Path.GetFullPath(Path.Combine(root, forbidden));
        var reached = ReachableProjects(Path.GetFullPath(Path.Combine(root, project)));

        Assert.DoesNotContain(forbiddenPath, reached);
        // The closing separator keeps the match to this very folder: without it, src/Kivo.App
        // would also match a sibling such as src/Kivo.AppTools.
        var forbiddenFolder = Path.GetDirectoryName(forbiddenPath)! + Path.DirectorySeparatorChar;
        foreach (var reachedProject in reached)
            Assert.DoesNotContain(CompiledSources(reachedProject), source => source.StartsWith(forbiddenFolder, StringComparison.Ordinal));
    }

    [Fact]
    public void The_reference_walk_sees_references_through_other_projects()
    {
        var root = RepositoryRoot();
        var reached = ReachableProjects(Path.Combine(root, "src/Zorvanta/Zorvanta.csproj"));

        Assert.Contains(Path.Combine(root, "src/Kivo.Engine/Kivo.Engine.csproj"), reached);
        Assert.Contains(Path.Combine(root, "src/Kivo.Services/Kivo.Services.csproj"), reached);
    }

    /// <summary>The project itself and every project it references, directly or not.</summary>
    static HashSet<string> ReachableProjects(string project)
    {
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var waiting = new Stack<string>();
        waiting.Push(project);
        while (waiting.TryPop(out var next))
        {
            // A project already seen is skipped, so shared references are read once and a circle
            // of references still ends.
            if (!reached.Add(next)) continue;
            foreach (var include in Items(next, "ProjectReference")) waiting.Push(include);
        }
        return reached;
    }

    static IEnumerable<string> CompiledSources(string project) => Items(project, "Compile");

    static IEnumerable<string> Items(string project, string itemName)
    {
        // A missing project fails the test here instead of passing as one without references.
        Assert.True(File.Exists(project), project + " does not exist.");
        var folder = Path.GetDirectoryName(project)!;
        // Items without an Include give null and are dropped by OfType. Backslashes are turned
        // round because they do not separate folders on every platform.
        return XDocument.Load(project).Descendants(itemName)
            .Select(item => (string?)item.Attribute("Include"))
            .OfType<string>()
            .Select(include => Path.GetFullPath(Path.Combine(folder, include.Replace('\\', '/'))));
    }

    static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the one holding Zorvanta.sln; past the top the
        // directory is null and the assertion fails.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Zorvanta.sln"))) directory = directory.Parent;
        Assert.NotNull(directory);
        return directory!.FullName;
    }
}
