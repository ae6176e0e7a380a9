/*
 * Runs the profile tab of an owner who already has cats, mostly against the CatCloudBed test
 * cloud, and checks the screen, the local record and the cloud documents against each other. A
 * test calls Start, which seeds the cloud, starts the app and opens the tab; only then are the
 * scene, the assets and the user id usable. It then acts through taps or direct method calls and
 * waits with Settle, WaitForCat or WaitUntil, because saves and switches finish some frames later.
 * The form works on its own values until Save, while the switcher changes which cat the record
 * holds. The class at the end builds the page alone, to cover a run with nobody signed in.
 */
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.onboarding;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.App.Tests.cloud;
using Kivo.App.Tests.scenes;
using Kivo.App.Tests.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.App.Tests.onboarding;

/// <summary>The profile tab of a returning owner: the cat's view, the edit and add form, and the cat switcher.</summary>
public sealed class ProfilePageTests : IDisposable
{
    readonly CatCloudBed bed = new();
    readonly TempFolder photos = new("photos");
    /// <summary>
    /// Null and empty until Start has run. A restart replaces the assets, while the user id stays
    /// the same.
    /// </summary>
    SharedAssets assets = null!;
    string uid = "";

    public void Dispose()
    {
        // The app is shut down before its pictures folder is deleted, since it was started with
        // that folder in its settings.
        bed.Dispose();
        photos.Dispose();
    }

    EngineContext Engine => bed.Host.Engine;
    /// <summary>
    /// Looked up again at each use, like the components below, because a restart builds a new scene
    /// and a kept reference would point into the old one.
    /// </summary>
    Scene Home => Engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!;
    ProfileScreen View => Home.Find<ProfileScreen>()!;
    EditProfileScreen Form => Home.Find<EditProfileScreen>()!;
    CatSwitcher Switcher => Home.Find<CatSwitcher>()!;
    OnboardingDataSO Record => assets.OnboardingData;
    CatProfilesSO Cats => assets.CatProfiles;

    /// <summary>An owner with these cats in the cloud starts the app and opens the profile tab; the first cat may have a photo.</summary>
    void Start(int cats, bool multiCat = true, string locale = "en", SKColor? firstCatPhoto = null, Action<string>? more = null)
    {
        var owner = new ReturningOwner
        {
            Locale = locale,
            Settings = new AppSettings { PicturesDirectory = photos.Path },
            BeforeStart = cloud =>
            {
                // The user exists only once the bed has prepared the cloud, so the id is taken
                // here, before the documents that need it in their paths.
                uid = cloud.App.Auth.CurrentUser!.UserId;
                for (var i = 0; i < cats; i++)
                {
                    var photoPath = "";
                    // Only the first cat can have a photo. The others keep an empty storage path,
                    // which stands for no photo.
                    if (i == 0 && firstCatPhoto is { } colour)
                    {
                        // The photo is uploaded before the cat's document is written, so the path
                        // in the document points to something that exists.
                        photoPath = CatProfilesService.CatPhotoStoragePath(uid, "cat0");
                        bed.Await(bed.App.Storage.PutBytesAsync(photoPath, CatProfilesService.EncodeJpg(NewPhoto(colour))));
                    }
                    // Cat number i gets the id "cat" + i and the name "Cat" + i. Tests rely on the
                    // difference in case: cat0 is a document, Cat0 is what the owner reads.
                    bed.SetCat(uid, "cat" + i, "Cat" + i, i, photoPath);
                }
                if (!multiCat) bed.App.Backend.SetRemoteValue("multi_cat_enabled", "false");
                // Runs after the seeding and before the app starts, so a test can change a seeded
                // document and have the app load the change.
                more?.Invoke(uid);
            },
        };
        StartAtHome(owner, cats, firstCatPhoto is not null);
    }

    /// <summary>The app starts on the device as the owner left it (a restart) and opens the profile tab.</summary>
    void StartAgain(int cats, bool withPhoto)
    {
        // Nothing is seeded this time. Whatever the app shows afterwards must come from what it
        // saved before the restart.
        bed.Restart();
        StartAtHome(new ReturningOwner { Settings = new AppSettings { PicturesDirectory = photos.Path } }, cats, withPhoto);
    }

    void StartAtHome(ReturningOwner owner, int cats, bool withPhoto)
    {
        // Waits for more than the tab: the expected number of cats, the active cat's name if there
        // is a cat, and its photo if one is expected. A test that began earlier could read a
        // half-loaded record.
        assets = (owner with
        {
            Until = started => UiBed.Reachable(Engine, ProfileTab) && started.CatProfiles.Count == cats
                               && (cats == 0 || started.OnboardingData.catName is not null)
                               && (!withPhoto || started.OnboardingData.profileTexture is not null),
            StartStepSeconds = 0.1f,
        }).StartAtHome(bed);
        bed.Host.Tap(UiBed.Centre(ProfileTab));
        // The tab slides in, so both the end of the transition and a visible page are required. A
        // tap during the slide could miss its target.
        Assert.True(bed.Host.RunUntil(() => ReturningOwner.Tabs(Engine) is { IsTransitioning: false } && View.Node.ActiveInHierarchy, 2), "The profile tab did not open.");
    }

    /// <summary>
    /// The index counts from zero, so this is the fourth tab.
    /// </summary>
    LayoutRect ProfileTab => ReturningOwner.TabButton(Engine, 3);

