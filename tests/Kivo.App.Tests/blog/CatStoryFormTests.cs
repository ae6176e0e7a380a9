/*
 * Follows a cat story from the opened form to the cloud and checks what is left behind when it
 * stops on the way. The helpers act as the user: OpenForm brings up the form, AddPhoto and Fill
 * complete it, and Submit uploads the photos and leads to the e-mail popup, from which Send or
 * Skip files the request. Results are read from the backend's tables through StoredPhotos and
 * Requests, not only from the form. StoryUploads keeps a record of a story under way that outlives
 * a restart, and the next start settles it. Faults are set just before the step they should hit,
 * so that earlier steps succeed.
 */
using Kivo.App.blog;
using Kivo.App.content;
using Kivo.App.shell.localization;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.blog;

public sealed class CatStoryFormTests
{
    /// <summary>
    /// Its 63 characters pass the form's length check, which refuses the nine of "Too short".
    /// </summary>
    const string Story = "Luna sleeps in the sink every morning and sings to the pigeons.";

    /// <summary>The story form opened from the page's button, on a screen tall enough to show it whole.</summary>
    static BlogScreen OpenForm(bool signIn = true)
    {
        var screen = new BlogScreen(signIn: signIn, height: 2400);
        // The pictures must be in the folder before a slot opens the gallery that shows it. Both
        // are 600 pixels wide and high, which the size check after cropping relies on.
        foreach (var (name, path) in new[] { ("luna-1.jpg", "blog/meet-luna/photo-1.jpg"), ("luna-2.jpg", "blog/meet-luna/photo-2.jpg") })
            File.WriteAllBytes(Path.Combine(screen.PicturesFolder, name), BlogArt.Jpeg(path, 600)!);
        screen.Tap(screen.Feed.Node.Parent!.Find("ShareStory")!);
        // Lets the form finish opening, since later taps go to the place where a widget stands on
        // the screen at that moment.
        screen.Host.RunSeconds(0.4);
        Assert.True(screen.Form.Node.ActiveInHierarchy);
        return screen;
    }

    /// <summary>
    /// Looks up a root node of the active scene by name, then follows the path of child names below
    /// it; an empty path gives the root itself. A missing node throws here, with its path in the
    /// message, instead of failing later in a tap.
    /// </summary>
    static Node Find(BlogScreen screen, string root, string path = "")
    {
        var node = screen.Host.Engine.Scenes.ActiveScene!.RootNodes.Single(n => n.Name == root);
        return path.Length == 0 ? node : node.Find(path) ?? throw new InvalidOperationException($"{root}/{path} not found");
    }

    /// <summary>
    /// The slots come in the order of the node tree, so index 0 is the form's first slot.
    /// </summary>
    static List<ButtonImageUpload> Slots(BlogScreen screen) => screen.Form.Node.GetComponentsInChildren<ButtonImageUpload>().ToList();

    /// <summary>Fills a slot as the user does: the slot, a picture of the sheet, then "Use photo" in the cropper.</summary>
    static Picture AddPhoto(BlogScreen screen, int slot, string file)
    {
        var button = Slots(screen)[slot];
        screen.Tap(button);
        // The gallery and the cropper open some frames after the tap. The wait sees them open, and
        // the two frames after it lay them out, so that the next tap lands on its target.
        screen.Wait(() => button.gallery!.IsMediaPickerBusy(), "the gallery did not open");
        screen.Host.RunFrames(2);
        screen.Tap(Tile(button, file));
        screen.Wait(() => button.cropper!.IsCropperOpen, "the cropper did not open");
        screen.Host.RunFrames(2);
        screen.Tap(button.cropper!.buttonUse!);
        screen.Host.RunFrames(2);
        return Slots(screen)[slot].Picture ?? throw new InvalidOperationException("the slot holds no picture");
    }

    static Button Tile(ButtonImageUpload slot, string file) =>
        slot.gallery!.picker!.Entries.Single(e => Path.GetFileName(e.Path) == file).Tile;

