/*
 * Lets the user browse folders and answers one path, or null on Cancel, through the callback given
 * to Open. Build makes the screen once and leaves it hidden; each Open then runs until Answer,
 * which hides it again. Tile presses, the up button and the location field lead either to
 * ShowFolder, which replaces the tiles and restarts the preview routine, or to Answer. The tile
 * list, the preview pictures and the pending callback are shared state: Clear empties the first
 * two together, and the callback is set only while the picker is open.
 */
using System.Collections;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// The app's own picker of photo files, for desktops that show no file dialog: the folders and the
/// JPEG, PNG and WebP files of a folder (the pictures folder first) as tiles with small previews.
/// A folder tile opens it, the up button its parent, and the location field takes a folder or a
/// file typed in; a photo tile answers its path, Cancel answers nothing. Previews load one per frame.
/// </summary>
public sealed class PicturePicker : Component
{
    /// <summary>Entries listed at most, folders first.</summary>
    public const int MaxEntries = 240;
    /// <summary>
    /// Used both for the cell width in OnLateUpdate and for the grid's fixed column count in Build,
    /// so the two stay in step.
    /// </summary>
    public const int Columns = 3;
    /// <summary>
    /// Passed to PhotoFile.Load as the size limit, which keeps a folder full of large photos from
    /// being held at full size.
    /// </summary>
    public const int ThumbnailSize = 256;
    const float Gap = 24;
    /// <summary>
    /// Height of the name strip under each tile's face; OnLateUpdate adds it to the cell and
    /// AddTile keeps the face out of it.
    /// </summary>
    const float LabelHeight = 72;

    public Node? root;
    public InputField? locationField;
    public Button? buttonUp;
    public Button? buttonCancel;
    public ScrollView? scroll;
    public GridLayoutGroup? grid;
    public Text? textEmpty;

    /// <summary>Builds the tiles; set by <see cref="Build"/>.</summary>
    public string table = "";

    /// <summary>
    /// The picker owns these pictures: LoadPreviews adds them, and FreePreviews gives them up when
    /// the tiles go or the picker is destroyed.
    /// </summary>
    readonly List<Picture> previews = new();
    /// <summary>
    /// The caller waiting for a path. Non-null exactly while the picker is open, which is what
    /// IsOpen reads.
    /// </summary>
    Action<string?>? answer;

    public bool IsOpen => answer is not null;

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The tiles shown: (path, is a folder), in order.</summary>
    public IReadOnlyList<(string Path, bool IsFolder, Button Tile)> Entries => entries;

    readonly List<(string Path, bool IsFolder, Button Tile)> entries = new();

    /// <summary>
    /// A control that is still null when this runs gets no listener, as nothing attaches one later.
    /// </summary>
    protected override void OnCreated()
    {
        buttonUp?.OnClick.AddListener(Up);
        buttonCancel?.OnClick.AddListener(Cancel);
        locationField?.OnEndEdit.AddListener((text, reason) =>
        {
            // Editing can end for other reasons than Submit; those leave the folder and the tiles
            // as they are.
            if (reason == EndEditReason.Submit) Go(text);
        });
    }

    protected override void OnDestroyed() => FreePreviews();

    // The tiles share the grid's width between three columns, whatever the window's width.
    protected override void OnLateUpdate()
    {
        if (grid is null) return;
        var width = grid.LayoutRect.Size.X;
        // Without a width the side would come out negative, so the cell waits until the grid has
        // been laid out.
        if (width <= 0) return;
        // Three columns have two gaps between them: a width of 1008 gives (1008 - 48) / 3 = 320,
        // so a cell is 320 by 392 with its label.
        var side = (width - (Columns - 1) * Gap) / Columns;
        var cell = new Vector2(side, side + LabelHeight);
        if (grid.CellSize != cell) grid.CellSize = cell;
    }

