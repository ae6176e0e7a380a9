using System.Globalization;
using System.Text;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.data;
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
/// says so; nothing is filed for photos that did not arrive.
/// </summary>
public sealed class CatStoryRequestScreen : Component
{
    public const string PhotoPathFormat = "/cat-of-the-week-requests/{0}/{1}_{2}.jpg";
    static readonly CompositeFormat PhotoPath = CompositeFormat.Parse(PhotoPathFormat);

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

    /// <summary>Thanks shown on the page once the story is filed; optional.</summary>
    public Node? holderThanks;

    List<Picture> uploadedTextures = new();
    List<string> imagePaths = new();
    // Photos that already reached the cloud in this showing, so a second Submit sends only the rest.
    readonly Dictionary<Picture, string> uploadedPaths = new();
    bool isEmailSubmitted;
    bool busy;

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
    }

    protected override void OnEnabled()
    {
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

    // The slots free their own pictures as the form goes away; the form only lets go of them.
    protected override void OnDisabled()
    {
        uploadedTextures = new List<Picture>();
        uploadedPaths.Clear();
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
        LastOperation = SubmitAsync();
    }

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
        try
        {
            await reference.PutBytesAsync(bytes);
        }
        catch (Exception ex)
        {
            Log.Error("Failed to upload photo: " + ex.Message);
            if (!IsDestroyed) ShowMessage("story_upload_failed");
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
        loadingRequesterSO.StartLoading(LoadingAnimationType.Transparent);
        bool stored;
        try
        {
            stored = await SetDocument(email);
        }
        finally
        {
            loadingRequesterSO.StopLoading();
            busy = false;
        }
        if (!stored)
        {
            ShowMessage("story_send_failed");
            return;
        }
        KivoAnalytics.TrackCatStorySubmitted(withEmail);
        isEmailSubmitted = true;
        Hide();
        holderThanks?.SetActive(true);
        if (!withEmail) AfterFiling();
    }

    void AfterFiling()
    {
        adViewRequesterSO.RiseShowBanner();
        adViewRequesterSO.RiseRequestInterstitial();
    }

    Task<bool> SetDocument(string email)
    {
        var story = new CatStoryData
        {
            petName = textCatName.GetInputText(),
            story = textCatStory.GetInputText(),
            photos = imagePaths.ToList(),
            email = email,
            createdAt = CloudTimestamp.FromDateTime(DateTime.Now.ToUniversalTime()),
        };
        return FirestoreClient.SetDocumentTask(Endpoint.CatStoryRequest(), story);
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

    void ShowMessage(string? key)
    {
        if (textMessage is null) return;
        textMessage.Node.SetActive(key != null);
        if (key != null) textMessage.Value = LocalizationHelper.GetLocalizedString(key);
    }
}
