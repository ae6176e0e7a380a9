using Kivo.App.shell.pictures;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.blog;

/// <summary>
/// One slide of the preview's picture strip: a picture given ready, or loaded from a storage path
/// and, when <see cref="cropToSquare"/> is set, cut to its centred square at the slide's size. The
/// slide holds the loader's picture while it shows it and lets go of it with the slide. A picture
/// that cannot come shows the loader's placeholder, as the post's card does, rather than a loading
/// indicator that never ends.
/// </summary>
public sealed class BlogImageHolder : Component
{
    [Required] public PictureFill image = null!;
    [Required] public Node loadingHolder = null!;
    [Required] public ImageLoaderSO imageLoaderSO = null!;
    public bool cropToSquare = true;

    PictureLease? lease;
    int loads;
    // Cancelled with the slide: a load still waiting for its picture then keeps nothing of the slide's scene.
    CancellationTokenSource? gone;

    /// <summary>Whether the slide shows its picture (not the loading indicator).</summary>
    public bool IsShown => image.sprite != null && !loadingHolder.ActiveSelf;

    /// <summary>The loader's picture this slide holds, if any.</summary>
    public Picture? OwnSquare => lease is { Holds: true } held ? held.Picture : null;

    protected override void OnDestroyed()
    {
        gone?.Cancel();
        gone?.Dispose();
        gone = null;
        Release();
    }

    public void SetPreloadedImage(Sprite? spriteImage)
    {
        loads++;
        ShowsPlaceholder = false;
        image.sprite = spriteImage;
        loadingHolder.SetActive(false);
    }

    public void SetLoadImage(string? imageUrl)
    {
        ShowsPlaceholder = false;
        loadingHolder.SetActive(true);
        _ = LoadAsync(imageUrl, ++loads, sharpening: false);
    }

    /// <summary>
    /// Shows a picture at hand at once (the card's, cut for a smaller place) and loads the picture
    /// at its download address at the slide's own size to take its place; the picture at hand
    /// stays if that fails.
    /// </summary>
    public void SetPreloadedImage(Sprite spriteImage, string? downloadUrl)
    {
        SetPreloadedImage(spriteImage);
        if (!string.IsNullOrEmpty(downloadUrl)) _ = LoadAsync(downloadUrl, loads, sharpening: true);
    }

    /// <summary>Lets go of the loader's picture; the slide then shows nothing of it.</summary>
    public void Release()
    {
        if (lease is { } held && ReferenceEquals(image.sprite?.Picture, held.Picture)) image.sprite = null;
        lease?.Dispose();
        lease = null;
    }

    /// <summary>The pixels the slide's side covers: its rectangle once laid out, else the screen's width.</summary>
    int ShownSide()
    {
        var r = image.LayoutRect.ScreenRect;
        var shown = Math.Max(r.Width, r.Height);
        if (shown < 1) shown = Engine.Screen.Width;
        return Math.Max(1, (int)MathF.Ceiling(shown));
    }

    async Task LoadAsync(string? path, int load, bool sharpening)
    {
        // A picture at hand comes with its download address already.
        var url = sharpening ? path : await BlogStorage.GetDownloadUrlAsync(path);
        if (IsDestroyed || load != loads) return;
        if (string.IsNullOrEmpty(url))
        {
            if (sharpening) return;
            Log.Error("Failed to get image URL.");
            ShowPlaceholder();
            return;
        }
        try
        {
            PictureLease answer;
            if (cropToSquare)
            {
                answer = await imageLoaderSO.RequestSquareAsync(url, ShownSide(), (gone ??= new CancellationTokenSource()).Token);
            }
            else
            {
                var whole = await imageLoaderSO.RequestTextureAsync(url) ?? throw new InvalidOperationException("Failed to load texture.");
                answer = new PictureLease(whole, null, ReferenceEquals(whole, imageLoaderSO.PlaceHolderTexture));
            }
            if (IsDestroyed || load != loads || (sharpening && answer.IsPlaceholder))
            {
                answer.Dispose();
                return;
            }
            if (answer.IsPlaceholder)
            {
                ShowPlaceholder();
                return;
            }
            // The same picture as the one shown keeps its sprite.
            var sprite = image.sprite is { } shown && ReferenceEquals(shown.Picture, answer.Picture) ? shown : answer.Picture.ToSprite()!;
            Release();
            lease = answer;
            image.sprite = sprite;
            loadingHolder.SetActive(false);
        }
        catch (Exception ex)
        {
            Log.Error("Error loading image: " + ex.Message);
            if (!IsDestroyed && load == loads && !sharpening) ShowPlaceholder();
        }
    }

    /// <summary>Whether the slide shows the placeholder of a picture that could not be loaded.</summary>
    public bool ShowsPlaceholder { get; private set; }

    void ShowPlaceholder()
    {
        Release();
        image.sprite = imageLoaderSO.PlaceHolderTexture?.ToSprite();
        loadingHolder.SetActive(false);
        ShowsPlaceholder = true;
    }
}