    /// <summary>Opens on a folder (the home folder when it is missing); <paramref name="chosen"/> gets a path, or none when cancelled.</summary>
    public void Open(string folder, Action<string?> chosen)
    {
        // A second Open would overwrite the first caller's callback, and that caller would never
        // hear back.
        if (IsOpen) throw new InvalidOperationException("The picker is already open.");
        answer = chosen;
        // Shown before ShowFolder, because that starts the preview routine on this component,
        // whose node Build also uses as the root.
        root?.SetActive(true);
        root?.SetAsLastSibling();
        ShowFolder(Directory.Exists(folder) ? folder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    public void Cancel() => Answer(null);

    public void Up()
    {
        // At the top of a drive there is no parent, and the press does nothing.
        if (Directory.GetParent(Folder) is { } parent) ShowFolder(parent.FullName);
    }

    /// <summary>Goes to a typed folder, or answers a typed photo file; "~" is the home folder, a relative path counts from the folder shown.</summary>
    public void Go(string typed)
    {
        var text = typed.Trim();
        if (text.Length == 0) return;
        // "~" and "~/" both become the home folder itself, and "~/Pictures" becomes its Pictures
        // folder. A name such as "~old" is not expanded and counts as a relative path.
        if (text == "~" || text.StartsWith("~/", StringComparison.Ordinal))
            text = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), text.Length > 2 ? text[2..] : "");
        // A relative path is tried from the folder shown first, then from the process's current
        // directory. With "/home/a" shown, "trip" means "/home/a/trip" before anything else. For
        // an absolute path both candidates are the same.
        foreach (var candidate in new[] { Path.GetFullPath(text, Folder.Length > 0 ? Folder : Directory.GetCurrentDirectory()), Path.GetFullPath(text) })
        {
            if (Directory.Exists(candidate))
            {
                ShowFolder(candidate);
                return;
            }
            // An existing file without a photo extension is not answered; it falls through to the
            // not-found message.
            if (File.Exists(candidate) && PhotoFile.HasPhotoExtension(candidate))
            {
                Answer(candidate);
                return;
            }
        }
        // Nothing matched: the tiles and the folder stay, and the label for empty folders is
        // borrowed for the message. The next ShowFolder puts its usual text back.
        if (textEmpty != null)
        {
            textEmpty.Node.GetComponent<Kivo.Engine.Localization.LocalizedText>()!.reference = new(table, "photo_picker_not_found");
            textEmpty.Node.GetComponent<Kivo.Engine.Localization.LocalizedText>()!.Refresh();
            textEmpty.Node.SetActive(true);
        }
    }

    /// <summary>Answers the path of a tile: a folder opens, a photo is chosen.</summary>
    public void Choose(string path, bool isFolder)
    {
        if (isFolder) ShowFolder(path);
        else Answer(path);
    }

    void Answer(string? path)
    {
        // The callback is taken out and cleared first and called last, when the tiles are gone and
        // the screen is hidden. IsOpen is then already false, so the callback may open the picker
        // again, and a repeated Cancel calls nobody.
        var chosen = answer;
        answer = null;
        StopAllRoutines();
        Clear();
        root?.SetActive(false);
        chosen?.Invoke(path);
    }

    void ShowFolder(string folder)
    {
        // Kept as a full path, since Go uses it as the base for relative paths and such a base
        // must be fully qualified.
        Folder = Path.GetFullPath(folder);
        locationField?.SetTextWithoutNotify(Folder);
        Clear();
        var found = List(Folder);
        foreach (var (path, isFolder) in found) AddTile(path, isFolder);
        if (textEmpty != null)
        {
            var binding = textEmpty.Node.GetComponent<Kivo.Engine.Localization.LocalizedText>()!;
            binding.reference = new(table, "photo_picker_empty");
            binding.Refresh();
            // Folders do not count here: a folder with five subfolders and no photo shows its
            // tiles and the message too.
            textEmpty.Node.SetActive(!found.Any(e => !e.IsFolder));
        }
        if (scroll != null) scroll.VerticalNormalizedPosition = 1;
        // The routine of the previous folder must end before the new one starts, or it would go on
        // loading previews for tiles that Clear has destroyed.
        StopAllRoutines();
        StartRoutine(LoadPreviews());
    }