    /// <summary>
    /// Taps the middle of the component's rectangle through the host's input, so a covered or
    /// misplaced button makes the test fail. OnClick.Invoke, used elsewhere, skips that check.
    /// </summary>
    void Tap(Component c) => bed.Host.Tap(UiBed.Centre(c.Node.GetComponent<LayoutRect>()!));

    void Tap(Node node) => bed.Host.Tap(UiBed.Centre(node.GetComponent<LayoutRect>()!));

    /// <summary>
    /// Searches inactive nodes too, because the name error has to be found while it is still
    /// hidden.
    /// </summary>
    Node FormNode(string name) => Form.Node.GetComponentsInChildren<LayoutRect>(includeInactive: true).First(r => r.Node.Name == name).Node;

    void Save()
    {
        Tap(FormNode("ButtonSave"));
        bed.Host.RunFrames(2);
    }

    void TypeName(string name)
    {
        // The tap gives the field the focus and Control+A selects its text, so the typed name
        // replaces the old one instead of being added to it.
        Tap(Form.inputFiledCatName!);
        bed.Host.Key(Kivo.Engine.Input.Key.A, Kivo.Engine.Input.KeyModifiers.Control);
        bed.Host.Type(name);
        bed.Host.RunFrames(2);
    }

    void Settle(Task task)
    {
        // Waits for the end of the task, not for its success: a failed task is completed too.
        // Tests that need success check the outcome themselves.
        Assert.True(bed.Host.WaitUntil(() => task.IsCompleted, 20));
        bed.Host.RunFrames(3);
    }

    /// <summary>
    /// The record and the cat list are updated separately, so both must name the cat before a test
    /// goes on.
    /// </summary>
    void WaitForCat(string name) => Assert.True(bed.Host.WaitUntil(() => Record.catName == name && Cats.ActiveCat?.catName == name, 20), "the active cat never became " + name);

    /// <summary>
    /// The scene holds several message popups, so the profile's own is found by its node name.
    /// </summary>
    MessagePopup Popup => Home.FindAll<MessagePopup>().First(p => p.Node.Name == "ProfileMessage");

    static Picture NewPhoto(SKColor colour) => CatCloudBed.Photo(colour);

    /// <summary>What the form's photo button does with a cropped pick: the form shows it and keeps it until Save.</summary>
    Picture PickPhoto(SKColor colour)
    {
        var picked = NewPhoto(colour);
        // Skips the picker and the cropper and hands the picture straight to the form, which then
        // has to free it or pass it on to the record.
        Form.photoButton!.TakePhoto(picked);
        return picked;
    }

    /// <summary>Picks a photo file in the form as the owner does: the photo button, the app's own picker, the cropper's Use.</summary>
    Picture PickPhotoFile(string name)
    {
        var file = OnboardingBed.WritePhoto(photos.File(name), 600, 600);
        Tap(Form.photoButton!);
        // The profile's own picker and cropper (the story form has others).
        var picker = Form.photoButton!.gallery!.picker!;
        Assert.True(bed.Host.WaitUntil(() => picker.IsOpen, 20), "the picker did not open");
        bed.Host.RunSeconds(0.5);
        // Single fails if the file is missing from the listing or appears twice, so the tap can't
        // land on another photo.
        Tap(picker.Entries.Single(e => e.Path == file).Tile);
        var cropper = Form.photoButton.cropper!;
        Assert.True(bed.Host.WaitUntil(() => cropper.IsCropperOpen, 20), "the cropper did not open");
        bed.Host.RunSeconds(0.5);
        Tap(cropper.buttonUse!);
        bed.Host.RunFrames(3);
        // Also fails on null, so a crop that never reached the form is noticed here and not in a
        // later comparison.
        return Assert.IsType<Picture>(Form.PickedPhoto);
    }

    /// <summary>
    /// The limits are wide because a saved photo has been through JPEG, which shifts colours.
    /// </summary>
    static bool RedInTheMiddle(Picture photo)
    {
        var middle = photo.GetPixel(photo.Width / 2, photo.Height / 2);
        return middle.Red > 200 && middle.Green < 80 && middle.Blue < 80;
    }

    // ---- the view ----

    [Theory]
    [InlineData("en", CatAgeType.Kitten, "Kitten -  Under 1 year")]
    [InlineData("en", CatAgeType.Adult, "Adult -  1 to 10 years")]
    [InlineData("en", CatAgeType.Senior, "Senior -  Over 10 years")]
    [InlineData("en", CatAgeType.Undefined, "")]
    [InlineData("de", CatAgeType.Kitten, "Kätzchen -  Unter 1 Jahr")]
    [InlineData("de", CatAgeType.Senior, "Senior -  Über 10 Jahre")]
    public void The_age_text_names_the_age_group_and_its_years_in_the_owners_language(string locale, CatAgeType age, string expected)
    {
        Start(1, locale: locale);

        // Writing to the record by hand doesn't redraw the view, so Refresh has to follow. The
        // expected texts include the two spaces after the dash.
        Record.age = age;
        View.Refresh();

        Assert.Equal(expected, View.textAge!.Value);
    }

    [Theory]
    [InlineData("Kitten", "Kitten -  Under 1 year")]
    [InlineData("Undefined", "")]
    [InlineData("", "")]
    public void A_stored_age_is_read_as_it_was_written_and_no_age_shows_nothing(string stored, string shown)
    {
        // The value is put into the cloud before the start, so it passes through the app's own
        // reading of the stored text. The test above sets the enum directly.
        Start(1, more: uid => bed.SetDocument($"users/{uid}/cats/cat0", new Dictionary<string, object?> { ["age"] = stored }));

        Assert.Equal(shown, View.textAge!.Value);
    }

