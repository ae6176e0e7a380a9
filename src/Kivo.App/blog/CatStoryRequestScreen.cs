using System.Globalization;
using System.Text;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.data;
using Kivo.App.cloud.wiring;
using Kivo.App.shell.extensions;
using Kivo.App.shell.loading;
using Kivo.App.shell.localization;
using Kivo.App.shell.pictures;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// The cat-of-the-week story form: the cat's name, its story and its photos; Submit uploads each
/// photo once, then the e-mail popup files the request. A failure stops where it happened and
/// says why (no connection, too long, refused), where the owner looks: on the form, or in the
/// popup while it is open. Each photo's path goes into the device's record of story uploads before
/// its upload starts; the photos of a story that is closed or left without being sent are deleted,
/// at once or, after the app was stopped, at its next start.
/// </summary>
public sealed class CatStoryRequestScreen : Component
{
    public const string PhotoPathFormat = "/cat-of-the-week-requests/{0}/{1}_{2}.jpg";
    static readonly CompositeFormat PhotoPath = CompositeFormat.Parse(PhotoPathFormat);
    static readonly CompositeFormat FirestoreError = CompositeFormat.Parse("HandleFirestoreException: code: {0}, message: {1}");

    /// <summary>JPEG quality of the uploaded photos.</summary>
    public const int JpegQuality = 75;

    [Required] public LoadingRequesterSO loadingRequesterSO = null!;
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;
    [Required] public TextInputHolder textCatName = null!;
    [Required] public AdvanceTextInputHolder textCatStory = null!;
    [Required] public TextInputHolder textEmail = null!;
    [Required] public Node popupEmail = null!;
    [Required] public Node textErrorImageUpload = null!;

    /// <summary>A line that tells the user what went wrong (or that the story arrived); optional.</summary>
    public Text? textMessage;

    /// <summary>The same line in the e-mail popup, for a story that could not be filed; optional.</summary>
    public Text? textEmailMessage;

    /// <summary>Thanks shown on the page once the story is filed (after the interstitial, when one shows); optional.</summary>
    public Node? holderThanks;

    // The thanks wait for the interstitial asked for on filing, so they are seen rather than expire under it.
    bool thanksWaitForAd;

    List<Picture> uploadedTextures = new();
    List<string> imagePaths = new();
    // Photos that already reached the cloud in this showing, so a second Submit sends only the rest.
    readonly Dictionary<Picture, string> uploadedPaths = new();
    bool isEmailSubmitted;
    bool busy;
    // The submission of this showing in the device's record, until its request is filed or it is given up.
    string? submission;

    public IReadOnlyList<Picture> Pictures => uploadedTextures;
    public IReadOnlyList<string> ImagePaths => imagePaths;

    /// <summary>The last submit or filing, for tests and the walk to wait on.</summary>
    public Task LastOperation { get; private set; } = Task.CompletedTask;

    protected override void OnCreated()
    {
        ButtonImageUpload.CatImageUploaded += OnImageAdded;
        ButtonImageUpload.RemoveUploadedImage += OnImageRemoved;
    }

    protected override void OnDestroyed()
    {
        ButtonImageUpload.CatImageUploaded -= OnImageAdded;
        ButtonImageUpload.RemoveUploadedImage -= OnImageRemoved;
        GiveUp();
        adViewRequesterSO.Stage.Changed -= OnStageChanged;
    }

    protected override void OnEnabled()
    {
        GiveUp();
        adViewRequesterSO.RiseHideBanner();
        uploadedTextures = new List<Picture>();
        imagePaths = new List<string>();
        uploadedPaths.Clear();
        isEmailSubmitted = false;
        busy = false;
        textCatName.ResetValues();
        textCatStory.ResetValues();
        textEmail.ResetValues();
        popupEmail.SetActive(false);
        ShowMessage(null);
    }

    // The slots free their own pictures as the form goes away; the form only lets go of them, and
    // of the photos of a story it did not send.
    protected override void OnDisabled()
    {
        uploadedTextures = new List<Picture>();
        uploadedPaths.Clear();
        GiveUp();
    }

    /// <summary>Deletes the photos the unsent story of this showing uploaded; the record keeps them until they are gone.</summary>
    void GiveUp()
    {
        if (submission is not { } id) return;
        submission = null;
        // A request on its way keeps its photos: the next start settles it either way.
        if (StoryUploads.All.FirstOrDefault(s => s.Id == id) is not { Filing: null } left) return;
        _ = DeleteLeftPhotos(left);
    }

    static async Task DeleteLeftPhotos(StoryUploads.Submission left)
    {
        if (await StoryUploads.DeletePhotosAsync(left)) StoryUploads.Forget(left.Id);
    }