    static void Fill(BlogScreen screen, string name, string story)
    {
        screen.TypeInto(screen.Form.textCatName!.inputField!, name);
        screen.TypeInto(screen.Form.textCatStory!.inputField!, story);
    }

    /// <summary>
    /// The wait ends for a refused submit just as for a successful one. Callers therefore have to
    /// look at the popup, the error lines or the backend to learn which it was.
    /// </summary>
    static void Submit(BlogScreen screen)
    {
        screen.Tap(screen.Form.Node.Find("Scroll/Viewport/Content/SubmitRow/Submit")!);
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the submit did not finish");
        // The e-mail popup rises from below.
        screen.Host.RunSeconds(0.4);
    }

    /// <summary>
    /// Runs the query under the backend's lock and returns its first column. The rows are copied
    /// into a list before the reader is disposed, so the result can be used after the lock is
    /// released.
    /// </summary>
    static List<string> Paths(BlogScreen screen, string sql) => screen.Bed.App.Backend.Locked(_ =>
    {
        using var command = screen.Bed.App.Backend.Command(sql);
        using var reader = command.ExecuteReader();
        var paths = new List<string>();
        while (reader.Read()) paths.Add(reader.GetString(0));
        return paths;
    });

    static List<string> StoredPhotos(BlogScreen screen) => Paths(screen, "SELECT path FROM objects WHERE path LIKE 'cat-of-the-week-requests/%'");

    /// <summary>
    /// Collects the paths first and reads each document after that query has ended, outside its
    /// lock.
    /// </summary>
    static List<IReadOnlyDictionary<string, object?>> Requests(BlogScreen screen) =>
        Paths(screen, "SELECT path FROM documents WHERE collection = 'cat-of-the-week-requests'").Select(p => screen.Bed.App.Backend.AdminGetDocument(p)!).ToList();

    [Fact]
    public void A_story_with_two_photos_uploads_each_photo_once_and_files_one_request_with_the_e_mail()
    {
        using var screen = OpenForm();
        var first = AddPhoto(screen, 0, "luna-1.jpg");
        var second = AddPhoto(screen, 1, "luna-2.jpg");
        // The form lists its pictures in slot order, and the filed photos follow the same order.
        Assert.Equal(new[] { first, second }, screen.Form.Pictures);
        Assert.Equal((600, 600), (first.Width, first.Height));
        Fill(screen, "Luna", Story);

        Submit(screen);

        Assert.True(screen.Form.popupEmail!.ActiveInHierarchy);
        var photos = StoredPhotos(screen);
        Assert.Equal(2, photos.Count);
        Assert.All(photos, p => Assert.StartsWith($"cat-of-the-week-requests/{screen.Uid}/", p, StringComparison.Ordinal));
        // The query asks for no order, so both sides are sorted before they are compared.
        Assert.Equal(screen.Form.ImagePaths.Order(StringComparer.Ordinal), photos.Order(StringComparer.Ordinal));
        // A photo's name is its picture's id, an underscore and digits, inside a folder named
        // after the user.
        Assert.Matches($"^cat-of-the-week-requests/{screen.Uid}/{first.Id}_[0-9]+\\.jpg$", screen.Form.ImagePaths[0]);

        screen.TypeInto(screen.Form.textEmail!.inputField!, "owner@example.org");
        screen.Tap(Find(screen, "BlogLayer", "StoryForm/EmailPopup/Card/Send"));
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the request was not filed");
        screen.Host.RunFrames(2);

        var request = Assert.Single(Requests(screen));
        Assert.Equal(("Luna", Story, "owner@example.org"), ((string)request["petName"]!, (string)request["story"]!, (string)request["email"]!));
        Assert.Equal(screen.Form.ImagePaths, ((IEnumerable<object?>)request["photos"]!).Cast<string>());
        // The time of filing only has to lie within five minutes of this machine's clock.
        Assert.True(Math.Abs((((CloudTimestamp)request["createdAt"]!).ToDateTime() - DateTime.UtcNow).TotalMinutes) < 5);
        // The user's id appears in the photo paths but is not a field of the request.
        Assert.False(request.ContainsKey("userId"));
        Assert.False(screen.Form.Node.ActiveInHierarchy);
        Assert.True(screen.Form.holderThanks!.ActiveInHierarchy);
        // The analytics event can reach the cloud after the request was filed, so it is waited
        // for.
        screen.Wait(() => screen.Events("cat_story_submitted").Count == 1, "the story was not reported");
        Assert.Equal(1L, screen.Events("cat_story_submitted")[0].Parameters.Single(p => p.Name == "with_email").Value);
        // The form and its slots let their pictures go.
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void The_e_mail_question_offers_the_signed_in_accounts_address()
    {
        // The bed's usual sign-in is left out, so that the account set below is the one the form
        // finds.
        using var screen = OpenForm(signIn: false);
        screen.Bed.App.GoogleSignIn.Account = new LocalAccount("g-ann", "ann@example.org", "Ann", null);
        var google = screen.Bed.Await(screen.Bed.App.GoogleSignIn.SignIn());
        // The provider's sign-in only yields a token. It has to be exchanged for a credential
        // before the app has a signed-in user with an address.
        screen.Bed.Await(screen.Bed.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(google.IdToken, null)));
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);