    [Fact]
    public void An_owner_without_a_cat_shows_no_age_until_one_is_chosen()
    {
        Start(0);

        Assert.Equal(CatAgeType.Undefined, Record.age);
        Assert.Equal("", View.textAge!.Value);
    }

    [Fact]
    public void The_view_shows_the_cats_name_and_only_its_own_chips_which_ignore_presses()
    {
        Start(1);

        Assert.Equal("Cat0", View.textName!.Value);
        // The seeded cat has no traits and one activity, so exactly one chip may be visible. Chips
        // the cat doesn't have are hidden, not greyed out.
        Assert.DoesNotContain(View.personalityButtons, b => b.Node.ActiveSelf);
        var shown = Assert.Single(View.activitiesButtons, b => b.Node.ActiveSelf);
        Assert.Equal(FavoriteActivityType.Chasing, shown.buttonType);
        var pressed = new List<FavoriteActivityType>();
        // The event is static and outlives the test, so the handler is removed again below. The
        // removal works because two delegates for the same method of the same list are equal.
        ButonOnboarding5.ButtonSelected += pressed.Add;
        shown.ButtonWidget!.OnClick.Invoke();
        ButonOnboarding5.ButtonSelected -= pressed.Add;
        Assert.Empty(pressed);
    }

    [Fact]
    public void After_a_switch_the_chips_shown_for_the_first_time_look_chosen()
    {
        Start(2);
        // The first cat has no traits and chases: these chips have never been shown.
        var other = Cats.Cats[1];
        // Changed in the loaded list before the switch, so the switch itself has to carry the new
        // traits into the view.
        other.personalities = new List<string> { "Curious", "Shy" };
        other.activities = new List<string> { "Napping" };

        Tap(Switcher.Items[1].selectButton!);
        Settle(Switcher.LastChange);
        WaitForCat("Cat1");
        bed.Host.RunFrames(2);

        var shown = View.personalityButtons.Where(b => b.Node.ActiveSelf).Concat<Component>(View.activitiesButtons.Where(b => b.Node.ActiveSelf)).ToList();
        // Two personalities and one activity.
        Assert.Equal(3, shown.Count);
        Assert.All(shown, chip =>
        {
            // The list mixes two chip types that have the same member names but are held as
            // Component, so the members are looked up at run time. Renaming one would break this
            // line only when the test runs.
            var button = (dynamic)chip;
            Assert.True(button.IsActive);
            Assert.Equal(KivoColors.PaleBlue, (SKColor)button.imageBackground.Color);
        });
    }

    [Fact]
    public void A_long_name_ends_in_an_ellipsis_inside_the_card_and_inside_its_entry_of_the_strip()
    {
        const string name = "Princess Fluffington the Third of Whiskerland";
        Start(2, more: uid => bed.SetDocument($"users/{uid}/cats/cat0", new Dictionary<string, object?> { ["catName"] = name }));
        bed.Host.RunFrames(2);

        var entry = Switcher.Items[0];
        foreach (var text in new[] { View.textName!, entry.textName! })
        {
            // The text keeps its full value and only the displayed form is cut, so the name can
            // still be read or edited whole.
            Assert.Equal(name, text.Value);
            Assert.EndsWith("…", text.DisplayedText, StringComparison.Ordinal);
            Assert.True(text.CurrentLayout.Width <= text.LayoutRect.Size.X + 0.5f, $"{text.Node.Name} is {text.CurrentLayout.Width} wide in {text.LayoutRect.Size.X}");
        }
        // The entry's name stays over its own slot, clear of the next entry.
        var next = Switcher.Items[1].Node.GetComponent<LayoutRect>()!.ScreenRect;
        // Compared in screen coordinates, because the two rectangles have different parents.
        Assert.True(entry.textName!.LayoutRect.ScreenRect.XMax <= next.XMin + 0.5f);
    }

    [Fact]
    public void Ending_the_fun_facts_edit_unchanged_saves_nothing_and_a_change_goes_into_the_active_cat()
    {
        Start(1);
        var path = $"users/{uid}/cats/cat0";
        // Changed behind the app's back: a save of the record would write "Cat0" over it.
        bed.SetDocument(path, new Dictionary<string, object?> { ["catName"] = "Renamed elsewhere" });

        // Passes the text the record already has, so there is nothing to save. Without the second
        // of waiting below, an unwanted write might simply not have arrived yet.
        View.inputField!.OnEndEdit.Invoke(Record.FunFacts ?? "", EndEditReason.FocusLost);
        bed.Host.RunSeconds(1);
        Assert.Equal("Renamed elsewhere", bed.Document(path)!["catName"]);

        // The field sits below the fold: its text changes and it reports the end of editing, as it does when it loses focus.
        View.inputField!.Text = "Sleeps in the sink";
        View.inputField.OnEndEdit.Invoke(View.inputField.Text, EndEditReason.FocusLost);
        // The fun facts have no Save button: the end of editing writes them to the document of the
        // active cat.
        Assert.True(bed.Host.WaitUntil(() => bed.Document(path)!["funFacts"] as string == "Sleeps in the sink", 20));
        Assert.Equal("Sleeps in the sink", Record.FunFacts);
    }

    // ---- the form ----

