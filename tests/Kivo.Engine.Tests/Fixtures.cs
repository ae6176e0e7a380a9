using Kivo.Testing;

namespace Kivo.Engine.Tests;

/// <summary>
/// The engine tests' own string tables (tests/Kivo.Engine.Tests/fixtures), so they keep passing
/// whatever the app's texts become.
/// </summary>
internal static class Fixtures
{
    /// <summary>The table every fixture folder holds.</summary>
    public const string Table = "TestStrings";

    /// <summary>
    /// A content folder whose "localization" folder holds the tables: "two-languages" (English and
    /// German, with a key only English has) or "fourteen-languages" (a name and a line in each).
    /// </summary>
    public static string Content(string name) => RepositoryFiles.Path("tests", "Kivo.Engine.Tests", "fixtures", name);
}
