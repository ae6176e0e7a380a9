namespace Kivo.Testing;

/// <summary>
/// A fresh folder of its own under the system's temporary folder, deleted with everything in it
/// when disposed; what a test writes (data directories, clouds, pictures) goes here.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="label">Part of the folder's name, so a folder left by a crashed run says which test made it.</param>
    public TempFolder(string label = "test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kivo-" + label + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder (nothing is created).</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public override string ToString() => Path;

    public void Dispose()
    {
        // A file still held open by a component that outlives the test must not fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
