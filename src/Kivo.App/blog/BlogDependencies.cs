using Kivo.App.shell.loading;
using Kivo.App.shell.pictures;
using Kivo.App.shell.run;

namespace Kivo.App.blog;

/// <summary>
/// What the blog page takes from the run it is built in: the posts kept between showings, the
/// picture loader, the search settings, the loading and banner channels, the folder the photo
/// picker opens, and the sort order of the layer of the preview and the story form (above the
/// banner, under the photo picker and the cropper).
/// </summary>
public sealed record BlogDependencies(
    BlogDataListSO BlogDataList,
    ImageLoaderSO ImageLoader,
    AlgoliaConfigSO AlgoliaConfig,
    LoadingRequesterSO LoadingRequester,
    AdViewRequesterSO AdViewRequester,
    string? PicturesDirectory,
    int OverlaySortOrder);
