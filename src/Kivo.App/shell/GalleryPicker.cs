using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell;

/// <summary>The answer to a request for access to the user's pictures.</summary>
public enum GalleryAccess { Denied = 0, Granted = 1, ShouldAsk = 2 }

/// <summary>
/// The desktop's gallery: the pictures of the user's pictures folder (a setting), shown in a sheet
/// of thumbnails to pick one from. The desktop asks no permission, so it is always granted.
/// </summary>
public sealed class GalleryPicker
{
    public const int SortOrder = 120;
    public const int ThumbnailSide = 256;
    public const int MaxListed = 60;

    static readonly string[] Extensions = [".jpg", ".jpeg", ".png", ".webp", ".bmp", ".gif"];

    Node? sheet;
    readonly List<Picture> thumbnails = new();
    Action<string>? pending;

    public GalleryPicker(string picturesFolder) => PicturesFolder = picturesFolder;

    /// <summary>Where the pictures are taken from.</summary>
    public string PicturesFolder { get; set; }

    /// <summary>True while the sheet is open.</summary>
    public bool IsBusy => sheet is { IsDestroyed: false };

    /// <summary>The user's pictures folder of this desktop: XDG_PICTURES_DIR, else ~/Pictures.</summary>
    public static string DefaultFolder =>
        Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } xdg ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");

    public static Task<GalleryAccess> RequestPermissionAsync() => Task.FromResult(GalleryAccess.Granted);

    /// <summary>The picture files of the folder, newest first.</summary>
    public IReadOnlyList<string> Files()
    {
        try
        {
            if (!Directory.Exists(PicturesFolder)) return [];
            return new DirectoryInfo(PicturesFolder).EnumerateFiles()
                .Where(f => Extensions.Contains(f.Extension.ToLowerInvariant()))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(MaxListed).Select(f => f.FullName).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[GalleryPicker] Cannot list " + PicturesFolder + ": " + ex.Message);
            return [];
        }
    }

    /// <summary>Opens the sheet; the callback gets the chosen file's path, or an empty path when the user closes it.</summary>
    public void GetImageFromGallery(Action<string> callback, string title = "", string mime = "image/*")
    {
        if (IsBusy) return;
        pending = callback;
        sheet = BuildSheet(string.IsNullOrEmpty(title) ? LocalizationHelper.GetLocalizedString("gallery_title") : title);
    }

    /// <summary>Closes the sheet as the user's cancel would.</summary>
    public void Cancel() => Finish("");

    /// <summary>Loads a picked file at most <paramref name="maxSize"/> pixels on its longer side; nothing when it is not a picture.</summary>
    public static Picture? LoadImageAtPath(string path, int maxSize) => ImageCodec.LoadFile(path, maxSize);

    void Finish(string path)
    {
        foreach (var thumbnail in thumbnails) thumbnail.Destroy();
        thumbnails.Clear();
        Node.Destroy(sheet);
        sheet = null;
        var callback = pending;
        pending = null;
        callback?.Invoke(path);
    }

    Node BuildSheet(string title)
    {
        var canvas = UIFactory.CreateCanvas("GalleryPicker", SortOrder);
        var shade = UIFactory.CreateImage(canvas.Node, "Shade", new SKColor(0, 0, 0, 140));
        UIFactory.Stretch(shade.LayoutRect);

        var panel = UIFactory.CreateImage(canvas.Node, "Sheet", KivoColors.White);
        panel.CornerRadius = 40;
        UIFactory.Stretch(panel.LayoutRect, 0, 0, 360, -40);

        var heading = UIFactory.CreateText(panel.Node, "Title", title, 48, KivoColors.DarkGray);
        heading.Bold = true;
        heading.AutoSize = true;
        heading.MinFontSize = 30;
        heading.Wrap = false;
        heading.VerticalAlignment = VerticalAlign.Middle;
        heading.RaycastTarget = false;
        UIFactory.Place(heading.LayoutRect, new Vector2(0, 1), new Vector2(48, -24), new Vector2(700, 120), new Vector2(0, 1));

        var close = UIFactory.CreateButton(panel.Node, "Cancel", LocalizationHelper.GetLocalizedString("gallery_cancel"), new Vector2(240, 120), KivoColors.LightBlue92, KivoColors.DarkGray, 36);
        UIFactory.Place(close.LayoutRect, new Vector2(1, 1), new Vector2(-40, -24), new Vector2(240, 120), new Vector2(1, 1));
        close.OnClick.AddListener(Cancel);

        var files = Files();
        if (files.Count == 0)
        {
            var empty = UIFactory.CreateText(panel.Node, "Empty", LocalizationHelper.GetLocalizedString("gallery_empty").Replace("{0}", PicturesFolder, StringComparison.Ordinal), 36, KivoColors.MediumGrayPurple);
            empty.Alignment = TextAlign.Center;
            empty.RaycastTarget = false;
            UIFactory.Stretch(empty.LayoutRect, 64, 64, 200, 200);
            return canvas.Node;
        }

        var scroll = UIFactory.CreateScrollView(panel.Node, "Pictures", new Vector2(1000, 1000));
        UIFactory.Stretch(scroll.LayoutRect, 40, 40, 168, 80);
        var content = scroll.Content!;
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300, 300);
        grid.Spacing = new Vector2(20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var fitter = content.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        foreach (var file in files)
        {
            var thumbnail = ImageCodec.LoadFile(file, ThumbnailSide);
            var cell = UIFactory.CreateImage(content.Node, Path.GetFileName(file), KivoColors.VeryLightWhite);
            cell.CornerRadius = 24;
            if (thumbnail != null)
            {
                thumbnails.Add(thumbnail);
                var square = Math.Min(thumbnail.Width, thumbnail.Height);
                cell.Sprite = Sprite.Create(thumbnail, new PixelRect((thumbnail.Width - square) / 2, (thumbnail.Height - square) / 2, square, square), new Vector2(0.5f, 0.5f));
                cell.Color = SKColors.White;
            }
            var pick = cell.Node.AddComponent<Button>();
            var chosen = file;
            pick.OnClick.AddListener(() => Finish(chosen));
        }
        return canvas.Node;
    }
}
