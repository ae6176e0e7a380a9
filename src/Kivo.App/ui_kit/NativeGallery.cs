using Kivo.Engine.Core;
using Kivo.Engine.Storage;

namespace Kivo.App.ui_kit;

/// <summary>Whether the app may read the owner's pictures.</summary>
public enum GalleryAccess
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

/// <summary>
/// The gallery on the desktop: the system's file dialog where the desktop offers one, else the
/// app's own picker (<see cref="PicturePicker"/>) on the pictures folder. Reading the owner's own
/// files needs no permission here. One pick at a time.
/// </summary>
public sealed class NativeGallery : Component
{
    public PicturePicker? picker;

    /// <summary>Where picking starts; none is the user's pictures folder.</summary>
    public string? picturesDirectory;

    bool busy;

    public bool IsMediaPickerBusy() => busy;

    public Task<GalleryAccess> RequestPermissionAsync() => Task.FromResult(GalleryAccess.Granted);

    public string PicturesFolder => string.IsNullOrEmpty(picturesDirectory) ? DefaultPicturesFolder() : picturesDirectory;

    /// <summary>
    /// Asks the owner for one image; <paramref name="callback"/> gets its path, or an empty text when
    /// the owner cancelled. The mime filter and title are those of a phone's gallery; the desktop
    /// offers JPEG, PNG and WebP files.
    /// </summary>
    public void GetImageFromGallery(Action<string> callback, string title = "", string mime = "image/*")
    {
        if (busy) throw new InvalidOperationException("The gallery is already picking.");
        busy = true;
        var folder = PicturesFolder;
        void Answer(string? path)
        {
            busy = false;
            callback(path ?? "");
        }
        if (Engine.FileDialog is { } dialog)
        {
            dialog.ShowOpenFile([new FileDialogFilter("Photos", string.Join(';', PhotoFile.Extensions))], EndsInSeparator(folder), result =>
            {
                if (!result.IsUnavailable) Answer(result.Path);
                else
                {
                    Log.Info("No file dialog on this desktop (" + result.Error + "); choosing in the app.");
                    OpenPicker(folder, Answer);
                }
            });
            return;
        }
        OpenPicker(folder, Answer);
    }

    void OpenPicker(string folder, Action<string?> answer)
    {
        if (picker is null || IsDestroyed)
        {
            Log.Warning("No picture picker is configured; nothing was picked.");
            answer(null);
            return;
        }
        picker.Open(folder, answer);
    }

    static string EndsInSeparator(string folder) =>
        folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;

    /// <summary>The user's pictures folder (as the desktop names it), else the home folder.</summary>
    public static string DefaultPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }
}