    void OnImageAdded(Picture picture)
    {
        uploadedTextures.Add(picture);
        textErrorImageUpload.SetActive(false);
    }

    void OnImageRemoved(Picture picture)
    {
        uploadedTextures.Remove(picture);
        uploadedPaths.Remove(picture);
    }

    public void ButtonSubmit()
    {
        if (busy) return;
        if (!textCatName.IsValid()) return;
        if (!textCatStory.IsValid()) return;
        if (uploadedTextures.Count == 0)
        {
            textErrorImageUpload.SetActive(true);
            return;
        }
        // Said before any photo goes: the cloud would take no request with these texts.
        if (!FitsTheCloud(textCatName.GetInputText(), AppCloudRules.MaxPetNameLength) || !FitsTheCloud(textCatStory.GetInputText(), AppCloudRules.MaxStoryLength))
        {
            ShowMessage("story_send_too_long");
            return;
        }
        LastOperation = SubmitAsync();
    }

    /// <summary>
    /// Whether the cloud takes the text as a request's: at most <paramref name="max"/> characters as
    /// a reader counts them, and four UTF-16 units a character on average (the form's own limit
    /// counts characters only, so a text heavy with marks can pass it and not the cloud).
    /// </summary>
    static bool FitsTheCloud(string text, int max) => text.Length <= 4 * max && new StringInfo(text).LengthInTextElements <= max;

    /// <summary>What to tell the owner about a failed upload or filing.</summary>
    static string Reason(Exception ex, bool upload) => (ex as CloudException ?? ex.InnerException as CloudException)?.ErrorCode switch
    {
        CloudErrorCode.NoSignedInUser or CloudErrorCode.Unauthenticated => "story_signed_out",
        // Not a cloud error at all: the connection itself failed.
        null or CloudErrorCode.Unavailable or CloudErrorCode.DeadlineExceeded => "story_send_offline",
        CloudErrorCode.InvalidArgument or CloudErrorCode.OutOfRange when !upload => "story_send_too_long",
        _ => upload ? "story_upload_failed" : "story_send_refused",
    };

    async Task SubmitAsync()
    {
        busy = true;
        ShowMessage(null);
        loadingRequesterSO.StartLoading(LoadingAnimationType.Transparent);
        try
        {
            foreach (var picture in uploadedTextures.ToList())
            {
                if (uploadedPaths.ContainsKey(picture)) continue;
                var path = await UploadImageToFirebase(picture);
                if (path is null) return;
                // A form given up while the photo was on its way does not keep it.
                if (IsDestroyed || submission is null)
                {
                    await StorageClient.DeleteAsync(path);
                    return;
                }
                uploadedPaths[picture] = path;
            }
            imagePaths = uploadedTextures.Select(p => uploadedPaths[p]).ToList();
            // The signed-in account's address is offered; the owner may change or clear it.
            if (textEmail.GetInputText().Length == 0 && AppRun.Current.Cloud?.Auth.CurrentUser?.Email is { Length: > 0 } address)
                textEmail.inputField.Text = address;
            popupEmail.SetActive(true);
        }
        finally
        {
            loadingRequesterSO.StopLoading();
            busy = false;
        }
    }

    /// <summary>Uploads one photo; its storage path once it arrived, or nothing after telling the user why not.</summary>
    async Task<string?> UploadImageToFirebase(Picture picture)
    {
        var cloud = AppRun.Current.Cloud;
        var uid = cloud?.Auth.CurrentUser?.UserId;
        if (cloud is null || uid is null)
        {
            Log.Warning("[CatStoryRequestScreen] Nobody is signed in; the story cannot be sent.");
            ShowMessage("story_signed_out");
            return null;
        }
        byte[] bytes;
        var copy = TextureUtils.MakeReadableCopy(picture);
        try { bytes = ImageCodec.EncodeJpeg(copy, JpegQuality); }
        finally { copy.Destroy(); }

        var name = string.Format(CultureInfo.InvariantCulture, PhotoPath, uid, picture.Id, DateTime.UtcNow.ToFileTimeUtc());
        var reference = cloud.Storage.RootReference.Child(name);
        Log.Info(reference.Path);
        if (submission is null)
        {
            submission = Endpoint.CatStoryRequest().Id;
            StoryUploads.Begin(submission, uid);
        }
        // Recorded before the upload starts: an app stopped halfway leaves no photo the record does not know.
        StoryUploads.AddPhoto(submission, reference.Path);
        try
        {
            await reference.PutBytesAsync(bytes);
        }
        catch (Exception ex)
        {
            Log.Error("Failed to upload photo: " + ex.Message);
            if (!IsDestroyed) ShowMessage(Reason(ex, upload: true));
            return null;
        }
        Log.Info("Successfully uploaded photo to Firebase Storage.");
        return reference.Path;
    }