    /// <summary>The visible folders and photo files (plain files only: a pipe or device would hang or flood the reading) of a folder, folders first, each by name; unreadable parts are left out.</summary>
    public static List<(string Path, bool IsFolder)> List(string folder)
    {
        var result = new List<(string, bool)>();
        try
        {
            var info = new DirectoryInfo(folder);
            // These queries are lazy, so sorting and most of the reading happen in the AddRange
            // calls below, still inside the try. If reading the files fails there, the folders
            // already added are kept.
            var folders = info.EnumerateDirectories().Where(d => !d.Name.StartsWith('.') && !d.Attributes.HasFlag(FileAttributes.Hidden))
                .OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase);
            // The name tests come first, so RegularFile.Is is asked only about files that could be
            // listed.
            var files = info.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && PhotoFile.HasPhotoExtension(f.Name) && RegularFile.Is(f.FullName))
                .OrderBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase);
            result.AddRange(folders.Select(d => (d.FullName, true)));
            result.AddRange(files.Select(f => (f.FullName, false)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning("Picker: cannot list " + folder + ": " + ex.Message);
        }
        // The cut comes after folders and files are joined, so files give way first: 200 folders
        // and 100 photos leave all the folders and 40 photos.
        return result.Count > MaxEntries ? result.GetRange(0, MaxEntries) : result;
    }

    /// <summary>Loads the previews one per frame, so the picker answers while a folder of large photos loads.</summary>
    IEnumerator LoadPreviews()
    {
        // The loop spans many frames, so it walks a copy; a change to the list during the loop
        // would otherwise make the enumeration throw.
        foreach (var (path, isFolder, tile) in entries.ToArray())
        {
            // Skipped without a yield, so folders cost no frames: 30 folders and 10 photos take 10
            // frames.
            if (isFolder) continue;
            var load = PhotoFile.Load(path, ThumbnailSize);
            if (load.Picture is { } preview)
            {
                // Recorded as owned before it is shown, so it is freed with the rest even if the
                // tile has no PhotoView to take it.
                previews.Add(preview);
                tile.Node.GetComponentInChildren<PhotoView>()?.Show(preview);
            }
            else MarkUnreadable(tile);
            yield return null;
        }
    }

    /// <summary>Names the files whose pictures could not be read, so they do not look like white photos.</summary>
    public IEnumerable<string> UnreadablePaths => entries.Where(e => e.Tile.Node.Find("Unreadable") is not null).Select(e => e.Path);

    // A tile whose preview could not be made shows a broken picture and says it cannot be opened.
    void MarkUnreadable(Button tile)
    {
        // UnreadablePaths finds failed tiles by this node name, directly under the button's node;
        // change both together.
        var mark = UIFactory.CreateRect(tile.Node, "Unreadable");
        UIFactory.Stretch(mark);
        var icon = UIFactory.CreateRect(mark.Node, "Icon").Node.AddComponent<DrawnPicture>();
        icon.Color = KivoColors.MediumGrayPurple;
        icon.Painter = BrokenPainter;
        icon.RaycastTarget = false;
        // The icon and the text share the face by fractions of its height: the icon takes 0.4 to
        // 0.85 and the text 0.08 to 0.38, so they do not overlap at any tile size.
        icon.LayoutRect.AnchorMin = new Vector2(0.3f, 0.4f);
        icon.LayoutRect.AnchorMax = new Vector2(0.7f, 0.85f);
        icon.LayoutRect.OffsetMin = Vector2.Zero;
        icon.LayoutRect.OffsetMax = Vector2.Zero;
        var say = ScreenKit.Label(mark.Node, "Text", table, "photo_picker_unreadable", TextStyle.Caption, KivoColors.MediumGrayPurple, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        say.RaycastTarget = false;
        say.LayoutRect.AnchorMin = new Vector2(0.05f, 0.08f);
        say.LayoutRect.AnchorMax = new Vector2(0.95f, 0.38f);
        say.LayoutRect.OffsetMin = Vector2.Zero;
        say.LayoutRect.OffsetMax = Vector2.Zero;
    }

    static void BrokenPainter(SKCanvas canvas, SKRect box, SKColor ink)
    {
        // The drawing is laid out in a box of 72 units. Taking the smaller side keeps it inside a
        // box that is not square: 144 by 180 gives u = 2 and a frame of 120 by 96.
        var u = Math.Min(box.Width, box.Height) / 72f;
        var frame = SKRect.Create(box.MidX - 30 * u, box.MidY - 24 * u, 60 * u, 48 * u);
        using var stroke = new SKPaint { IsAntialias = true, Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = 5 * u, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
        canvas.DrawRoundRect(frame, 6 * u, 6 * u, stroke);
        canvas.DrawLine(frame.Left + 8 * u, frame.Top + 8 * u, frame.Right - 8 * u, frame.Bottom - 8 * u, stroke);
        canvas.DrawLine(frame.Right - 8 * u, frame.Top + 8 * u, frame.Left + 8 * u, frame.Bottom - 8 * u, stroke);
    }

    /// <summary>
    /// Builds one tile as a face with a name strip below it, and records its button in the entries.
    /// Photo tiles start with an empty PhotoView, which LoadPreviews fills later.
    /// </summary>
    void AddTile(string path, bool isFolder)
    {
        if (grid is null) return;
        var tile = UIFactory.CreateRect(grid.Node, isFolder ? "Folder" : "Photo");
        var face = ScreenKit.Card(tile.Node, "Face", KivoColors.White, 28);
        face.LayoutRect.AnchorMin = new Vector2(0, 0);
        face.LayoutRect.AnchorMax = new Vector2(1, 1);
        // Leaving out the label's height makes the face square, as the cell is side by side +
        // LabelHeight.
        face.LayoutRect.OffsetMin = new Vector2(0, LabelHeight);
        face.LayoutRect.OffsetMax = Vector2.Zero;
        if (isFolder)
        {
            var icon = UIFactory.CreateRect(face.Node, "Icon").Node.AddComponent<DrawnPicture>();
            icon.Color = KivoColors.BrightBlue;
            icon.Painter = FolderPainter;
            UIFactory.Stretch(icon.LayoutRect, 40, 40, 40, 40);
        }
        else
        {
            var photo = UIFactory.CreateRect(face.Node, "Preview").Node.AddComponent<PhotoView>();
            photo.Round = false;
            // The same 28 as the card behind it, so the preview's corners follow the card's.
            photo.CornerRadius = 28;
            photo.RaycastTarget = false;
            UIFactory.Stretch(photo.LayoutRect);
        }
        // A file name is the user's own text, so it goes in literally instead of through the
        // string table.
        var name = ScreenKit.Literal(tile.Node, "Name", Path.GetFileName(path), TextStyle.Caption, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.LayoutRect.AnchorMin = Vector2.Zero;
        name.LayoutRect.AnchorMax = new Vector2(1, 0);
        name.LayoutRect.OffsetMin = Vector2.Zero;
        name.LayoutRect.OffsetMax = new Vector2(0, LabelHeight);
        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.96f;
        button.OnClick.AddListener(() => Choose(path, isFolder));
        entries.Add((path, isFolder, button));
    }

    void Clear()
    {
        // The button sits on the face, so its parent is the whole tile; destroying only the
        // button's node would leave the name behind.
        foreach (var (_, _, tile) in entries) Node.Destroy(tile.Node.Parent);
        entries.Clear();
        FreePreviews();
    }

    void FreePreviews()
    {
        // Free waits while a PhotoView still holds the preview, so the order of destroying tiles
        // and freeing pictures does not matter.
        foreach (var preview in previews) PictureHolders.Free(preview);
        previews.Clear();
    }

    static void FolderPainter(SKCanvas canvas, SKRect box, SKColor ink)
    {
        // Scaled by the width alone, in 72 units; the outline spans 18 to 58 units down from the
        // top.
        var u = box.Width / 72f;
        // A quarter of the ink's opacity for the body, 63 for an opaque ink, with the outline
        // drawn over it at full strength.
        using var paint = new SKPaint { IsAntialias = true, Color = ink.WithAlpha((byte)(ink.Alpha * 0.25f)) };
        using var stroke = new SKPaint { IsAntialias = true, Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = 5 * u, StrokeJoin = SKStrokeJoin.Round };
        using var builder = new SKPathBuilder();
        builder.MoveTo(box.Left + 8 * u, box.Top + 18 * u);
        builder.LineTo(box.Left + 28 * u, box.Top + 18 * u);
        builder.LineTo(box.Left + 34 * u, box.Top + 25 * u);
        builder.LineTo(box.Left + 64 * u, box.Top + 25 * u);
        builder.LineTo(box.Left + 64 * u, box.Top + 58 * u);
        builder.LineTo(box.Left + 8 * u, box.Top + 58 * u);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
        canvas.DrawPath(path, stroke);
    }

    /// <summary>The picker's screen on its own canvas above the app's screens, hidden until opened.</summary>
    public static PicturePicker Build(string table, int sortOrder = 55)
    {
        var canvas = UIFactory.CreateCanvas("PicturePicker", sortOrder);
        ScreenKit.Page(canvas.Node);
        var title = ScreenKit.Label(canvas.Node, "Title", table, "photo_picker_title", TextStyle.Heading, vertical: VerticalAlign.Middle);
        ScreenKit.Top(title.LayoutRect, 72, 120, ScreenKit.Margin, 300);
        var cancel = ScreenKit.TextButton(canvas.Node, "ButtonCancel", table, "photo_picker_cancel", KivoColors.BrightBlue);
        UIFactory.Place(cancel.LayoutRect, new Vector2(1, 1), new Vector2(-24, -72), new Vector2(260, 120));

        var up = UIFactory.CreateImage(canvas.Node, "ButtonUp", KivoColors.White);
        up.CornerRadius = 28;
        // The up button is 120 wide and the location field starts 144 after the margin, which
        // leaves 24 between them. Their row ends at 216 + 120 = 336, above the file list at 372.
        UIFactory.Place(up.LayoutRect, new Vector2(0, 1), new Vector2(ScreenKit.Margin, -216), new Vector2(120, 120), new Vector2(0, 1));
        var upIcon = UIFactory.CreateRect(up.Node, "Icon").Node.AddComponent<DrawnPicture>();
        upIcon.Color = KivoColors.DarkGray;
        upIcon.Painter = UpPainter;
        UIFactory.Stretch(upIcon.LayoutRect, 24, 24, 24, 24);
        var upButton = up.Node.AddComponent<Button>();

        var location = UIFactory.CreateInputField(canvas.Node, "Location", new Vector2(600, 120), "", fontSize: ScreenKit.CaptionSize);
        ScreenKit.Top(location.LayoutRect, 216, 120, ScreenKit.Margin + 144, ScreenKit.Margin);
        location.CaretColor = KivoColors.DarkGray;
        location.SelectionColor = KivoColors.Selection;

        var scroll = UIFactory.CreateScrollView(canvas.Node, "Files", Vector2.Zero);
        UIFactory.Stretch(scroll.LayoutRect, ScreenKit.Margin, ScreenKit.Margin, 372, 0);
        var content = scroll.Content!;
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        grid.Spacing = new Vector2(Gap, Gap);
        grid.Padding = new Padding(0, 0, 8, 96);
        // The content grows with the rows of tiles, which gives the scroll view something to
        // scroll.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var empty = ScreenKit.Label(canvas.Node, "Empty", table, "photo_picker_empty", TextStyle.Body, KivoColors.MediumGrayPurple, align: TextAlign.Center);
        ScreenKit.Top(empty.LayoutRect, 420, 200);

        var picker = canvas.Node.AddComponent<PicturePicker>();
        picker.root = canvas.Node;
        // Needed before the picker opens: the empty, not-found and unreadable messages are all
        // looked up in this table.
        picker.table = table;
        picker.locationField = location;
        picker.buttonUp = upButton;
        picker.buttonCancel = cancel;
        picker.scroll = scroll;
        picker.grid = grid;
        picker.textEmpty = empty;
        // Escape goes the same way as the Cancel button, so the caller gets its null answer.
        Dismissable.On(canvas.Node, escape: picker.Cancel);
        canvas.Node.SetActive(false);
        return picker;
    }

    static void UpPainter(SKCanvas canvas, SKRect box, SKColor ink)
    {
        var u = box.Width / 72f;
        using var stroke = new SKPaint { IsAntialias = true, Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = 6 * u, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        // The shaft runs from 58 units up to 14, where the head's two strokes meet; each goes 18
        // units out and 18 down, so they slope at 45 degrees.
        canvas.DrawLine(box.MidX, box.Top + 58 * u, box.MidX, box.Top + 14 * u, stroke);
        using var builder = new SKPathBuilder();
        builder.MoveTo(box.MidX - 18 * u, box.Top + 32 * u);
        builder.LineTo(box.MidX, box.Top + 14 * u);
        builder.LineTo(box.MidX + 18 * u, box.Top + 32 * u);
        using var path = builder.Detach();
        canvas.DrawPath(path, stroke);
    }
}
