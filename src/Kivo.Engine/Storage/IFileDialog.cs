namespace Kivo.Engine.Storage;

/// <summary>A kind of file the dialog offers, with its extensions ("jpg;jpeg;png").</summary>
public sealed record FileDialogFilter(string Name, string Extensions);

/// <summary>What the dialog answered: a chosen path, nothing (the user cancelled), or why no dialog could be shown.</summary>
public sealed record FileDialogResult(string? Path, string? Error)
{
    public static FileDialogResult Cancelled { get; } = new(null, null);

    public bool IsChosen => Path is not null;

    /// <summary>No dialog could be shown here; the caller offers its own way to pick.</summary>
    public bool IsUnavailable => Path is null && Error is not null;
}

/// <summary>The system's own dialog for choosing a file, where the desktop has one.</summary>
public interface IFileDialog
{
    /// <summary>Shows the open-file dialog; the answer arrives on the main thread, once.</summary>
    void ShowOpenFile(IReadOnlyList<FileDialogFilter> filters, string? defaultLocation, Action<FileDialogResult> done);
}