    public void ButtonSubmitEmail()
    {
        if (busy || !textEmail.IsValid()) return;
        if (!textEmail.GetInputText().IsValidEmail())
        {
            textEmail.textError.SetActive(true);
            return;
        }
        LastOperation = FileAsync(textEmail.GetInputText().Trim(), withEmail: true);
    }

    public void ButtonCloseEmail()
    {
        if (busy) return;
        if (isEmailSubmitted)
        {
            Hide();
            AfterFiling();
            return;
        }
        // Closing the popup sends the story without an address.
        LastOperation = FileAsync("", withEmail: false);
    }

    async Task FileAsync(string email, bool withEmail)
    {
        busy = true;
        ShowMessage(null);
        loadingRequesterSO.StartLoading(LoadingAnimationType.Transparent);
        string? failure;
        try
        {
            failure = await SetDocument(email);
        }
        finally
        {
            loadingRequesterSO.StopLoading();
            busy = false;
        }
        if (failure is not null)
        {
            ShowMessage(failure);
            return;
        }
        KivoAnalytics.TrackCatStorySubmitted(withEmail);
        isEmailSubmitted = true;
        Hide();
        if (!withEmail) AfterFiling();
        ShowThanks();
    }

    void AfterFiling()
    {
        adViewRequesterSO.RiseShowBanner();
        adViewRequesterSO.RiseRequestInterstitial();
    }

    void ShowThanks()
    {
        if (!adViewRequesterSO.Stage.IsAdOnScreen)
        {
            holderThanks?.SetActive(true);
            return;
        }
        if (thanksWaitForAd) return;
        thanksWaitForAd = true;
        adViewRequesterSO.Stage.Changed += OnStageChanged;
    }

    void OnStageChanged()
    {
        if (adViewRequesterSO.Stage.IsAdOnScreen) return;
        thanksWaitForAd = false;
        adViewRequesterSO.Stage.Changed -= OnStageChanged;
        if (!IsDestroyed) holderThanks?.SetActive(true);
    }

    /// <summary>Files the request under the submission's id; nothing once it is stored, else what to tell the owner.</summary>
    async Task<string?> SetDocument(string email)
    {
        var story = new CatStoryData
        {
            petName = textCatName.GetInputText(),
            story = textCatStory.GetInputText(),
            photos = imagePaths.ToList(),
            email = email,
            createdAt = CloudTimestamp.FromDateTime(DateTime.Now.ToUniversalTime()),
        };
        var id = submission ?? Endpoint.CatStoryRequest().Id;
        // A request under way is in the record too: an app stopped before the answer files it at its next start.
        StoryUploads.SetFiling(id, story);
        try
        {
            await Endpoint.Firestore.Collection(Endpoint.CatStoryRequestsCollection).Document(id).SetAsync(story, SetOptions.MergeAll);
        }
        catch (Exception ex)
        {
            var cloud = ex as CloudException ?? ex.InnerException as CloudException;
            Log.Error(cloud is not null
                ? string.Format(CultureInfo.InvariantCulture, FirestoreError, cloud.ErrorCode, cloud.Message)
                : "[CatStoryRequestScreen] The story could not be filed: " + ex.Message);
            StoryUploads.SetFiling(id, null);
            return Reason(ex, upload: false);
        }
        // Filed: the photos it names stay; one that was recorded but whose upload failed goes.
        if (StoryUploads.All.FirstOrDefault(s => s.Id == id) is { } done) _ = StoryUploads.DeletePhotosAsync(done, story.photos);
        StoryUploads.Forget(id);
        if (submission == id) submission = null;
        return null;
    }

    /// <summary>Leaves the e-mail popup for the form without filing: the uploaded photos wait for the next send.</summary>
    public void ButtonBackToForm()
    {
        if (busy) return;
        popupEmail.SetActive(false);
        ShowMessage(null);
    }

    public void ButtonClose()
    {
        if (busy) return;
        Hide();
    }

    void Hide()
    {
        popupEmail.SetActive(false);
        Node.SetActive(false);
    }

    /// <summary>Says what went wrong where the owner looks: in the e-mail popup while it is open, else on the form.</summary>
    void ShowMessage(string? key)
    {
        var inPopup = popupEmail.ActiveSelf && textEmailMessage != null;
        foreach (var line in new[] { textMessage, textEmailMessage })
        {
            if (line is null) continue;
            var here = key != null && (line == textEmailMessage) == inPopup;
            line.Node.SetActive(here);
            if (here) line.Value = LocalizationHelper.GetLocalizedString(key!);
        }
    }
}
