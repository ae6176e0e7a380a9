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

    /// <summary>The run's square copies of the card pictures, so cards built again reuse them.</summary>
    [Required] public BlogDataListSO blogDataListSO = null!;

    Sprite? imageSprite;
    int loads;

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
        var url = await BlogStorage.GetDownloadUrlAsync(post.imageUrl);
        if (IsDestroyed || load != loads) return;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("Failed to get image URL.");
            ShowPlaceholder();
            return;
        }
        try
        {
            if (blogDataListSO.Squares.TryGetValue(url, out var kept))
            {
                Show(post, kept);
                return;
            }
            var picture = await imageLoaderSO.RequestTextureAsync(url);
            if (picture is null) throw new InvalidOperationException("Failed to load texture.");
            if (IsDestroyed || load != loads) return;
            var square = picture.CropToSquare() ?? throw new InvalidOperationException("Failed to load texture.");
            // The loader answers its placeholder for a download that failed; that square is not kept.
            if (!ReferenceEquals(picture, imageLoaderSO.PlaceHolderTexture)) blogDataListSO.Squares[url] = square;
            Show(post, square);
            ShowsPlaceholder = ReferenceEquals(picture, imageLoaderSO.PlaceHolderTexture);
        }
        catch (Exception ex)
        {
            Log.Error("Error loading image: " + ex.Message);
            if (!IsDestroyed && load == loads) ShowPlaceholder();
        }
    }

    void Show(BlogData post, Sprite sprite)
    {
        imageSprite = sprite;
        post.ImageSprite = sprite;
        image.sprite = sprite;
        loadingHolder.SetActive(false);
        ShowsPlaceholder = false;
    }

    // A picture that cannot come shows the placeholder rather than a loading indicator that never ends.
    void ShowPlaceholder()
    {
        if (imageLoaderSO.PlaceHolderTexture is { } placeholder) image.sprite = placeholder.ToSprite();
        loadingHolder.SetActive(false);
        ShowsPlaceholder = true;
    }
}
