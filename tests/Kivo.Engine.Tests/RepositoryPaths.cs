/*
 * Walks up from the test binaries' folder until a parent holds the app's content folder, so tests
 * do not depend on the output depth; throws when even the root has none.
 */
namespace Kivo.Engine.Tests;

/// <summary>Finds files of the repository from the test's output folder.</summary>
internal static class RepositoryPaths
{
    public static string AppContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "src", "Kivo.App", "content");
                if (Directory.Exists(content)) return content;
            }
            throw new DirectoryNotFoundException("src/Kivo.App/content not found above " + AppContext.BaseDirectory);
        }
    }
}
