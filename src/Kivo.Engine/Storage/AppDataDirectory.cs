namespace Kivo.Engine.Storage;

/// <summary>The app's private data directory, with atomic writes.</summary>
public sealed class AppDataDirectory
{
    public AppDataDirectory(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);
}