    [Fact]
    public void Add_after_an_edit_shows_an_empty_form_and_Close_puts_the_previous_cat_back()
    {
        Start(1);
        Tap(FormNodeOfPage("ButtonEdit"));
        bed.Host.RunFrames(3);
        Assert.Equal("Edit profile", Form.titleLabel!.Value);
        TypeName("Cat0 edited");
        // The edit is saved and seen in the cloud before Add opens, so the form has held another
        // cat's values and any that were not cleared would show up.
        Save();
        Assert.True(bed.Host.WaitUntil(() => bed.Document($"users/{uid}/cats/cat0")!["catName"] as string == "Cat0 edited", 20));
        // Kept to compare by reference later: after Close the record must hold the same object,
        // not a reloaded one.
        var photo = Record.profileTexture;

        Tap(Switcher.addCatButton!);
        bed.Host.RunFrames(3);
        Assert.True(Form.IsCreateMode);
        Assert.Equal("Add cat", Form.titleLabel!.Value);
        Assert.Equal("", Form.inputFiledCatName!.Text);
        Assert.Equal(CatAgeType.Undefined, Form.SelectedAge);
        Assert.Empty(Form.SelectedActivities);
        Assert.Empty(Form.SelectedPersonalities);
        // The chips are checked besides the selected values, since a chip could still look chosen
        // after its value was cleared.
        Assert.All(Form.buttonCatRange.Concat<Component>(Form.buttonsFavoriteActivities).Concat(Form.buttonsPersonality),
            b => Assert.False(((dynamic)b).IsActive));
        Assert.False(Form.imageProfile!.Node.ActiveSelf);

        // A photo picked for the new cat and dropped with Close is freed.
        var picked = PickPhoto(SKColors.Red);
        Tap(FormNode("ButtonClose"));
        bed.Host.RunFrames(2);

        Assert.False(Form.IsOpen);
        // The edited name must come back, not the one the app started with, so Close restores the
        // last saved state.
        Assert.Equal("Cat0 edited", Record.catName);
        Assert.Equal(new[] { FavoriteActivityType.Chasing }, Record.FavoriteActivityTypeList);
        Assert.Same(photo, Record.profileTexture);
        Assert.False(picked.IsAlive);
        Assert.Equal(1, Cats.Count);
        Assert.Equal("Cat0 edited", View.textName!.Value);
    }

    [Fact]
    public void A_photo_picked_then_closed_leaves_the_cat_as_it_was_and_one_picked_then_saved_is_the_cats_after_a_restart()
    {
        Start(1, firstCatPhoto: SKColors.Green);
        var photoPath = CatProfilesService.CatPhotoStoragePath(uid, "cat0");
        // The stored bytes serve as the reference: equal later means no upload, different means
        // that the new photo arrived.
        var stored = bed.StoredObject(photoPath);
        var before = Record.profileTexture!;

        // Edit, pick, Use photo, then Close without saving.
        Tap(FormNodeOfPage("ButtonEdit"));
        bed.Host.RunFrames(3);
        var dropped = PickPhotoFile("dropped.png");
        Assert.Same(dropped, Form.imageProfile!.Picture);
        Tap(FormNode("ButtonClose"));
        bed.Host.RunFrames(3);

        Assert.False(Form.IsOpen);
        // Checked before the Save that follows. If Close had left the dropped photo in the record,
        // that Save would store it.
        Assert.Same(before, Record.profileTexture);
        Assert.True(before.IsAlive);
        Assert.Same(before, View.imageProfile!.Picture);
        Assert.False(dropped.IsAlive);

        // Edit again and Save untouched: the cat keeps its photo and nothing is uploaded.
        Tap(FormNodeOfPage("ButtonEdit"));
        bed.Host.RunFrames(3);
        Assert.Same(before, Form.imageProfile!.Picture);
        Save();
        Assert.True(bed.Host.WaitUntil(() => bed.Events("profile_edited").Length == 1, 20));
        // The event is sent on Save, but an upload could still be under way. The extra second
        // gives a wrong one time to change the stored bytes.
        bed.Host.RunSeconds(1);
        Assert.Equal("photo_changed=0", bed.Events("profile_edited")[0]);
        Assert.Equal(stored, bed.StoredObject(photoPath));

        // A form that shows a new photo stores it with Save.
        Tap(FormNodeOfPage("ButtonEdit"));
        bed.Host.RunFrames(3);
        var kept = PickPhotoFile("kept.png");
        Save();
        // The form hands its picture over to the record, so the same object goes on living and
        // must not be freed when the form closes.
        Assert.Same(kept, Record.profileTexture);
        Assert.True(bed.Host.WaitUntil(() => bed.Events("profile_edited").Length == 2, 20));
        Assert.Equal("photo_changed=1", bed.Events("profile_edited")[1]);
        // Waits for bytes that differ, because the old photo lies at the same path and its mere
        // presence proves nothing.
        Assert.True(bed.Host.WaitUntil(() => bed.StoredObject(photoPath) is { } now && !now.SequenceEqual(stored!), 20), "the new photo was not uploaded");
        bed.Host.RunSeconds(1);

        StartAgain(1, withPhoto: true);
        // The seeded photo was green and the picked one has a red middle, so red after the restart
        // can only come from the new upload.
        Assert.True(RedInTheMiddle(Record.profileTexture!), "the saved photo did not come back after a restart");
        Assert.Same(Record.profileTexture, View.imageProfile!.Picture);
    }

    /// <summary>
    /// Searches the profile page instead of the form, and only active nodes. FormNode is its
    /// counterpart for the form.
    /// </summary>
    LayoutRect FormNodeOfPage(string name) => View.Node.GetComponentsInChildren<LayoutRect>().First(r => r.Node.Name == name);

