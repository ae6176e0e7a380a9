namespace Kivo.Testing;

/// <summary>Finds files of the repository (fixtures, content) from a test's output folder.</summary>
public static class RepositoryFiles
{
    /// <summary>The repository's root: the first folder above the test's output that holds the solution.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zorvanta.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("Zorvanta.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A path below the repository's root, e.g. Path("tests", "Kivo.Services.Tests", "fixtures").</summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);
}
