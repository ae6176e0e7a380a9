using Kivo.App.shell.extensions;
using Kivo.App.shell.pictures;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>One post card of the feed: picture, title, subtitle, date and the reaction total.</summary>
public sealed class BlogCard : Component
{
    static readonly RunEvent<BlogData> ShowBlogPreviewEvent = new();

    [Required] public LayoutRect rectTransform = null!;

    /// <summary>What the card draws and where it is pressed; the list switches it off far out of view.</summary>
    [Required] public Node face = null!;
    [Required] public PictureFill image = null!;
    [Required] public Text textTitle = null!;
    [Required] public Text textSubtitle = null!;
    [Required] public Text textDate = null!;
    [Required] public Text textThumbsCount = null!;
    [Required] public Node loadingHolder = null!;
    [Required] public ImageLoaderSO imageLoaderSO = null!;

    Sprite? imageSprite;
    int loads;

    // The hold on the picture shown, while the card is near the view; its address once known.
    PictureLease? lease;
    string? pictureUrl;
    // Cancelled with the card: a load still waiting for its picture then keeps nothing of the card's scene.
    CancellationTokenSource? gone;

    /// <summary>Raised with the card's post when the card is pressed.</summary>
    public static event Action<BlogData>? ShowBlogPreview { add => ShowBlogPreviewEvent.Add(value); remove => ShowBlogPreviewEvent.Remove(value); }

    public BlogData? BlogData { get; private set; }

    public Sprite? ImageSprite => imageSprite;

    /// <summary>Whether the card shows a picture that stands in for one that could not be loaded.</summary>
    public bool ShowsPlaceholder { get; private set; }

    protected override void OnEnabled()
    {
        BlogPreviewPopup.OnDataUpdated += OnDataUpdated;
        if (BlogData is null) return;
        // The texts and the date in the language chosen while the card was away.
        SetTexts(BlogData);
        // A change heard while the card was away (its page hidden) is in its post.
        ShowTotal(BlogData.reactions);
    }

    protected override void OnDisabled() => BlogPreviewPopup.OnDataUpdated -= OnDataUpdated;

    protected override void OnDestroyed()
    {
        gone?.Cancel();
        gone?.Dispose();
        gone = null;
        LetGo();
    }

    /// <summary>Whether the card's picture is held now (it is near the view and loaded).</summary>
    public bool HoldsPicture => lease?.Holds ?? false;

    /// <summary>
    /// Shows or hides the card's face as the list brings it near the view or takes it far away.
    /// Far away, the card lets go of its picture, which the cache may then take; back near, it
    /// holds it again, or loads it again when it was taken or is now too small for the card.
    /// </summary>
    public void SetNearView(bool near)
    {
        if (face.ActiveSelf == near) return;
        face.SetActive(near);
        if (!near)
        {
            LetGo();
            return;
        }
        RefreshPicture();
    }

    /// <summary>Holds the card's picture again, or loads it anew when it is gone or smaller than the card now shows.</summary>
    public void RefreshPicture()
    {
        if (BlogData is null || pictureUrl is null || ShowsPlaceholder || !face.ActiveSelf) return;
        var side = ShownSide();
        if (lease is { Holds: true } && lease.Picture.IsAlive && lease.Picture.Width >= side) return;
        if (imageLoaderSO.TryHoldSquare(pictureUrl, side) is { } kept)
        {
            Show(BlogData, kept);
            return;
        }
        if (imageSprite is null || !imageSprite.Picture.IsAlive)
        {
            image.sprite = null;
            loadingHolder.SetActive(true);
        }
        _ = LoadImageAsync(BlogData, ++loads);
    }

    /// <summary>The pixels a side of the card's picture covers: its rectangle once laid out, else its share of the screen.</summary>
    int ShownSide()
    {
        var r = image.LayoutRect.ScreenRect;
        var shown = Math.Max(r.Width, r.Height);
        if (shown < 1) shown = Engine.Screen.Width * BlogManager.CardHeightRatio;
        return Math.Max(1, (int)MathF.Ceiling(shown));
    }

    void LetGo()
    {
        lease?.Dispose();
        lease = null;
    }

    public void LoadBlogPreview(BlogData? blogData)
    {
        if (blogData is null)
        {
            Log.Error("BlogData is null.");
            return;
        }
        BlogData = blogData;
        SetTexts(blogData);
        ShowTotal(blogData.reactions);
        _ = LoadImageAsync(blogData, ++loads);
    }

    public void ButtonReadMore()
    {
        if (BlogData is not null) ShowBlogPreviewEvent.Invoke(BlogData);
    }

    void SetTexts(BlogData post)
    {
        var code = Localizer.Current.SelectedLocale.Code;
        textTitle.Value = post.title?.GetLocalizedText(code) ?? "";
        textSubtitle.Value = post.subtitle?.GetLocalizedText(code) ?? "";
        textDate.Value = TimestampExtension.ToFormattedDateString(post.dateCreated.Seconds, post.dateCreated.Nanoseconds);
    }

    void ShowTotal(BlogReactionData? reactions)
    {
        textThumbsCount.Value = (reactions?.Total ?? 0).ToThousandString();
    }

    void OnDataUpdated(BlogReactionUpdate update)
    {
        if (BlogData?.Id is not { } id || !string.Equals(id, update.BlogId, StringComparison.Ordinal)) return;
        BlogData.reactions = update.Reactions.Copy();
        ShowTotal(BlogData.reactions);
    }

    async Task LoadImageAsync(BlogData post, int load)
    {
        var url = pictureUrl ?? await BlogStorage.GetDownloadUrlAsync(post.imageUrl);
        if (IsDestroyed || load != loads) return;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("Failed to get image URL.");
            ShowPlaceholder();
            return;
        }
        pictureUrl = url;
        try
        {
            var answer = await imageLoaderSO.RequestSquareAsync(url, ShownSide(), (gone ??= new CancellationTokenSource()).Token);
            if (IsDestroyed || load != loads)
            {
                answer.Dispose();
                return;
            }
            Show(post, answer);
            ShowsPlaceholder = answer.IsPlaceholder;
        }
        catch (Exception ex)
        {
            Log.Error("Error loading image: " + ex.Message);
            if (!IsDestroyed && load == loads) ShowPlaceholder();
        }
    }

    // The loader's square is the card's picture; the hold moves to it from the one shown before.
    void Show(BlogData post, PictureLease answer)
    {
        var sprite = imageSprite is { } same && ReferenceEquals(same.Picture, answer.Picture) ? same : answer.Picture.ToSprite()!;
        LetGo();
        lease = answer;
        imageSprite = sprite;
        post.ImageSprite = sprite;
        post.ImageDownloadUrl = pictureUrl;
        image.sprite = sprite;
        loadingHolder.SetActive(false);
        ShowsPlaceholder = false;
        // Taken far away while it loaded: the hold goes at once.
        if (!face.ActiveSelf) LetGo();
    }

    // A picture that cannot come shows the placeholder rather than a loading indicator that never ends.
    void ShowPlaceholder()
    {
        if (imageLoaderSO.PlaceHolderTexture is { } placeholder) image.sprite = placeholder.ToSprite();
        loadingHolder.SetActive(false);
        ShowsPlaceholder = true;
    }
}
