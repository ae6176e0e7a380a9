using Kivo.App.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>
/// The blog page of the home screen: the feed page in the blog's tab, with the post preview and
/// the story form on a layer above the whole home screen (they cover the tab bar too).
/// </summary>
public static class BlogPage
{
    /// <summary>The page's working parts, for the home screen, tests and the walk.</summary>
    public sealed record Parts(BlogManager Feed, BlogSearchManager Search, BlogPreviewPopup Preview, CatStoryRequestScreen StoryForm, InputField SearchField,
        UnsentStories UnsentStories);

    /// <summary>Fills the blog's tab page; the preview and the form go on a layer of their own in the same scene.</summary>
    public static Parts Build(Node page, BlogDependencies blog)
    {
        var overlays = UIFactory.CreateCanvas("BlogLayer", blog.OverlaySortOrder);
        var preview = BlogPreviewView.Build(overlays.Node, blog);
        // The form's photos come from the gallery (the desktop's file dialog or the app's picker)
        // through the cropper; both screens sit above every layer of the app.
        var gallery = page.AddComponent<NativeGallery>();
        gallery.picker = PicturePicker.Build(OnboardingTexts.Table);
        gallery.picturesDirectory = blog.PicturesDirectory;
        var cropper = ImageCropper.Build(OnboardingTexts.Table);
        var story = StoryFormView.Build(overlays.Node, blog, gallery, cropper);
        var (feed, search, searchField, unsent) = BlogFeedView.Build(page, blog, story);
        return new Parts(feed, search, preview, story, searchField, unsent);
    }
}
