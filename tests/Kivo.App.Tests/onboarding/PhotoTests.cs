/*
 * Follows a cat photo from the pick through decoding and cropping to the stored profile picture,
 * and checks who frees each picture on the way. Each test starts on the questionnaire's name and
 * photo screen, taps the photo button, answers through the app's picker or a fake desktop dialog,
 * and then uses or cancels the cropper. The result is read from OnboardingData.profileTexture,
 * which stays null until a crop is used. Picture.IsAlive and PictureHolders show whether a
 * replaced or dropped picture was released. Helpers at the end build a PNG with a huge claimed
 * size without storing its pixels.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Kivo.App.onboarding;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using SkiaSharp;

namespace Kivo.App.Tests.onboarding;

public sealed class PhotoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the bed, its photo folder and
    /// the stored photo are not shared between tests.
    /// </summary>
    readonly OnboardingBed bed = new();
    readonly ProfilePhotoButton button;
    readonly ImageCropper cropper;

    public PhotoTests()
    {
        bed.Start();
        // Six steps lead to the screen with the photo button. The type check stops a changed
        // screen order here, before the lookups below could go astray.
        for (var i = 0; i < 6; i++) bed.Next();
        Assert.IsType<Onboarding7>(bed.Shown);
        button = bed.Find<ProfilePhotoButton>();
        cropper = bed.Find<ImageCropper>();
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Read afresh at each use, so it follows a replacement. A test that needs the earlier picture
    /// must keep it in a local before the next crop.
    /// </summary>
    Picture? Photo => bed.Assets.OnboardingData.profileTexture;

    [Fact]
    public void The_caption_invites_to_add_a_photo_until_one_is_chosen_then_to_change_it()
    {
        var caption = button.hint!.Node.GetComponent<Kivo.Engine.UI.Text>()!;
        // Looks the text up in the current language, so the test compares keys and not fixed
        // English wording.
        string Say(string key) => Kivo.Engine.Localization.Localizer.Current.GetString(OnboardingTexts.Table, key);
        Assert.Equal(Say("ob7_photo"), caption.Value);

        bed.PickPhoto(button, bed.PhotoFile("chosen.jpg", 400, 300));
        // A pick alone only opens the cropper. The caption must wait until the crop is used and a
        // photo is really stored.
        Assert.Equal(Say("ob7_photo"), caption.Value);
        bed.Tap(cropper.buttonUse!);

        Assert.NotNull(Photo);
        Assert.Equal(Say("ob7_photo_change"), caption.Value);
        Assert.NotEqual(Say("ob7_photo"), Say("ob7_photo_change"));
    }

    [Fact]
    public void The_crop_is_a_square_of_the_selected_pixels_clear_outside_its_oval_and_a_new_crop_replaces_and_frees_the_last()
    {
        bed.PickPhoto(button, bed.PhotoFile("wide.jpg", 800, 600));
        Assert.True(cropper.IsCropperOpen);
        Assert.Equal((800, 600), (cropper.Shown!.Width, cropper.Shown.Height));
        // Kept in a local because the cropper is about to finish with it, and its release is
        // checked afterwards.
        var original = cropper.Shown;

        bed.Tap(cropper.buttonUse!);

        var photo = Photo!;
        // At the smallest zoom the oval covers the picture's full height.
        Assert.Equal((600, 600), (photo.Width, photo.Height));
        // The oval in a 600-pixel square has a radius of 300 around (300, 300). The point (2, 2)
        // lies about 421 pixels from the centre, so it must be transparent, and the same holds for
        // (597, 597).
        Assert.Equal(0, photo.GetPixel(2, 2).Alpha);
        Assert.Equal(0, photo.GetPixel(597, 597).Alpha);
        AssertRed(photo.GetPixel(300, 300));
        // This point is 280 pixels above the centre and so inside the radius of 300. Only its
        // opacity is checked, not its colour.
        Assert.Equal(255, photo.GetPixel(300, 20).Alpha);
        Assert.False(original.IsAlive);
        // The button shows the very picture that was stored, not a second copy, so there is one
        // object to release later.
        Assert.Same(photo, button.profileImage!.Picture);
        Assert.False(button.icon!.ActiveSelf);
        Assert.False(cropper.IsCropperOpen);

        // Zoomed in by two wheel notches, the oval takes fewer of the picture's pixels.
        bed.PickPhoto(button, bed.PhotoFile("again.png", 800, 600));
        // The wheel acts at the cropper's centre, so the middle of the picture stays under the
        // oval and the red check below still holds.
        bed.Host.Scroll(bed.Centre(cropper), new Vector2(0, 2));
        bed.Host.RunFrame();
        bed.Tap(cropper.buttonUse!);

        // Each notch multiplies the zoom by WheelZoomStep, so two divide the 600 pixels by its
        // square. One pixel either way allows for rounding.
        Assert.InRange(Photo!.Width, 600 / (ImageCropper.WheelZoomStep * ImageCropper.WheelZoomStep) - 1, 600 / (ImageCropper.WheelZoomStep * ImageCropper.WheelZoomStep) + 1);
        AssertRed(Photo.GetPixel(Photo.Width / 2, Photo.Height / 2));
        // The second crop has taken the first one's place and nothing else shows it, so the first
        // must be freed by now.
        Assert.False(photo.IsAlive);
    }

    [Fact]
    public void A_large_photo_is_loaded_at_most_1024_pixels_wide_before_cropping()
    {
        bed.PickPhoto(button, bed.PhotoFile("big.jpg", 4000, 3000));

        // The width goes from 4000 to 1024, a factor of 0.256, and the height follows in
        // proportion: 3000 * 0.256 = 768.
        Assert.Equal((1024, 768), (cropper.Shown!.Width, cropper.Shown.Height));
        bed.Tap(cropper.buttonUse!);
        // The crop is cut from the reduced picture, so its side is the reduced height of 768 and
        // not 3000.
        Assert.Equal(768, Photo!.Width);
    }

    [Fact]
    public void A_dragged_picture_is_cropped_where_it_was_moved_to_and_never_leaves_the_oval_uncovered()
    {
        bed.PickPhoto(button, bed.PhotoFile("pan.jpg", 900, 600));
        var centre = bed.Centre(cropper);

        // A drag far to the left stops where the picture's right edge meets the oval.
        bed.Host.Drag(centre, centre - new Vector2(2000, 0), 8);
        bed.Tap(cropper.buttonUse!);

        // Moving must not change the zoom, so the crop is still the full 600 pixels high.
        Assert.Equal((600, 600), (Photo!.Width, Photo.Height));
        // The red middle of the picture was moved out of the oval.
        Assert.True(Photo.GetPixel(300, 300).Blue > 150, "the red middle is still under the oval");
        // 290 pixels right of the centre is just inside the oval. It would be transparent here if
        // the drag had pulled the picture's edge too far.
        Assert.Equal(255, Photo.GetPixel(590, 300).Alpha);
    }

    [Fact]
    public void Two_fingers_spread_apart_zoom_in_and_the_crop_takes_fewer_pixels()
    {
        bed.PickPhoto(button, bed.PhotoFile("pinch.jpg", 800, 600));
        var centre = bed.Centre(cropper);
        var before = cropper.Scale;

        // Both fingers go down before the frame runs, 120 units apart around the centre.
        bed.Host.Press(0, centre - new Vector2(60, 0));
        bed.Host.Press(1, centre + new Vector2(60, 0));
        bed.Host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            // Only the second finger moves, 12 units a frame, up to 180 from the centre. The
            // distance doubles from 120 to 240.
            bed.Host.Move(1, centre + new Vector2(60 + i * 12, 0));
            bed.Host.RunFrame();
        }
        // Each finger is lifted where it last was, the second at 60 + 10 * 12 = 180, so the
        // release adds no movement of its own.
        bed.Host.Release(0, centre - new Vector2(60, 0));
        bed.Host.Release(1, centre + new Vector2(180, 0));
        bed.Host.RunFrame();

        // The fingers' distance doubled, but the test asks only for a factor above 1.3, so it
        // doesn't depend on the exact response.
        Assert.True(cropper.Scale > before * 1.3f, $"zoom went from {before} to {cropper.Scale}");
        bed.Tap(cropper.buttonUse!);
        // A zoom above 1.3 leaves fewer than 600 / 1.3, about 461, picture pixels under the oval.
        Assert.True(Photo!.Width < 600 / 1.3f, $"the crop is {Photo.Width} pixels wide");
    }

    /// <summary>
    /// Stands in for the desktop's dialog and gives its prepared answer at once, inside the call.
    /// Shown counts the calls, so a test can tell that it was really asked.
    /// </summary>
    sealed class Dialog(FileDialogResult answer) : IFileDialog
    {
        public int Shown { get; private set; }

        public void ShowOpenFile(IReadOnlyList<FileDialogFilter> filters, string? defaultLocation, Action<FileDialogResult> done)
        {
            Shown++;
            // Checked inside the call, since the filters are visible only here.
            Assert.Contains(filters, f => f.Extensions == "jpg;jpeg;png;webp");
            done(answer);
        }
    }

    [Fact]
    public void The_desktops_file_dialog_is_used_where_there_is_one_and_the_apps_own_picker_where_it_cannot_be_shown()
    {
        var path = bed.PhotoFile("from-dialog.png", 500, 500);
        var picker = bed.Find<PicturePicker>();
        // A result with a path is a choice. The later cases use Cancelled, and a null path with an
        // error text for a dialog that can't be shown.
        var chosen = new Dialog(new FileDialogResult(path, null));
        bed.Host.Engine.FileDialog = chosen;

        bed.Tap(button);
        bed.Host.RunFrames(3);
        Assert.Equal(1, chosen.Shown);
        Assert.False(picker.IsOpen);
        Assert.True(cropper.IsCropperOpen);
        // The cropper is closed again so that the next tap reaches the photo button and starts a
        // new pick.
        bed.Tap(cropper.buttonCancel!);

        bed.Host.Engine.FileDialog = new Dialog(FileDialogResult.Cancelled);
        bed.Tap(button);
        bed.Host.RunFrames(3);
        // A cancelled dialog ends the whole pick. It must not fall through to the app's own
        // picker, which is kept for the error case.
        Assert.False(picker.IsOpen || cropper.IsCropperOpen || button.IsWorking);

        bed.Host.Engine.FileDialog = new Dialog(new FileDialogResult(null, "no portal"));
        bed.Tap(button);
        bed.Host.RunFrames(3);
        Assert.True(picker.IsOpen);
        Assert.Equal(bed.Photos.Path, picker.Folder);
    }

    [Fact]
    public void A_tile_whose_picture_cannot_be_read_says_so_and_a_readable_one_does_not()
    {
        var good = bed.PhotoFile("good.jpg", 200, 200);
        var broken = bed.Photos.File("broken.png");
        // The name ends in .png but the bytes are plain text, so the extension alone can't tell
        // that the file is unusable.
        File.WriteAllBytes(broken, Encoding.UTF8.GetBytes("not a picture at all"));
        bed.Tap(button);
        var picker = bed.Find<PicturePicker>();
        bed.WaitFor(() => picker.IsOpen);
        // The tiles get a few frames after the opening to try their pictures. Before that, no path
        // need be marked unreadable yet.
        bed.Host.RunFrames(4);

        // Fixes the order of the entries too, because the label below is read from the tile at
        // index 0, which must be the broken file.
        Assert.Equal(new[] { broken, good }, picker.Entries.Select(e => e.Path));
        Assert.Equal(broken, Assert.Single(picker.UnreadablePaths));
        var say = picker.Entries[0].Tile.Node.Find("Unreadable/Text")!.GetComponent<Kivo.Engine.UI.Text>()!;
        Assert.Equal(Kivo.Engine.Localization.Localizer.Current.GetString(OnboardingTexts.Table, "photo_picker_unreadable"), say.Value);
        bed.Tap(picker.buttonCancel!);
    }

    [Fact]
    public void Escape_closes_the_topmost_of_picker_cropper_and_message_and_Enter_presses_their_default_button()
    {
        var escape = new KeyPress(bed, Kivo.Engine.Input.Key.Escape);
        var enter = new KeyPress(bed, Kivo.Engine.Input.Key.Enter);
        var picker = bed.Find<PicturePicker>();

        bed.Tap(button);
        bed.WaitFor(() => picker.IsOpen);
        // Each Escape closes one layer. Here only the picker is open, so the pick ends and the
        // button must be ready again.
        escape.Press();
        Assert.False(picker.IsOpen);
        Assert.False(button.IsWorking);

        var path = bed.PhotoFile("keys.jpg", 400, 300);
        bed.PickPhoto(button, path);
        Assert.True(cropper.IsCropperOpen);
        escape.Press();
        Assert.False(cropper.IsCropperOpen);
        // Escape in the cropper counts as cancel and stores nothing. The same file is then picked
        // again, and Enter counts as Use.
        Assert.Null(Photo);

        bed.PickPhoto(button, path);
        enter.Press();
        Assert.False(cropper.IsCropperOpen);
        Assert.NotNull(Photo);

        var text = bed.Photos.File("words.jpg");
        File.WriteAllBytes(text, Encoding.UTF8.GetBytes("not a picture at all"));
        var popup = button.messagePopup!;
        // The message has a single way out, so both keys must close it. The unreadable file is
        // picked again for each key to bring it back.
        foreach (var key in new[] { enter, escape })
        {
            bed.PickPhoto(button, text);
            Assert.True(popup.IsShown);
            key.Press();
            Assert.False(popup.IsShown);
        }
        // With nothing open the keys do nothing.
        escape.Press();
        enter.Press();
        Assert.False(picker.IsOpen || cropper.IsCropperOpen || popup.IsShown);
    }

    sealed class KeyPress(OnboardingBed bed, Kivo.Engine.Input.Key key)
    {
        public void Press()
        {
            bed.Host.Key(key);
            // The frames let the key reach the open layer and let that layer close before the test
            // looks.
            bed.Host.RunFrames(3);
        }
    }

    [Fact]
    public void A_tall_zoomed_picture_stays_inside_the_croppers_area_off_its_title_and_buttons()
    {
        // The picture is ten times as tall as it is wide. Once its width covers the oval, its
        // height runs far beyond the cropper's area, so it shows whether the drawing is clipped
        // there.
        bed.PickPhoto(button, bed.PhotoFile("tall.png", 400, 4000));
        Assert.True(cropper.IsCropperOpen);
        bed.Host.RunFrames(2);
        using var frame = bed.Host.Render();
        var x = frame.Width / 2;
        // Above the title and below the buttons only the backdrop shows.
        foreach (var y in new[] { 8, frame.Height - 8 })
            Assert.Equal(Kivo.App.ui_kit.KivoColors.PhotoBackdrop, frame.GetPixel(x, y));
        // The picture itself still shows in the area.
        Assert.NotEqual(Kivo.App.ui_kit.KivoColors.PhotoBackdrop, frame.GetPixel(x, frame.Height / 2));
        bed.Tap(cropper.buttonCancel!);
    }

    [Fact]
    public void The_pickers_location_takes_a_typed_folder_and_its_up_button_the_parent()
    {
        var sub = Directory.CreateDirectory(bed.Photos.File("garden")).FullName;
        // The source is written to the photo folder itself and copied into the subfolder, so the
        // first listing holds one folder and one file.
        File.Copy(bed.PhotoFile("top.jpg", 200, 200), Path.Combine(sub, "inside.jpg"));
        bed.Tap(button);
        var picker = bed.Find<PicturePicker>();
        bed.WaitFor(() => picker.IsOpen);
        Assert.Equal(new[] { (sub, true), (bed.Photos.File("top.jpg"), false) }, picker.Entries.Select(e => (e.Path, e.IsFolder)));

        bed.Tap(picker.locationField!);
        // Control+A selects the old location, so the typed text replaces it. "garden" is relative
        // and is resolved against the folder being shown.
        bed.Host.Key(Kivo.Engine.Input.Key.A, Kivo.Engine.Input.KeyModifiers.Control);
        bed.Host.Type("garden");
        bed.Host.Key(Kivo.Engine.Input.Key.Enter);
        bed.Host.RunFrames(2);
        Assert.Equal(sub, picker.Folder);
        Assert.Equal(Path.Combine(sub, "inside.jpg"), Assert.Single(picker.Entries).Path);

        bed.Tap(picker.buttonUp!);
        // Going up from the subfolder must return to the starting folder, whatever was typed into
        // the field before.
        Assert.Equal(bed.Photos.Path, picker.Folder);
        bed.Tap(picker.buttonCancel!);
        Assert.False(picker.IsOpen);
        Assert.False(button.IsWorking);
        Assert.Null(Photo);
    }

    [Fact]
    public void A_cancelled_crop_keeps_the_previous_photo_and_frees_what_was_picked()
    {
        bed.PickPhoto(button, bed.PhotoFile("first.jpg", 400, 400));
        bed.Tap(cropper.buttonUse!);
        var first = Photo!;

        bed.PickPhoto(button, bed.PhotoFile("second.jpg", 400, 400));
        // Taken before the cancel, while the cropper still shows it, so that its release can be
        // checked.
        var picked = cropper.Shown!;
        bed.Tap(cropper.buttonCancel!);

        Assert.Same(first, Photo);
        // Cancel must tell the two pictures apart: the stored one stays alive and only the newly
        // picked one is freed.
        Assert.True(first.IsAlive);
        Assert.False(picked.IsAlive);
        Assert.False(button.IsWorking);
    }

    /// <summary>
    /// The first value selects the bytes the test writes, the second names the message the owner
    /// should see.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "damaged", "photo_error_unreadable" },
        { "text", "photo_error_unreadable" },
        { "huge", "photo_error_too_many_pixels" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_be_used_stops_the_step_with_a_message_and_stores_nothing(string kind, string messageKey)
    {
        var path = bed.Photos.File(kind + (kind == "huge" ? ".png" : ".jpg"));
        // A real JPEG is the base of the damaged case: its first third starts like a valid file
        // and then breaks off.
        var jpeg = File.ReadAllBytes(bed.PhotoFile("source.jpg", 300, 200));
        // The "huge" case claims 30,000 by 30,000, or 900 million pixels, in a tiny file. Its
        // message is about pixels, so the claimed size has to be noticed before decoding fails on
        // the missing rows.
        File.WriteAllBytes(path, kind switch
        {
            "damaged" => jpeg[..(jpeg.Length / 3)],
            "text" => Encoding.UTF8.GetBytes("not a picture at all"),
            _ => PngHeader(30_000, 30_000),
        });

        bed.PickPhoto(button, path);

        var popup = button.messagePopup!;
        Assert.True(popup.IsShown);
        // The limit is the text's format argument. The pixel message gets the megapixel limit and
        // the other cases the file size limit, so the expected text must be built the same way.
        var limit = kind == "huge" ? PhotoFile.MaxMegapixels : PhotoFile.MaxFileMegabytes;
        var expected = Kivo.Engine.Localization.Localizer.Current.GetString(LocalizationHelper.TableName, messageKey, limit);
        Assert.Equal(expected, popup.textMessage!.Value);
        Assert.Null(Photo);
        Assert.False(cropper.IsCropperOpen);
        Assert.False(button.IsWorking);
        // The icon is hidden once a photo is shown, so its presence confirms that the button still
        // has none.
        Assert.True(button.icon!.ActiveSelf);
        Assert.Contains(bed.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "[ProfilePhotoButton] Couldn't load texture from: " + path);
        // The owner can try again at once.
        bed.Tap(popup.buttonOk!);
        bed.PickPhoto(button, bed.PhotoFile("good.jpg", 300, 300));
        Assert.True(cropper.IsCropperOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pick_whose_button_is_hidden_meanwhile_takes_the_cover_away_and_stores_nothing(bool whileCropping)
    {
        // Goes up when the loading cover starts and down when it stops, so zero at the end means
        // that starts and stops are balanced.
        var covers = 0;
        // The handlers are kept in locals because the removal below must name the same delegates
        // that were added.
        Action<Kivo.App.shell.loading.LoadingAnimationType> shown = _ => covers++;
        Action hidden = () => covers--;
        bed.Assets.LoadingRequester.OnStartLoading += shown;
        bed.Assets.LoadingRequester.OnStopLoading += hidden;
        var screen = bed.Screen<Onboarding7>().Node;
        var picker = bed.Find<PicturePicker>();
        bed.Tap(button);
        bed.WaitFor(() => picker.IsOpen);

        // The picked file loads a frame after the cover went up; the cropper then frames it.
        picker.Choose(bed.PhotoFile("late.jpg", 300, 300), isFolder: false);
        Picture? picked = null;
        if (whileCropping)
        {
            // After three frames the picture is loaded and in the cropper. In the other case no
            // frame runs, so the load is still pending and the cover still up.
            bed.Host.RunFrames(3);
            picked = cropper.Shown!;
        }
        else
        {
            Assert.Equal(1, covers);
        }
        // Hides the button's whole screen in the middle of the pick, which is the interruption
        // under test.
        screen.SetActive(false);
        // Calls the cropper directly, so a crop is confirmed although the button that asked for it
        // is hidden. Its result must not be stored.
        if (whileCropping) cropper.Use();
        bed.Host.RunFrames(3);
        bed.Assets.LoadingRequester.OnStartLoading -= shown;
        bed.Assets.LoadingRequester.OnStopLoading -= hidden;

        Assert.Equal(0, covers);
        Assert.False(cropper.IsCropperOpen);
        Assert.Null(Photo);
        // In the loading case the test never held a picture, so null counts as freed.
        Assert.False(picked?.IsAlive ?? false);
        Assert.False(button.IsWorking);
        // Shown again, the button picks again.
        screen.SetActive(true);
        bed.PickPhoto(button, bed.PhotoFile("again.jpg", 300, 300));
        Assert.True(cropper.IsCropperOpen);
    }

    [Fact]
    public void A_photo_that_another_view_still_shows_is_freed_only_once_that_view_lets_go()
    {
        bed.PickPhoto(button, bed.PhotoFile("old.jpg", 300, 300));
        bed.Tap(cropper.buttonUse!);
        var old = Photo!;
        bed.Next();
        var result = Assert.IsType<Onboarding8>(bed.Shown);
        // The result screen and the stored data share one picture object, which is why replacing
        // the stored photo alone must not free it.
        Assert.Same(old, result.imageCat!.Picture);

        // The photo button (here shown again behind the result screen) takes a new photo.
        bed.Screen<Onboarding7>().Node.SetActive(true);
        // The result screen is still in front, so the button, the picker and the cropper are
        // driven by their methods instead of by taps.
        button.ButtonUpload();
        var picker = bed.Find<PicturePicker>();
        bed.WaitFor(() => picker.IsOpen);
        picker.Choose(bed.PhotoFile("new.jpg", 300, 300), isFolder: false);
        bed.Host.RunFrames(3);
        cropper.Use();

        Assert.NotSame(old, Photo);
        Assert.True(old.IsAlive);
        // The stored data has moved on to the new photo, which leaves the result screen as the
        // only holder.
        Assert.Equal(1, PictureHolders.HolderCount(old));
        // Hiding and showing the screen makes it take the current photo and let go of the old one.
        // That was the last holder, so the old picture is freed.
        result.Node.SetActive(false);
        result.Node.SetActive(true);
        Assert.Same(Photo, result.imageCat!.Picture);
        Assert.False(old.IsAlive);
    }

    // JPEG shifts colours a little.
    static void AssertRed(SKColor color) =>
        Assert.True(color.Red > 235 && color.Green < 25 && color.Blue < 25 && color.Alpha == 255, "not red: " + color);

    /// <summary>A PNG whose header claims a picture of the size, with the pixels of one row after it.</summary>
    static byte[] PngHeader(int width, int height)
    {
        // The 13 bytes of a PNG IHDR chunk: width and height take four bytes each, most
        // significant byte first, and five single-byte settings follow.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and, in the next byte, colour type 2 for RGB, which makes three bytes a
        // pixel. The last three settings stay zero, the PNG defaults for compression and filter,
        // with no interlacing.
        header[8] = 8;
        header[9] = 2;
        using var stream = new MemoryStream();
        // A PNG must begin with exactly these eight signature bytes, or a decoder rejects it
        // before it reads the claimed size.
        stream.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(stream, "IHDR", header);
        using (var rows = new MemoryStream())
        {
            // The inner using ends the compressed stream before rows is read, since ZLibStream
            // writes its last bytes on disposal; leaveOpen keeps rows usable. One row is a filter
            // byte plus three bytes a pixel, so 90,001 bytes for a width of 30,000.
            using (var zlib = new System.IO.Compression.ZLibStream(rows, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                zlib.Write(new byte[width * 3 + 1]);
            Chunk(stream, "IDAT", rows.ToArray());
        }
        Chunk(stream, "IEND", []);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: the length, the type, the data and a checksum. The length counts the
    /// data alone, while the checksum covers the type and the data.
    /// </summary>
    static void Chunk(Stream stream, string type, byte[] data)
    {
        // One four-byte buffer serves both numbers. The length must be written out before the
        // checksum overwrites it.
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        stream.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        stream.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        stream.Write(four);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit without a table. A decoder may drop a
    /// chunk with a wrong checksum, and the size check would then not be reached. For the empty
    /// IEND chunk it gives AE426082.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Shifts one bit out at a time and mixes in the reversed polynomial when that bit was
            // 1. The start from all ones and the final inversion belong to the standard too.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
