using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell;

/// <summary>How the cropper frames a picture: the selection's shape and its fixed aspect ratio.</summary>
public sealed record CropSettings(bool OvalSelection = false, bool AutoZoom = false, float MinAspectRatio = 1f, float MaxAspectRatio = 1f)
{
    public SKColor Background { get; init; } = SKColors.Transparent;
}

/// <summary>
/// Our own cropper screen: the picture under a square selection, moved by dragging and zoomed by the
/// wheel or the two zoom buttons, then cut out as a new picture. The original is never changed.
/// </summary>
public sealed class ImageCropper
{
    public const int SortOrder = 130;

    /// <summary>Side of the selection, in layout units.</summary>
    public const float SelectionSide = 840f;

    public const float MaxZoom = 4f;

    Node? screen;
    CropView? view;
    Action<bool, Picture, Picture?>? pending;

    public bool IsOpen => screen is { IsDestroyed: false };

    /// <summary>The picture's placement while the screen is open, for tests and scripts.</summary>
    internal CropView? View => view;

    /// <summary>Shows the cropper; the handler gets whether a crop was made, the original and the new picture (or nothing).</summary>
    public void Show(Picture picture, CropSettings settings, Action<bool, Picture, Picture?> onResult)
    {
        if (IsOpen) return;
        pending = onResult;
        var canvas = UIFactory.CreateCanvas("ImageCropper", SortOrder);
        screen = canvas.Node;
        var background = UIFactory.CreateImage(canvas.Node, "Background", new SKColor(0x16, 0x14, 0x1C));
        UIFactory.Stretch(background.LayoutRect);

        var area = UIFactory.CreateRect(canvas.Node, "Area");
        UIFactory.Place(area, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(SelectionSide, SelectionSide));
        area.Node.AddComponent<RectMask>();
        var catcher = area.Node.AddComponent<Image>();
        catcher.Color = new SKColor(0x2A, 0x26, 0x34);
        var image = UIFactory.CreateImage(area.Node, "Picture", SKColors.White);
        image.Sprite = Sprite.Create(picture, new Vector2(0.5f, 0.5f));
        image.RaycastTarget = false;
        view = area.Node.AddComponent<CropView>();
        view.picture = picture;
        view.image = image;

        var frame = UIFactory.CreateImage(canvas.Node, "Selection", SKColors.White);
        frame.BorderWidth = 6;
        frame.CornerRadius = settings.OvalSelection ? SelectionSide / 2 : 8;
        frame.RaycastTarget = false;
        UIFactory.Place(frame.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(SelectionSide, SelectionSide));

        var hint = UIFactory.CreateText(canvas.Node, "Hint", LocalizationHelper.GetLocalizedString("cropper_hint"), 34, new SKColor(0xE6, 0xE2, 0xEE));
        hint.Alignment = Kivo.Engine.Typography.TextAlign.Center;
        hint.AutoSize = true;
        hint.MinFontSize = 28;
        hint.RaycastTarget = false;
        UIFactory.Place(hint.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(960, 140), new Vector2(0.5f, 1));

        Button("ZoomOut", "−", new Vector2(-160, -520), new Vector2(160, 120), () => view.Zoom(1 / 1.25f));
        Button("ZoomIn", "+", new Vector2(160, -520), new Vector2(160, 120), () => view.Zoom(1.25f));
        Button("Cancel", LocalizationHelper.GetLocalizedString("cropper_cancel"), new Vector2(-250, -720), new Vector2(420, 128), () => Finish(false));
        Button("Use", LocalizationHelper.GetLocalizedString("cropper_use"), new Vector2(250, -720), new Vector2(420, 128), () => Finish(true), primary: true);

        void Button(string name, string label, Vector2 position, Vector2 size, Action press, bool primary = false)
        {
            var button = UIFactory.CreateButton(canvas.Node, name, label, size, primary ? KivoColors.LightOrange : new SKColor(0x3A, 0x36, 0x46),
                primary ? KivoColors.DarkGray : KivoColors.White, 40);
            UIFactory.Place(button.LayoutRect, new Vector2(0.5f, 0.5f), position, size);
            button.OnClick.AddListener(press);
        }
    }

    /// <summary>Ends as the buttons do: with the crop, or cancelled.</summary>
    public void Finish(bool crop)
    {
        if (!IsOpen || view?.picture is not { } original) return;
        Picture? cropped = null;
        if (crop)
        {
            try { cropped = view.Crop(); }
            catch (Exception ex) { Log.Error("[ImageCropper] Cropping failed: " + ex.Message); }
        }
        Node.Destroy(screen);
        screen = null;
        view = null;
        var handler = pending;
        pending = null;
        handler?.Invoke(cropped != null, original, cropped);
    }

    /// <summary>The picture inside the selection: its scale and the offset of its centre, dragged and zoomed.</summary>
    internal sealed class CropView : Component, IBeginDragHandler, IDragHandler, IScrollHandler
    {
        public Picture? picture;
        public Image? image;
        float zoom = 1f;
        Vector2 offset;

        /// <summary>Layout units per picture pixel at zoom 1: the picture just covers the selection.</summary>
        float BaseScale => picture is null ? 1 : SelectionSide / Math.Min(picture.Width, picture.Height);

        float Scale => BaseScale * zoom;

        protected override void OnStarted() => Apply();

        public void OnBeginDrag(PointerEventData data) { }

        public void OnDrag(PointerEventData data)
        {
            var canvas = image?.LayoutRect.Canvas?.ScaleFactor ?? 1f;
            offset += data.Delta / (canvas > 0 ? canvas : 1f);
            Apply();
        }

        public void OnScroll(PointerEventData data)
        {
            Zoom(data.ScrollDelta.Y > 0 ? 1.1f : 1 / 1.1f);
            data.Use();
        }

        public void Zoom(float factor)
        {
            zoom = Math.Clamp(zoom * factor, 1f, MaxZoom);
            Apply();
        }

        /// <summary>Moves the picture by layout units (tests and scripts drag the same way).</summary>
        public void Move(Vector2 units)
        {
            offset += units;
            Apply();
        }

        // The picture always covers the selection.
        void Apply()
        {
            if (picture is null || image is null) return;
            var size = new Vector2(picture.Width, picture.Height) * Scale;
            var slack = (size - new Vector2(SelectionSide)) / 2;
            offset = Vector2.Clamp(offset, -slack, slack);
            UIFactory.Place(image.LayoutRect, new Vector2(0.5f, 0.5f), offset, size);
        }

        /// <summary>The square of the picture under the selection, as a new picture.</summary>
        public Picture Crop()
        {
            var source = picture ?? throw new InvalidOperationException("No picture to crop.");
            var side = (int)Math.Min(Math.Min(source.Width, source.Height), Math.Round(SelectionSide / Scale));
            // The selection's lower-left corner, in pixels from the picture's lower-left corner.
            var centre = new Vector2(source.Width, source.Height) / 2 - offset / Scale;
            var x = (int)Math.Clamp(Math.Round(centre.X - side / 2f), 0, source.Width - side);
            var y = (int)Math.Clamp(Math.Round(centre.Y - side / 2f), 0, source.Height - side);
            var readable = source.IsReadable ? source : source.MakeReadableCopy();
            try { return readable.CopyBlock(x, y, side, side); }
            finally { if (!ReferenceEquals(readable, source)) readable.Destroy(); }
        }
    }
}
