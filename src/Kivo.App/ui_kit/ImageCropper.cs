using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>How the cropper frames a picture.</summary>
public sealed record CropSettings
{
    /// <summary>Zooms in by itself on open; off starts with the whole selection covered at the smallest zoom.</summary>
    public bool AutoZoomEnabled { get; init; }

    /// <summary>What shows behind the picture where it does not reach.</summary>
    public SKColor ImageBackground { get; init; } = KivoColors.Clear;

    /// <summary>An oval selection: the cropped picture is transparent outside the oval.</summary>
    public bool OvalSelection { get; init; }

    /// <summary>Width to height of the selection; equal limits fix it (1 and 1: a square, or a circle).</summary>
    public float SelectionMinAspectRatio { get; init; } = 1;
    public float SelectionMaxAspectRatio { get; init; } = 1;

    /// <summary>The cropped picture's longer side at most, in pixels.</summary>
    public int MaxOutputSize { get; init; } = 1024;

    /// <summary>The settings of a profile photo: a 1:1 oval, no automatic zoom, a clear background.</summary>
    public static CropSettings ProfileOval { get; } = new() { OvalSelection = true };
}

/// <summary>
/// Our own cropper screen: the picture under a fixed selection (a 1:1 oval for profile photos),
/// dragged to frame it and zoomed with two fingers or the mouse wheel, always covering the
/// selection; the dim outside the selection shows what is cut. Use gives a new picture of the
/// selected part (transparent outside an oval), Cancel gives none. The answer comes once.
/// </summary>
public sealed class ImageCropper : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Zoom beyond the smallest one that covers the selection, at most.</summary>
    public const float MaxZoom = 8f;

    /// <summary>Units kept between the selection and the edges of the cropping area.</summary>
    public const float SelectionInset = 64f;

    /// <summary>The zoom of one wheel notch.</summary>
    public const float WheelZoomStep = 1.12f;

    /// <summary>The screen that is shown while cropping.</summary>
    public Node? root;
    public Button? buttonUse;
    public Button? buttonCancel;
    public CropView? view;

    readonly Dictionary<int, Vector2> pointers = new();
    Picture? picture;
    CropSettings settings = CropSettings.ProfileOval;
    Action<bool, Picture, Picture?>? onResult;

    public bool IsCropperOpen => picture is not null;

    /// <summary>Layout units per picture pixel.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Where the picture's centre is, from the selection's centre, in units (y up).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The selection's size in units.</summary>
    public Vector2 SelectionSize { get; private set; }

    protected override void OnCreated()
    {
        buttonUse?.OnClick.AddListener(Use);
        buttonCancel?.OnClick.AddListener(Cancel);
    }

    protected override void OnDestroyed()
    {
        // A picture still open when the screen goes goes back to its owner as cancelled.
        if (picture is not null) Finish(false, null);
    }

    /// <summary>Opens the cropper on a picture; <paramref name="result"/> gets (success, the original, the cropped picture or none).</summary>
    public void Show(Picture original, CropSettings cropSettings, Action<bool, Picture, Picture?> result)
    {
        if (IsCropperOpen) throw new InvalidOperationException("The cropper is already open.");
        picture = original;
        settings = cropSettings;
        onResult = result;
        pointers.Clear();
        root?.SetActive(true);
        root?.SetAsLastSibling();
        if (view != null)
        {
            view.cropper = this;
            PictureHolders.Hold(original, view);
        }
        Canvas.ForceUpdateCanvases();
        FitSelection();
        Scale = MinScale * (settings.AutoZoomEnabled ? 1.25f : 1f);
        Offset = Vector2.Zero;
        Clamp();
    }

    internal Picture? Shown => picture;
    internal CropSettings Settings => settings;

    LayoutRect Area => view?.LayoutRect ?? Node.GetComponent<LayoutRect>()!;

    void FitSelection()
    {
        var area = Area.Size - new Vector2(2 * SelectionInset);
        if (picture is null || area.X <= 0 || area.Y <= 0)
        {
            SelectionSize = Vector2.One;
            return;
        }
        var lo = Math.Min(settings.SelectionMinAspectRatio, settings.SelectionMaxAspectRatio);
        var hi = Math.Max(settings.SelectionMinAspectRatio, settings.SelectionMaxAspectRatio);
        var aspect = Math.Clamp(picture.Width / (float)picture.Height, Math.Max(lo, 0.01f), Math.Max(hi, 0.01f));
        var width = Math.Min(area.X, area.Y * aspect);
        SelectionSize = new Vector2(width, width / aspect);
    }

    float MinScale => picture is null ? 1 : Math.Max(SelectionSize.X / picture.Width, SelectionSize.Y / picture.Height);

    /// <summary>Keeps the zoom in range and the selection on the picture.</summary>
    void Clamp()
    {
        if (picture is null) return;
        Scale = Math.Clamp(Scale, MinScale, MinScale * MaxZoom);
        var room = (new Vector2(picture.Width, picture.Height) * Scale - SelectionSize) / 2;
        Offset = new Vector2(Math.Clamp(Offset.X, -room.X, room.X), Math.Clamp(Offset.Y, -room.Y, room.Y));
    }

    /// <summary>Moves the picture by units.</summary>
    public void Pan(Vector2 units)
    {
        Offset += units;
        Clamp();
    }

    /// <summary>Zooms by a factor about a point given in units from the selection's centre.</summary>
    public void Zoom(float factor, Vector2 about)
    {
        if (picture is null || factor <= 0) return;
        var before = Scale;
        Scale = Math.Clamp(Scale * factor, MinScale, MinScale * MaxZoom);
        var applied = Scale / before;
        Offset = about + (Offset - about) * applied;
        Clamp();
    }

    /// <summary>A pointer position in pixels as units from the selection's centre.</summary>
    Vector2 FromCentre(Vector2 pixels) =>
        Area.ScreenToLocal(pixels, out var local) ? local - Area.Rect.Center : Vector2.Zero;

    float PixelsPerUnit => Area.Canvas?.ScaleFactor is > 0 and var s ? s : 1f;

    public void OnPointerDown(PointerEventData data) => pointers[data.PointerId] = data.Position;

    public void OnPointerUp(PointerEventData data) => pointers.Remove(data.PointerId);

    // The picture follows the pointer from where it was pressed, the drag threshold included.
    public void OnBeginDrag(PointerEventData data) => pointers[data.PointerId] = data.PressPosition;

    public void OnDrag(PointerEventData data)
    {
        var previous = pointers.TryGetValue(data.PointerId, out var p) ? p : data.Position - data.Delta;
        var other = pointers.Where(kv => kv.Key != data.PointerId).Select(kv => (Vector2?)kv.Value).FirstOrDefault();
        pointers[data.PointerId] = data.Position;
        if (other is { } fixedPoint)
        {
            // Two fingers: the distance between them zooms, their middle moves the picture.
            var before = Vector2.Distance(previous, fixedPoint);
            var after = Vector2.Distance(data.Position, fixedPoint);
            var middleBefore = FromCentre((previous + fixedPoint) / 2);
            var middleAfter = FromCentre((data.Position + fixedPoint) / 2);
            if (before > 1f) Zoom(after / before, middleBefore);
            Pan(middleAfter - middleBefore);
            return;
        }
        Pan((data.Position - previous) / PixelsPerUnit);
    }

    public void OnEndDrag(PointerEventData data) => pointers.Remove(data.PointerId);

    public void OnScroll(PointerEventData data)
    {
        var notches = data.ScrollDelta.Y;
        if (notches == 0) return;
        Zoom(MathF.Pow(WheelZoomStep, notches), FromCentre(data.Position));
        data.Use();
    }

    /// <summary>The selected part of the picture as a new picture; an oval selection leaves the outside transparent.</summary>
    public Picture? Crop()
    {
        if (picture is null || !picture.TryGetImageForDrawing(out var image)) return null;
        var source = SourceRect();
        var outScale = Math.Min(1f, settings.MaxOutputSize / Math.Max(source.Width, source.Height));
        var width = Math.Max(1, (int)MathF.Round(source.Width * outScale));
        var height = Math.Max(1, (int)MathF.Round(source.Height * outScale));
        var result = Picture.Create(width, height);
        var bitmap = result.Bitmap!;
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(KivoColors.Clear);
            var dest = SKRect.Create(0, 0, width, height);
            if (settings.OvalSelection)
            {
                using var builder = new SKPathBuilder();
                builder.AddOval(dest);
                using var oval = builder.Detach();
                canvas.ClipPath(oval, SKClipOperation.Intersect, antialias: true);
            }
            if (settings.ImageBackground.Alpha > 0)
            {
                using var background = new SKPaint { Color = settings.ImageBackground };
                canvas.DrawRect(dest, background);
            }
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(image, source, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        bitmap.NotifyPixelsChanged();
        result.Apply();
        return result;
    }

    /// <summary>The part of the picture under the selection, in its pixels, top-down.</summary>
    internal SKRect SourceRect()
    {
        var w = picture!.Width;
        var h = picture.Height;
        var size = SelectionSize / Scale;
        var centreX = w / 2f - Offset.X / Scale;
        var centreYUp = h / 2f - Offset.Y / Scale;
        return SKRect.Create(centreX - size.X / 2, h - centreYUp - size.Y / 2, size.X, size.Y);
    }

    public void Use()
    {
        if (picture is null) return;
        var cropped = Crop();
        Finish(cropped is not null, cropped);
    }

    public void Cancel()
    {
        if (picture is null) return;
        Finish(false, null);
    }

    void Finish(bool success, Picture? cropped)
    {
        var original = picture!;
        var answer = onResult;
        picture = null;
        onResult = null;
        pointers.Clear();
        if (view != null) PictureHolders.LetGo(original, view);
        if (!IsDestroyed) root?.SetActive(false);
        answer?.Invoke(success, original, cropped);
    }

    /// <summary>The cropper's screen on its own canvas above the app's screens, hidden until a picture is shown.</summary>
    public static ImageCropper Build(string table, int sortOrder = 60)
    {
        var canvas = UIFactory.CreateCanvas("Cropper", sortOrder);
        var background = UIFactory.CreateImage(canvas.Node, "Background", KivoColors.PhotoBackdrop);
        UIFactory.Stretch(background.LayoutRect);

        var title = ScreenKit.Label(canvas.Node, "Title", table, "photo_cropper_title", TextStyle.Heading, KivoColors.White, align: TextAlign.Center);
        ScreenKit.Top(title.LayoutRect, 96, 80);
        var hint = ScreenKit.Label(canvas.Node, "Hint", table, "photo_cropper_hint", TextStyle.Caption, KivoColors.PhotoBackdropText, align: TextAlign.Center);
        ScreenKit.Top(hint.LayoutRect, 188, 90);

        var area = UIFactory.CreateRect(canvas.Node, "Area");
        UIFactory.Stretch(area, 0, 0, 300, 320);
        var view = area.Node.AddComponent<CropView>();
        var cropper = area.Node.AddComponent<ImageCropper>();

        var cancel = ScreenKit.SecondaryButton(canvas.Node, "ButtonCancel", table, "photo_cropper_cancel");
        var use = ScreenKit.PrimaryButton(canvas.Node, "ButtonUse", table, "photo_cropper_use");
        foreach (var (button, left) in new[] { (cancel, true), (use, false) })
        {
            var rect = button.LayoutRect;
            rect.AnchorMin = new Vector2(left ? 0 : 0.5f, 0);
            rect.AnchorMax = new Vector2(left ? 0.5f : 1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.OffsetMin = new Vector2(left ? ScreenKit.Margin : 12, 96);
            rect.OffsetMax = new Vector2(left ? -12 : -ScreenKit.Margin, 96 + ScreenKit.ButtonHeight);
        }

        cropper.root = canvas.Node;
        cropper.view = view;
        cropper.buttonUse = use;
        cropper.buttonCancel = cancel;
        Dismissable.On(canvas.Node, cancel: cancel, byDefault: use);
        view.cropper = cropper;
        canvas.Node.SetActive(false);
        return cropper;
    }
}

/// <summary>Draws the cropper's picture at its framing, the dim outside the selection and the selection's outline.</summary>
public sealed class CropView : Graphic
{
    /// <summary>How much the backdrop hides of the picture outside the selection, and how white its outline is (0 to 1).</summary>
    const float DimAlpha = 0.69f;
    const float OutlineAlpha = 0.9f;

    internal ImageCropper? cropper;

    public CropView() => Color = KivoColors.WithAlpha(KivoColors.PhotoBackdrop, DimAlpha);

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (cropper?.Shown is not { } picture) return;
        // A zoomed or tall picture stays inside the area, off the title, the hint and the buttons.
        canvas.Save();
        canvas.ClipRect(SKRect.Create(0, 0, size.X, size.Y));
        try { DrawInside(canvas, size, alpha, cropper, picture); }
        finally { canvas.Restore(); }
    }

    void DrawInside(SKCanvas canvas, Vector2 size, float alpha, ImageCropper cropper, Picture picture)
    {
        var centre = new SKPoint(size.X / 2 + cropper.Offset.X, size.Y / 2 - cropper.Offset.Y);
        var shown = new Vector2(picture.Width, picture.Height) * cropper.Scale;
        var pictureRect = SKRect.Create(centre.X - shown.X / 2, centre.Y - shown.Y / 2, shown.X, shown.Y);
        if (cropper.Settings.ImageBackground.Alpha > 0)
        {
            using var background = new SKPaint { Color = cropper.Settings.ImageBackground };
            canvas.DrawRect(SKRect.Create(0, 0, size.X, size.Y), background);
        }
        if (picture.TryGetImageForDrawing(out var image))
        {
            using var paint = new SKPaint { IsAntialias = true, Color = KivoColors.WithAlpha(KivoColors.White, alpha) };
            canvas.DrawImage(image, pictureRect, PictureSampling.For(canvas, SKRect.Create(0, 0, image.Width, image.Height), pictureRect), paint);
        }

        var selection = SKRect.Create((size.X - cropper.SelectionSize.X) / 2, (size.Y - cropper.SelectionSize.Y) / 2, cropper.SelectionSize.X, cropper.SelectionSize.Y);
        using var dimPath = new SKPathBuilder();
        dimPath.FillType = SKPathFillType.EvenOdd;
        dimPath.AddRect(SKRect.Create(0, 0, size.X, size.Y));
        if (cropper.Settings.OvalSelection) dimPath.AddOval(selection);
        else dimPath.AddRect(selection);
        using var dim = dimPath.Detach();
        using var dimPaint = new SKPaint { IsAntialias = true, Color = PaintColor(alpha) };
        canvas.DrawPath(dim, dimPaint);

        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = KivoColors.WithAlpha(KivoColors.White, OutlineAlpha * alpha) };
        if (cropper.Settings.OvalSelection) canvas.DrawOval(selection, outline);
        else canvas.DrawRect(selection, outline);
    }

    // The whole area takes the pointer, so a drag anywhere frames the picture.
    protected override bool HitTest(Vector2 local) => LayoutRect.Rect.Contains(local);
}
