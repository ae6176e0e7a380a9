using Kivo.App.shell.pictures;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.blog;

/// <summary>
/// One slide of the preview's picture strip: a picture given ready, or loaded from a storage path
/// and, when <see cref="cropToSquare"/> is set, cut to its centred square. The square is the
/// slide's own copy and is freed with the slide. A picture that cannot come shows the loader's
/// placeholder, as the post's card does, rather than a loading indicator that never ends.
/// </summary>
public sealed class BlogImageHolder : Component
{
    [Required] public PictureFill image = null!;
    [Required] public Node loadingHolder = null!;
    [Required] public ImageLoaderSO imageLoaderSO = null!;
    public bool cropToSquare = true;

    Picture? ownSquare;
    int loads;

    /// <summary>Whether the slide shows its picture (not the loading indicator).</summary>
    public bool IsShown => image.sprite != null && !loadingHolder.ActiveSelf;

    /// <summary>The square copy this slide made, if any.</summary>
    public Picture? OwnSquare => ownSquare;

    protected override void OnDestroyed() => Release();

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
        _ = LoadAsync(imageUrl, ++loads);
    }

    /// <summary>Frees the slide's own square copy; the loader's pictures and the cards' stay.</summary>
    public void Release()
    {
        if (ReferenceEquals(image.sprite?.Picture, ownSquare)) image.sprite = null;
        ownSquare?.Destroy();
        ownSquare = null;
    }

    async Task LoadAsync(string? storagePath, int load)
    {
        var url = await BlogStorage.GetDownloadUrlAsync(storagePath);
        if (IsDestroyed || load != loads) return;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("Failed to get image URL.");
            ShowPlaceholder();
            return;
        }
        try
        {
            var picture = await imageLoaderSO.RequestTextureAsync(url) ?? throw new InvalidOperationException("Failed to load texture.");
            if (IsDestroyed || load != loads) return;
            Sprite sprite;
            if (cropToSquare && picture.Width != picture.Height)
            {
                var side = Math.Min(picture.Width, picture.Height);
                Release();
                ownSquare = picture.CopyBlock((picture.Width - side) / 2, (picture.Height - side) / 2, side, side);
                sprite = ownSquare.ToSprite()!;
            }
            else
            {
                sprite = picture.ToSprite()!;
            }
            image.sprite = sprite;
            loadingHolder.SetActive(false);
        }
        catch (Exception ex)
        {
            Log.Error("Error loading image: " + ex.Message);
            if (!IsDestroyed && load == loads) ShowPlaceholder();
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