    [Theory]
    [InlineData("de", 540, 960)]
    [InlineData("de", 400, 933)]
    [InlineData("th", 400, 933)]
    [InlineData("ja", 1080, 1920)]
    public void Every_chip_of_the_form_stays_inside_the_window_and_no_name_on_it_is_cut_inside_a_word(string locale, int width, int height)
    {
        Start(1, locale: locale);
        // The window is resized before the form opens, and the frames afterwards let the chips
        // settle into rows for that width.
        Engine.Screen.Resize(width, height);
        Form.OpenForEdit();
        bed.Host.RunFrames(4);

        var screen = Form.Node.GetComponent<LayoutRect>()!.ScreenRect;
        var chips = Form.buttonCatRange.Concat<Component>(Form.buttonsPersonality).Concat(Form.buttonsFavoriteActivities).ToList();
        // Three ages, twelve personalities and six activities make 21 chips. The count keeps the
        // loop from passing on an incomplete list.
        Assert.Equal(3 + 12 + 6, chips.Count);
        foreach (var chip in chips)
        {
            var rect = chip.Node.GetComponent<LayoutRect>()!.ScreenRect;
            // Only left and right are checked, since the form may be longer than the window.
            Assert.True(rect.XMin >= screen.XMin - 0.5f && rect.XMax <= screen.XMax + 0.5f, $"{chip.Node.Name} runs off the window: {rect.XMin}..{rect.XMax} of {screen.XMax}");
            var label = chip.Node.Find("Label")!.GetComponent<Text>()!;
            // A label can break in the middle of a word and still fit its chip, so this is checked
            // separately from the overflow.
            Assert.False(TextEngine.BreaksAWord(label.CurrentLayout), $"{chip.Node.Name}: \"{label.Value}\" is cut inside a word");
            Assert.False(label.CurrentLayout.Overflowed, $"{chip.Node.Name}: \"{label.Value}\" overflows its chip");
        }
    }

    [Fact]
    public void Pressing_the_same_activity_twice_leaves_it_unselected_and_Save_keeps_the_order_of_choice()
    {
        Start(1);
        Form.OpenForEdit();
        bed.Host.RunFrames(3);
        ButonOnboarding5 Button(FavoriteActivityType t) => Form.buttonsFavoriteActivities.First(b => b.buttonType == t);

        // The cat starts with Chasing. Napping and then Pouncing are added at the end, and the
        // second press on Napping removes it, which leaves Chasing and Pouncing in that order.
        Button(FavoriteActivityType.Napping).ButtonWidget!.OnClick.Invoke();
        Button(FavoriteActivityType.Pouncing).ButtonWidget!.OnClick.Invoke();
        Button(FavoriteActivityType.Napping).ButtonWidget!.OnClick.Invoke();

        Assert.Equal(new[] { FavoriteActivityType.Chasing, FavoriteActivityType.Pouncing }, Form.SelectedActivities);
        Assert.False(Button(FavoriteActivityType.Napping).IsActive);
        Assert.True(Button(FavoriteActivityType.Pouncing).IsActive);
        Assert.Equal(new[] { FavoriteActivityType.Chasing }, Record.FavoriteActivityTypeList); // the record waits for Save
        Save();
        Assert.Equal(new[] { FavoriteActivityType.Chasing, FavoriteActivityType.Pouncing }, Record.FavoriteActivityTypeList);
    }

    [Fact]
    public void Save_sends_profile_edited_with_the_photo_flag_on_only_after_a_new_photo_and_uploads_only_then()
    {
        Start(1);
        var photoPath = CatProfilesService.CatPhotoStoragePath(uid, "cat0");

        Form.OpenForEdit();
        bed.Host.RunFrames(2);
        Save();
        Assert.True(bed.Host.WaitUntil(() => bed.Events("profile_edited").Length == 1, 20));
        // Time for an unwanted upload to show up before the storage is checked for being empty.
        bed.Host.RunSeconds(1);
        Assert.Null(bed.StoredObject(photoPath));

        Form.OpenForEdit();
        bed.Host.RunFrames(2);
        PickPhoto(SKColors.Orange);
        Save();
        Assert.True(bed.Host.WaitUntil(() => bed.Events("profile_edited").Length == 2, 20));
        Assert.True(bed.Host.WaitUntil(() => bed.StoredObject(photoPath) is not null, 20));

        // Sorted before comparing, so the test asks for one event of each kind and not for the
        // order in which they arrived.
        Assert.Equal(new[] { "photo_changed=0", "photo_changed=1" }, bed.Events("profile_edited").Order());
    }