        Submit(screen);

        Assert.True(screen.Form.popupEmail!.ActiveInHierarchy);
        Assert.Equal("ann@example.org", screen.Form.textEmail!.inputField!.Text);
    }

    [Fact]
    public void A_name_and_a_story_come_first_then_at_least_one_photo_and_nothing_is_sent_before()
    {
        using var screen = OpenForm();

        Submit(screen);
        // The story is empty as well, but the form reports one problem at a time, starting with
        // the name.
        Assert.True(screen.Form.textCatName!.textError!.ActiveSelf);
        Assert.False(screen.Form.textCatStory!.textError!.ActiveSelf);

        Fill(screen, "Luna", "Too short");
        // Typing a name takes its error away at once, before the next submit.
        Assert.False(screen.Form.textCatName.textError.ActiveSelf);
        Submit(screen);
        Assert.True(screen.Form.textCatStory.textError.ActiveSelf);

        screen.TypeInto(screen.Form.textCatStory.inputField!, " — she also opens the fridge.");
        Assert.True(screen.Form.textCatStory.GetInputText().Length > 20);
        Submit(screen);
        // Name and story are now accepted, so the missing photo is what remains. It is checked
        // last and still before anything is sent.
        Assert.True(screen.Form.textErrorImageUpload!.ActiveSelf);
        Assert.False(screen.Form.popupEmail!.ActiveSelf);
        Assert.Empty(StoredPhotos(screen));
        Assert.Empty(Requests(screen));
    }

    /// <summary>
    /// The reason picks the message: an unreachable service is told as being offline, a refusal as
    /// a failed upload.
    /// </summary>
    [Theory]
    [InlineData(CloudErrorCode.Unavailable, "story_send_offline")]
    [InlineData(CloudErrorCode.PermissionDenied, "story_upload_failed")]
    public void A_failed_upload_stops_and_says_why_and_the_next_submit_sends_each_photo_once(CloudErrorCode refusal, string message)
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        AddPhoto(screen, 1, "luna-2.jpg");
        Fill(screen, "Luna", Story);
        screen.Bed.App.Faults[CloudService.Storage].Refuse = refusal;

        Submit(screen);

        Assert.False(screen.Form.popupEmail!.ActiveSelf);
        Assert.True(screen.Form.textMessage!.Node.ActiveSelf);
        Assert.Equal(LocalizationHelper.GetLocalizedString(message), screen.Form.textMessage.Value);
        // The first photo already fails and stops the submit, so no path has been noted.
        Assert.Empty(screen.Form.ImagePaths);
        Assert.Contains(screen.Errors, e => e.StartsWith("Failed to upload photo: ", StringComparison.Ordinal));

        screen.Bed.App.Faults[CloudService.Storage].Refuse = null;
        // The form kept its text and photos, so submitting again is all the user has to do.
        Submit(screen);
        Assert.True(screen.Form.popupEmail.ActiveSelf);
        Assert.Equal(2, screen.Form.ImagePaths.Count);

        // Submit once more behind the popup's back: nothing is sent twice, no path is listed twice.
        screen.Form.ButtonSubmit();
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the second submit did not finish");
        Assert.Equal(2, StoredPhotos(screen).Count);
        Assert.Equal(2, screen.Form.ImagePaths.Distinct().Count());
        Assert.Equal(2, screen.Form.ImagePaths.Count);
    }

    [Theory]
    [InlineData("offline", "story_send_offline")]
    [InlineData("PermissionDenied", "story_send_refused")]
    [InlineData("InvalidArgument", "story_send_too_long")]
    public void A_story_the_cloud_does_not_file_says_why_in_the_popup_and_can_be_sent_again(string fault, string message)
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);
        Submit(screen);
        // Set after the submit, so the photo is already stored and only the filing fails.
        var firestore = screen.Bed.App.Faults[CloudService.Firestore];
        // "offline" switches the service off; the other two rows name an error code for it to
        // answer with.
        if (fault == "offline") firestore.Offline = true;
        else firestore.Refuse = Enum.Parse<CloudErrorCode>(fault);

        screen.Tap(Find(screen, "BlogLayer", "StoryForm/EmailPopup/Card/Skip"));
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the filing did not finish");

        // The line is in the popup the owner looks at, not on the form under its dim.
        Assert.True(screen.Form.popupEmail!.ActiveSelf);
        Assert.True(screen.Form.textEmailMessage!.Node.ActiveInHierarchy);
        Assert.Equal(LocalizationHelper.GetLocalizedString(message), screen.Form.textEmailMessage.Value);
        Assert.False(screen.Form.textMessage!.Node.ActiveSelf);
        Assert.Empty(Requests(screen));

        firestore.Offline = false;
        firestore.Refuse = null;
        screen.Tap(Find(screen, "BlogLayer", "StoryForm/EmailPopup/Card/Skip"));
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the filing did not finish");
        // The second attempt files one request and uses the photo already stored. Once it is
        // filed, the record of the story under way is gone too.
        Assert.Single(Requests(screen));
        Assert.Single(StoredPhotos(screen));
        Assert.False(screen.Form.Node.ActiveInHierarchy);
        Assert.Empty(Kivo.App.blog.StoryUploads.All);
    }

    [Fact]
    public void A_story_longer_than_the_cloud_takes_is_said_to_be_too_long_before_any_photo_goes()
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        screen.TypeInto(screen.Form.textCatName!.inputField!, "Luna");
        // Within the field's 1,000 characters, but each one stacked with marks past what the cloud takes.
        screen.Form.textCatStory!.inputField!.Text = string.Concat(Enumerable.Repeat("a" + new string('\u0301', 25), 900));

        // The story counts 900 characters to a reader but 900 × 26 = 23,400 in the string, since
        // each "a" carries 25 combining marks. The field's limit lets it pass, so the refusal has
        // to come from the check made before the upload.
        Submit(screen);

        Assert.Equal(LocalizationHelper.GetLocalizedString("story_send_too_long"), screen.Form.textMessage!.Value);
        Assert.False(screen.Form.popupEmail!.ActiveSelf);
        Assert.Empty(StoredPhotos(screen));
    }

    [Fact]
    public void The_send_button_stays_where_it_is_when_a_line_says_what_went_wrong()
    {
        using var screen = OpenForm();
        var submit = screen.Form.Node.Find("Scroll/Viewport/Content/SubmitRow/Submit")!.GetComponent<Kivo.Engine.UI.LayoutRect>()!;
        screen.Host.RunFrames(2);
        // Taken after layout has settled. Both kinds of message, the photo error and the general
        // line, are then compared with this one position.
        var before = submit.ScreenRect;
        Fill(screen, "Luna", Story);

        Submit(screen); // no photo
        screen.Host.RunFrames(2);
        Assert.True(screen.Form.textErrorImageUpload!.ActiveSelf);
        Assert.Equal(before, submit.ScreenRect);

        AddPhoto(screen, 0, "luna-1.jpg");
        screen.Bed.App.Faults[CloudService.Storage].Offline = true;
        Submit(screen);
        screen.Host.RunFrames(2);
        Assert.True(screen.Form.textMessage!.Node.ActiveSelf);
        Assert.Equal(before, submit.ScreenRect);
    }

    [Fact]
    public void A_story_left_between_its_uploads_leaves_no_photo_behind_by_the_next_start()
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        AddPhoto(screen, 1, "luna-2.jpg");
        Fill(screen, "Luna", Story);
        // The second photo is still on its way when the app stops.
        screen.Bed.App.Faults[CloudService.Storage].LatencyMilliseconds = 3000;
        // Called directly because the Submit helper would wait for the whole upload to end.
        screen.Form.ButtonSubmit();
        // A photo is entered in the record before it has arrived. That lets the next start know of
        // a file whose upload was cut off.
        screen.Wait(() => Kivo.App.blog.StoryUploads.All.SingleOrDefault()?.Photos.Count == 1, "the first upload did not start");
        screen.Bed.App.Faults[CloudService.Storage].LatencyMilliseconds = 0;
        screen.Wait(() => StoredPhotos(screen).Count == 1, "the first photo did not arrive");
        // Raised again so that the second photo is recorded but still on its way at the restart.
        screen.Bed.App.Faults[CloudService.Storage].LatencyMilliseconds = 3000;
        screen.Wait(() => Kivo.App.blog.StoryUploads.All.Single().Photos.Count == 2, "the second upload did not start");

        screen.Restart();
        screen.Wait(() => screen.Page.UnsentStories.Settled.IsCompleted, "the unsent story was not settled");

        // The owner had not reached the point of filing, so the next start removes the uploaded
        // photo instead of filing the story.
        Assert.Empty(StoredPhotos(screen));
        Assert.Empty(Requests(screen));
        Assert.Empty(Kivo.App.blog.StoryUploads.All);
        Assert.Empty(screen.Errors);
    }

    [Fact]
    public void A_story_stopped_while_it_was_being_filed_is_filed_at_the_next_start_with_its_photos()
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);
        Submit(screen);
        var photo = Assert.Single(StoredPhotos(screen));
        // The app stops before the cloud has the request.
        screen.Bed.App.Faults[CloudService.Firestore].LatencyMilliseconds = 5000;
        screen.Tap(Find(screen, "BlogLayer", "StoryForm/EmailPopup/Card/Skip"));
        // Filing is set once the owner has answered the e-mail question. It is what makes the next
        // start file this story, where one stopped during its uploads is dropped.
        Assert.NotNull(Kivo.App.blog.StoryUploads.All.Single().Filing);

        screen.Restart();
        screen.Wait(() => screen.Page.UnsentStories.Settled.IsCompleted, "the unsent story was not settled");

        var request = Assert.Single(Requests(screen));
        Assert.Equal(("Luna", Story), ((string)request["petName"]!, (string)request["story"]!));
        // The request names the photo stored before the restart, so nothing was uploaded again.
        Assert.Equal(new[] { photo }, ((IEnumerable<object?>)request["photos"]!).Cast<string>());
        Assert.Equal(new[] { photo }, StoredPhotos(screen));
        Assert.Empty(Kivo.App.blog.StoryUploads.All);

        // Settled once: a later start files nothing twice.
        screen.Restart();
        screen.Wait(() => screen.Page.UnsentStories.Settled.IsCompleted, "the start did not settle");
        Assert.Single(Requests(screen));
    }

    [Fact]
    public void In_the_e_mail_popup_enter_sends_and_escape_goes_back_to_the_form_and_then_closes_it()
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);
        Submit(screen);
        // The key is handled in a later frame, so two frames run before the result is looked at.
        void Key(Kivo.Engine.Input.Key key)
        {
            screen.Host.Key(key);
            screen.Host.RunFrames(2);
        }

        // Escape closes the uppermost layer only: the popup goes, the form stays, and nothing is
        // filed.
        Key(Kivo.Engine.Input.Key.Escape);
        Assert.False(screen.Form.popupEmail!.ActiveSelf);
        Assert.True(screen.Form.Node.ActiveSelf);
        Assert.Empty(Requests(screen));

        Key(Kivo.Engine.Input.Key.Enter); // Send story again: the photo is not sent twice
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the submit did not finish");
        screen.Host.RunSeconds(0.4);
        Assert.True(screen.Form.popupEmail.ActiveSelf);
        Assert.Single(StoredPhotos(screen));
        screen.TypeInto(screen.Form.textEmail!.inputField!, "owner@example.org");
        // The same key that submitted the form now sends the address, because the popup is open.
        Key(Kivo.Engine.Input.Key.Enter);
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the request was not filed");
        Assert.Equal("owner@example.org", (string)Assert.Single(Requests(screen))["email"]!);
        Assert.False(screen.Form.Node.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_popup_then_the_form_and_the_photos_of_the_unsent_story_go()
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);
        Submit(screen);
        screen.Host.Key(Kivo.Engine.Input.Key.Escape);
        screen.Host.RunFrames(2);
        screen.Host.Key(Kivo.Engine.Input.Key.Escape);
        screen.Host.RunFrames(2);

        Assert.False(screen.Form.Node.ActiveSelf);
        // The form closes at once, while the stored photo is removed from the cloud afterwards, so
        // this has to wait.
        screen.Wait(() => StoredPhotos(screen).Count == 0, "the photos stayed");
    }

    [Fact]
    public void Without_a_signed_in_user_the_overlay_goes_away_and_the_form_says_why()
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);
        var overlay = new List<string>();
        screen.Assets.LoadingRequester.OnStartLoading += _ => overlay.Add("start");
        screen.Assets.LoadingRequester.OnStopLoading += () => overlay.Add("stop");
        // Signing out after the form was filled makes the submit itself meet the missing user.
        screen.Bed.App.Auth.SignOut();
        screen.Host.RunFrames(2);

        Submit(screen);

        // One start and one stop, in that order. Without the stop on this failing path the overlay
        // would stay over the page.
        Assert.Equal(new[] { "start", "stop" }, overlay);
        Assert.Equal(LocalizationHelper.GetLocalizedString("story_signed_out"), screen.Form.textMessage!.Value);
        Assert.False(screen.Form.popupEmail!.ActiveSelf);
        Assert.Empty(StoredPhotos(screen));
    }

    /// <summary>
    /// In turn: no @ sign, nothing after it, a domain without a dot, and spaces before the @.
    /// </summary>
    [Theory]
    [InlineData("owner")]
    [InlineData("owner@")]
    [InlineData("owner@example")]
    [InlineData("not an address@example.org")]
    public void An_address_that_is_not_an_e_mail_address_is_refused_and_nothing_is_filed(string address)
    {
        using var screen = OpenForm();
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);
        Submit(screen);

        screen.TypeInto(screen.Form.textEmail!.inputField!, address);
        screen.Form.ButtonSubmitEmail();
        screen.Host.RunFrames(3);

        Assert.True(screen.Form.textEmail.textError!.ActiveSelf);
        // The popup stays open with the error beside the address, so the owner can correct it.
        Assert.True(screen.Form.popupEmail!.ActiveSelf);
        Assert.Empty(Requests(screen));
    }

    [Fact]
    public void Sending_without_an_address_files_the_story_with_no_e_mail_and_asks_for_the_banner_and_an_interstitial()
    {
        using var screen = OpenForm();
        var ads = new List<string>();
        // Both handlers write to one list, so the order of the two requests is checked as well as
        // their number.
        screen.Assets.AdViewRequester.ShowBanner += () => ads.Add("banner");
        screen.Assets.AdViewRequester.RequestInterstitial += () => ads.Add("interstitial");
        AddPhoto(screen, 0, "luna-1.jpg");
        Fill(screen, "Luna", Story);
        Submit(screen);

        screen.Tap(Find(screen, "BlogLayer", "StoryForm/EmailPopup/Card/Skip"));
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the request was not filed");

        // The field is present and empty, not left out of the request.
        Assert.Equal("", (string)Assert.Single(Requests(screen))["email"]!);
        Assert.Equal(new[] { "banner", "interstitial" }, ads);
        screen.Wait(() => screen.Events("cat_story_submitted").Count == 1, "the story was not reported");
        Assert.Equal(0L, screen.Events("cat_story_submitted")[0].Parameters.Single(p => p.Name == "with_email").Value);
    }

    [Fact]
    public void A_cleared_slot_frees_its_picture_and_only_the_remaining_photo_is_uploaded()
    {
        using var screen = OpenForm();
        var kept = AddPhoto(screen, 0, "luna-1.jpg");
        var dropped = AddPhoto(screen, 1, "luna-2.jpg");

        screen.Tap(Slots(screen)[1].buttonClear!);

        // Clearing frees the picture right away, without waiting for the form to close.
        Assert.False(dropped.IsAlive);
        Assert.Equal(new[] { kept }, screen.Form.Pictures);
        Assert.True(Slots(screen)[1].holderAdd!.ActiveSelf);
        Fill(screen, "Luna", Story);
        Submit(screen);
        Assert.Single(StoredPhotos(screen));

        // The popup lies over the form, so this tap does not reach the form's Close button and the
        // picture has to stay alive.
        screen.Tap(Find(screen, "BlogLayer", "StoryForm/Close"));
        Assert.True(kept.IsAlive, "the popup is still open over the form");
        screen.Form.ButtonCloseEmail();
        screen.Wait(() => screen.Form.LastOperation.IsCompleted, "the request was not filed");
        Assert.False(kept.IsAlive);
    }

    [Fact]
    public void Closing_the_form_frees_the_pictures_of_its_slots_and_a_cancelled_crop_keeps_nothing()
    {
        using var screen = OpenForm();
        var picture = AddPhoto(screen, 0, "luna-1.jpg");

        var second = Slots(screen)[1];
        screen.Tap(second);
        screen.Host.RunFrames(2);
        screen.Tap(Tile(second, "luna-2.jpg"));
        screen.Host.RunFrames(2);
        // Held on to before cancelling, so its release can be checked. The picture belongs to the
        // cropper until it is used, and cancelling frees it without giving it to the slot.
        var loaded = second.cropper!.Shown!;
        screen.Tap(second.cropper.buttonCancel!);
        Assert.False(loaded.IsAlive);
        Assert.Null(Slots(screen)[1].Picture);

        screen.Tap(Find(screen, "BlogLayer", "StoryForm/Close"));
        Assert.False(screen.Form.Node.ActiveInHierarchy);
        // Nothing was submitted, so closing the form frees the picture at once.
        Assert.False(picture.IsAlive);
    }

    [Fact]
    public void The_counters_count_characters_as_the_reader_sees_them_against_the_fields_limit()
    {
        using var screen = OpenForm();
        var name = screen.Form.textCatName!;

        Assert.Equal("0/30", name.textCharacterCounter!.Value);
        // Three letters, a space and one emoji make five. The emoji is a cat, a joiner and a black
        // square shown as one sign, so the string's own length would be 8.
        screen.TypeInto(name.inputField!, "Mia 🐈‍⬛");
        Assert.Equal("5/30", name.textCharacterCounter.Value);
        Assert.Equal("0/1000", screen.Form.textCatStory!.textCharacterCounter!.Value);
    }
}