    [Fact]
    public void With_no_cat_yet_Save_goes_through_the_user_profile()
    {
        Start(0);

        Form.OpenForEdit();
        bed.Host.RunFrames(2);
        TypeName("Sumi");
        Save();

        // With no active cat the name goes into the user's own document instead of one under cats,
        // and no cat is created along the way.
        Assert.True(bed.Host.WaitUntil(() => bed.Document($"users/{uid}")?["catName"] as string == "Sumi", 20));
        Assert.Equal(0, Cats.Count);
        Assert.Null(Form.LastRefusal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Save_without_a_name_is_refused_with_a_line_that_asks_for_one_and_typing_one_lets_it_through(bool adding)
    {
        Start(1);
        if (adding) Tap(Switcher.addCatButton!);
        else Tap(FormNodeOfPage("ButtonEdit"));
        bed.Host.RunFrames(3);
        var error = FormNode("NameError");
        Assert.False(error.ActiveSelf);
        // Only blanks, so the name isn't empty as a string but still has to count as missing.
        TypeName("   ");
        Save();

        Assert.True(Form.IsOpen);
        Assert.Equal(EditProfileScreen.Refusal.NoName, Form.LastRefusal);
        Assert.True(error.ActiveInHierarchy);
        // A refused save must not reach the cloud later either, so the documents are read after a
        // second.
        bed.Host.RunSeconds(1);
        Assert.Equal(1, Cats.Count);
        Assert.Equal("Cat0", bed.Document($"users/{uid}/cats/cat0")!["catName"]);

        TypeName("Tom");
        // The line disappears while typing, before Save is pressed again.
        Assert.False(error.ActiveSelf);
        Save();
        Assert.False(Form.IsOpen);
        // A new cat has to become the active one, while an edit only changes its document, so each
        // case waits for its own sign of success.
        if (adding) WaitForCat("Tom");
        else Assert.True(bed.Host.WaitUntil(() => bed.Document($"users/{uid}/cats/cat0")!["catName"] as string == "Tom", 20));
    }

    [Fact]
    public void A_new_cat_keeps_the_forms_values_once_it_was_really_added()
    {
        Start(1);
        Tap(Switcher.addCatButton!);
        bed.Host.RunFrames(3);
        TypeName("Tom");
        Form.buttonCatRange.First(b => b.buttonType == CatAgeType.Senior).ButtonWidget!.OnClick.Invoke();
        Save();
        Settle(Form.LastAdd);

        // A null result means that the add was refused. The task has already ended in Settle, so
        // reading Result doesn't block.
        Assert.NotNull(Form.LastAdd.Result);
        WaitForCat("Tom");
        Assert.Equal(CatAgeType.Senior, Record.age);
        // The new cat goes to the end of the list, and the switcher must show the same order with
        // only its last entry marked.
        Assert.Equal(new[] { "Cat0", "Tom" }, Cats.Cats.Select(c => c.catName));
        Assert.Equal(new[] { "Cat0", "Tom" }, Switcher.Items.Select(i => i.textName!.Value));
        Assert.Equal(new[] { false, true }, Switcher.Items.Select(i => i.selectedIndicator!.ActiveSelf));
        Assert.False(Popup.IsShown);
    }

    [Fact]
    public void When_the_cloud_refuses_the_new_cat_the_previous_cat_comes_back_and_the_owner_is_told()
    {
        Start(1);
        // Set after the start, so the cats loaded normally and only the new cat's write fails.
        bed.Firestore.Offline = true;
        Tap(Switcher.addCatButton!);
        bed.Host.RunFrames(3);
        TypeName("Tom");
        var picked = PickPhoto(SKColors.Blue);
        Save();
        Settle(Form.LastAdd);

        // The refusal arrives as a null result and not as an exception, so the form has to look at
        // the result to know that it must undo.
        Assert.Null(Form.LastAdd.Result);
        Assert.Equal(EditProfileScreen.Refusal.AddRefused, Form.LastRefusal);
        Assert.True(Popup.IsShown);
        Assert.Equal("Cat0", Record.catName);
        Assert.Equal(new[] { FavoriteActivityType.Chasing }, Record.FavoriteActivityTypeList);
        // The photo was picked for a cat that doesn't exist now, so nobody else will free it.
        Assert.False(picked.IsAlive);
        Assert.Equal(1, Cats.Count);
        Assert.Equal("Cat0", View.textName!.Value);
    }

    [Fact]
    public void At_ten_cats_the_add_button_is_hidden_and_a_form_opened_anyway_puts_the_previous_cat_back_and_says_why()
    {
        Start(10);

        Assert.False(Switcher.addCatButton!.ActiveSelf);
        // Calls the handler behind the hidden button. It checks the limit itself, logs the refusal
        // and leaves the form closed.
        Switcher.ButtonAddCat();
        Assert.True(bed.Logged("[CatSwitcher] Max cats (10) reached."));
        Assert.False(Form.IsOpen);

        // Opens the form without going through the switcher, so the limit has to be enforced again
        // on Save.
        Form.OpenForAdd();
        bed.Host.RunFrames(2);
        TypeName("Eleven");
        Save();

        Assert.Equal(EditProfileScreen.Refusal.MaxCats, Form.LastRefusal);
        Assert.True(Popup.IsShown);
        Assert.Equal("Cat0", Record.catName);
        Assert.Equal(10, Cats.Count);
    }

    [Fact]
    public void A_switch_while_the_form_is_open_is_told_and_the_form_reloads_instead_of_writing_into_the_other_cat()
    {
        Start(2);
        Form.OpenForEdit();
        bed.Host.RunFrames(2);
        TypeName("Renamed");

        // The switch goes through the service, as a change from outside the form would, while the
        // typed name still belongs to Cat0.
        Settle(assets.CatProfilesService.SetActiveCatAsync(uid, "cat1", Cats, Record));
        Save();

        Assert.Equal(EditProfileScreen.Refusal.ActiveCatChanged, Form.LastRefusal);
        Assert.True(Popup.IsShown);
        Assert.True(Form.IsOpen);
        // The typed "Renamed" is given up. Keeping it would let the next Save write one cat's name
        // into the other.
        Assert.Equal("Cat1", Form.inputFiledCatName!.Text);
        bed.Host.RunSeconds(1);
        Assert.Equal("Cat0", bed.Document($"users/{uid}/cats/cat0")!["catName"]);
        Assert.Equal("Cat1", bed.Document($"users/{uid}/cats/cat1")!["catName"]);

        // The reloaded form saves into the cat it now shows.
        Popup.Close();
        TypeName("Cat1 renamed");
        Save();
        Assert.True(bed.Host.WaitUntil(() => bed.Document($"users/{uid}/cats/cat1")!["catName"] as string == "Cat1 renamed", 20));
    }

    // ---- the switcher ----

    [Fact]
    public void With_multi_cat_off_the_switcher_is_hidden_and_draws_nothing()
    {
        Start(2, multiCat: false);

        Assert.False(Switcher.root!.ActiveSelf);
        Assert.Empty(Switcher.Items);
        // No empty band stays where the strip was: the card comes right under the page's title.
        var stack = View.Node.Find("Content")!;
        var header = stack.Find("Header")!.GetComponent<LayoutRect>()!;
        var card = stack.Find("CatCard")!.GetComponent<LayoutRect>()!;
        // Screen y grows upwards, so the card's top lies below the header's bottom. The gap of 16
        // is in canvas units and is multiplied by the scale factor to get screen pixels.
        Assert.Equal(header.ScreenRect.YMin, card.ScreenRect.YMax + 16 * card.Canvas!.ScaleFactor, 1f);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Entries_have_a_delete_button_only_while_there_are_two_or_more_cats(int cats, bool deletable)
    {
        Start(cats);

        Assert.Equal(cats, Switcher.Items.Count);
        // The last remaining cat can't be deleted through the strip, so its button is hidden
        // instead of refusing the press.
        Assert.All(Switcher.Items, i => Assert.Equal(deletable, i.deleteButton!.Node.ActiveSelf));
        Assert.True(Switcher.addCatButton!.ActiveSelf);
        // The add button shares its parent with the entries and must stay the last child after
        // they are rebuilt.
        Assert.Same(Switcher.addCatButton, Switcher.contentHolder!.Children[^1]);
    }

    [Fact]
    public void Deleting_asks_first_cancel_keeps_every_cat_and_confirm_deletes_it()
    {
        Start(2);

        Tap(Switcher.Items[1].deleteButton!);
        Assert.True(Switcher.deleteConfirmationPopup!.ActiveSelf);
        Assert.Equal("Delete Cat1?", Switcher.deleteTitle!.Value);
        Assert.Equal(KivoColors.OrangeRed, Switcher.deleteConfirmationPopup.Find("Card/ButtonDelete")!.GetComponent<Image>()!.Color);
        // Cancel only closes the question. The same entry is then pressed again, which also shows
        // that the popup can be reused.
        Tap(Switcher.deleteConfirmationPopup.Find("Card/ButtonCancel")!);
        Assert.False(Switcher.deleteConfirmationPopup.ActiveSelf);
        Assert.Equal(2, Cats.Count);

        Tap(Switcher.Items[1].deleteButton!);
        Tap(Switcher.deleteConfirmationPopup.Find("Card/ButtonDelete")!);
        Settle(Switcher.LastChange);

        Assert.Equal(new[] { "Cat0" }, Cats.Cats.Select(c => c.catName));
        // The documents in the cloud are checked as well as the local list, since a cat left there
        // would come back at the next start.
        Assert.Equal(new[] { "cat0" }, bed.CatDocumentIds(uid));
        Assert.False(Assert.Single(Switcher.Items).deleteButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Choosing_an_entry_makes_its_cat_active_and_the_view_follows()
    {
        Start(2);

        Tap(Switcher.Items[1].selectButton!);
        Settle(Switcher.LastChange);
        WaitForCat("Cat1");

        Assert.Equal("Cat1", View.textName!.Value);
        Assert.Equal(new[] { false, true }, Switcher.Items.Select(i => i.selectedIndicator!.ActiveSelf));
    }

    [Fact]
    public void A_photo_that_arrives_for_an_entry_already_rebuilt_is_freed_and_the_new_entry_shows_its_own()
    {
        Start(2);
        // The cats' photos are in the cloud only, and slow to come.
        bed.Storage.LatencyMilliseconds = 300;
        foreach (var cat in Cats.Cats)
        {
            var path = CatProfilesService.CatPhotoStoragePath(uid, cat.Id!);
            bed.Await(bed.App.Storage.PutBytesAsync(path, CatProfilesService.EncodeJpg(NewPhoto(SKColors.Green))));
            cat.profilePhotoStoragePath = path;
            // The local copy is removed, so the entry has to download its photo instead of finding
            // it at once.
            assets.CatProfilesService.DeleteCatPhotoCache(cat.Id!);
        }

        Switcher.Rebuild();
        // Copied to a list of its own, because the next rebuild replaces the switcher's entries.
        // No frame runs between the two rebuilds.
        var old = Switcher.Items.ToList();
        Switcher.Rebuild();
        Assert.True(bed.Host.WaitUntil(() => Switcher.Items.All(i => i.Photo is not null), 20));
        // The new entries may be finished before the old downloads are. The extra second lets
        // those late photos arrive and be dropped.
        bed.Host.RunSeconds(1);

        Assert.All(old, i => Assert.True(i.IsDestroyed));
        // A destroyed entry must not hold a photo, since nothing would ever release it.
        Assert.All(old, i => Assert.Null(i.Photo));
        Assert.All(Switcher.Items, i => Assert.True(i.Photo!.IsAlive));
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void A_service_call_that_throws_is_logged_and_the_switcher_stays_usable()
    {
        Start(2);
        // Kept in a local so that the same delegate can be removed below. It throws while the
        // service is reporting the change of active cat.
        Action thrower = () => throw new InvalidOperationException("a listener broke");
        Cats.ActiveCatChanged += thrower;

        Tap(Switcher.Items[1].selectButton!);
        Settle(Switcher.LastChange);
        // Settle also returns for a failed task, so the logged line is what proves that the error
        // was caught by the switcher.
        Assert.Contains(bed.Errors, e => e.StartsWith("[CatSwitcher] The switch failed", StringComparison.Ordinal));

        Cats.ActiveCatChanged -= thrower;
        Tap(Switcher.Items[0].selectButton!);
        Settle(Switcher.LastChange);
        WaitForCat("Cat0");
    }

    [Fact]
    public void A_hundred_rounds_of_switching_adding_editing_and_deleting_leave_the_live_pictures_flat()
    {
        Start(1);
        // Compared by reference, so each picture object counts once however similar the images
        // are. The set keeps the objects reachable, and Alive then counts those not yet freed.
        var seen = new HashSet<Picture>(ReferenceEqualityComparer.Instance);
        // Called after each step, because a picture may be shown only for a moment and would
        // otherwise go uncounted if it leaked.
        void Look()
        {
            if (Record.profileTexture is { } p) seen.Add(p);
            foreach (var item in Switcher.Items)
                if (item.Photo is { } photo) seen.Add(photo);
        }
        int Alive() => seen.Count(p => p.IsAlive);
        var aliveAfter = new List<int>();

        for (var round = 0; round < 100; round++)
        {
            // Add a cat with a photo.
            Form.OpenForAdd();
            bed.Host.RunFrames(1);
            // Fields and buttons are set and called directly, since the test is about ownership
            // over many rounds and not about input.
            Form.inputFiledCatName!.Text = "Round " + round;
            PickPhoto(SKColors.Coral);
            Look();
            Form.ButtonSave();
            Settle(Form.LastAdd);
            Assert.NotNull(Form.LastAdd.Result);
            Look();
            // Edit it with a new photo.
            Form.OpenForEdit();
            bed.Host.RunFrames(1);
            PickPhoto(SKColors.Teal);
            Look();
            Form.ButtonSave();
            bed.Host.RunFrames(5);
            // Switch to the first cat and back, then delete the new one.
            var added = Form.LastAdd.Result!.Id!;
            Switcher.OnSelect("cat0");
            Settle(Switcher.LastChange);
            Look();
            Switcher.OnSelect(added);
            Settle(Switcher.LastChange);
            Look();
            // OnDelete only asks the question; the confirm call does the deleting and starts the
            // task that Settle waits for.
            Switcher.OnDelete(added);
            Switcher.ButtonConfirmDelete();
            Settle(Switcher.LastChange);
            bed.Host.RunFrames(3);
            Look();
            // Counted after the deletion, when only the first cat is left, so each round ends in
            // the same state and the numbers can be compared.
            aliveAfter.Add(Alive());
        }

        Assert.Equal(1, Cats.Count);
        // The record's photo and the one entry's: nothing else that was ever shown is kept.
        Assert.True(aliveAfter[^1] <= 3, "live pictures: " + aliveAfter[^1]);
        // Compares the tenth round with the hundredth. A single leaked picture a round would add
        // 90 between them.
        Assert.Equal(aliveAfter[9], aliveAfter[^1]);
        Assert.Empty(bed.Errors);
    }
}

/// <summary>The form and the view of a run with nobody signed in.</summary>
public sealed class ProfilePageWithoutUserTests
{
    [Fact]
    public void Save_with_nobody_signed_in_is_not_shown_as_success_and_changes_nothing()
    {
        // UiBed brings only a host and a canvas. No sign-in takes place, which is the state this
        // test needs.
        using var ui = new UiBed();
        var assets = AppScenes.Compose(ui.Host.Engine);
        // Gives the record a known name, so an unwanted write by the form would show.
        assets.OnboardingData.catName = "Mia";
        // Builds the page alone instead of starting the app, since the usual way to the profile
        // tab needs a signed-in owner.
        ui.Build(canvas =>
        {
            var (page, stack) = HomeScene.ScrollingPage(canvas, "ProfilePage");
            ProfilePageView.Build(page, stack, OnboardingScene.AreaAssets(assets), ShellScene.Table, "tab_profile", HomeScene.HeaderHeight, AdsShell.BannerSortOrder + 1);
        }, frames: 3);
        var scene = ui.Host.Engine.Scenes.GetSceneByPath("Test")!;
        var form = scene.Find<EditProfileScreen>();
        var view = scene.Find<ProfileScreen>();
        var saved = 0;
        // OnProfileSaved is a static event, so the handler is kept in a local and removed again.
        // Otherwise it would stay on for other tests.
        Action count = () => saved++;
        EditProfileScreen.OnProfileSaved += count;

        form!.OpenForEdit();
        ui.Host.RunFrames(2);
        form.inputFiledCatName!.Text = "Someone else";
        form.ButtonSave();
        // The view saves the fun facts on its own path, without the form, so its refusal has to be
        // checked separately.
        view!.OnFunFactsEndEdit("new facts", EndEditReason.FocusLost);
        EditProfileScreen.OnProfileSaved -= count;

        // The form stays open with its reason, so the typed text isn't lost and the owner doesn't
        // take the attempt for a success.
        Assert.Equal(EditProfileScreen.Refusal.NoUser, form.LastRefusal);
        Assert.True(form.IsOpen);
        Assert.Equal(0, saved);
        Assert.Equal("Mia", assets.OnboardingData.catName);
        // The record must not take over the new text either, or the screen would show facts that
        // were never stored.
        Assert.Null(assets.OnboardingData.FunFacts);
        Assert.Contains(ui.Log.Entries, e => e.Message == "[ProfileScreen] Cannot save fun facts — user not logged in.");
    }
}
