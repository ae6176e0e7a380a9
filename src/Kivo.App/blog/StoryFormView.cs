using System.Globalization;
using System.Numerics;
using Kivo.App.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.blog.BlogLayout;

namespace Kivo.App.blog;

/// <summary>
/// The cat-of-the-week story form, over the whole screen: the title with the close button, a few
/// words on what it is for, the cat's name, its story, three photo slots, the lines that say what
/// went wrong, the send button, and the e-mail popup that files the story.
/// </summary>
public static class StoryFormView
{
    public const int NameLimit = 30;
    public const int StoryLimit = 1000;
    public const int StoryMinimum = 20;
    public const int PhotoSlotCount = 3;

    /// <summary>Side of a photo slot, and the distance between the starts of two.</summary>
    const float SlotSize = 300f;
    const float SlotPitch = 342f;

    const float Margin = ScreenKit.Margin;

    internal static CatStoryRequestScreen Build(Node layer, BlogDependencies blog, NativeGallery gallery, ImageCropper cropper)
    {
        var root = UIFactory.CreateImage(layer, "StoryForm", KivoColors.VeryLightWhite);
        UIFactory.Stretch(root.LayoutRect);
        root.Node.SetActive(false);
        root.Node.AddComponent<PopupAnimator>();

        var title = ScreenKit.FitLine(ScreenKit.Label(root.Node, "Title", Table, "story_title", TextStyle.Title));
        UIFactory.Place(title.LayoutRect, new Vector2(0, 1), new Vector2(Margin, -24), new Vector2(820, 120), new Vector2(0, 1));
        var close = ScreenKit.RoundButton(root.Node, "Close", "✕");
        UIFactory.Place(close.LayoutRect, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(120, 120), new Vector2(1, 1));

        var scroll = UIFactory.CreateScrollView(root.Node, "Scroll", new Vector2(1080, 1600));
        UIFactory.Stretch(scroll.LayoutRect, 0, 0, 160, 0);
        var content = scroll.Content!;
        Column(content.Node, new Padding(Margin, Margin, 8, 200), 16);
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        Line(content.Node, "Intro", "story_intro", TextStyle.Body, 150);
        Line(content.Node, "NameLabel", "story_name", TextStyle.Caption, 48, bold: true);
        var name = StoryFieldView.Build<TextInputHolder>(content.Node, "Name", NameLimit, 1, "story_name_error", InputLineType.SingleLine, 120);
        Line(content.Node, "StoryLabel", "story_text", TextStyle.Caption, 48, bold: true);
        var story = StoryFieldView.Build<AdvanceTextInputHolder>(content.Node, "Story", StoryLimit, StoryMinimum, "story_text_error", InputLineType.MultiLineNewline, 420);
        Line(content.Node, "PhotosLabel", "story_photos", TextStyle.Caption, 48, bold: true);
        var photoMessage = MessagePopup.Build(root.Node, OnboardingTexts.Table, "ok");
        photoMessage.Node.Name = "PhotoMessage";
        PhotoSlots(content.Node, gallery, cropper, photoMessage, blog.LoadingRequester);
        // The lines of what went wrong keep their room whether they show or not, so the send
        // button never moves from under the finger: the photos' line above it, the sending's below.
        var photoError = NoteLine(content.Node, "PhotoError", "story_photo_error", 44);
        var submitRow = UIFactory.CreateRect(content.Node, "SubmitRow");
        submitRow.Node.AddComponent<LayoutElement>().PreferredHeight = 144;
        var submit = ScreenKit.PillButton(submitRow.Node, "Submit", Table, "story_submit", KivoColors.LightOrange);
        UIFactory.Stretch(submit.LayoutRect, 0, 0, 8, 8);
        var message = NoteLine(content.Node, "Message", "story_upload_failed", 88);

        var email = StoryEmailPopupView.Build(root.Node);

        var form = root.Node.AddComponent<CatStoryRequestScreen>();
        form.loadingRequesterSO = blog.LoadingRequester;
        form.adViewRequesterSO = blog.AdViewRequester;
        form.textCatName = name;
        form.textCatStory = story;
        form.textEmail = email.Email;
        form.popupEmail = email.Popup;
        form.textErrorImageUpload = photoError.Node;
        form.textMessage = message;
        form.textEmailMessage = email.Message;
        submit.OnClick.AddListener(form.ButtonSubmit);
        // Escape closes the form (or the e-mail popup over it, back to the form); Enter sends.
        var keys = root.Node.AddComponent<PopupKeys>();
        keys.escape = form.ButtonClose;
        keys.defaultButton = submit;
        var popupKeys = email.Popup.AddComponent<PopupKeys>();
        popupKeys.escape = form.ButtonBackToForm;
        popupKeys.defaultButton = email.Send;
        close.OnClick.AddListener(form.ButtonClose);
        email.Send.OnClick.AddListener(form.ButtonSubmitEmail);
        email.Skip.OnClick.AddListener(form.ButtonCloseEmail);
        return form;
    }

    /// <summary>A red line of the column in a room of its own, which stays when the line is hidden.</summary>
    internal static Text NoteLine(Node column, string name, string key, float height)
    {
        var room = UIFactory.CreateRect(column, name + "Room");
        room.Node.AddComponent<LayoutElement>().PreferredHeight = height;
        var line = ScreenKit.Fit(ScreenKit.Label(room.Node, name, Table, key, TextStyle.Caption, KivoColors.OrangeRed, vertical: VerticalAlign.Middle));
        UIFactory.Stretch(line.LayoutRect);
        line.Node.SetActive(false);
        return line;
    }

    /// <summary>The row of photo slots: each picks a photo, has it cropped square and shows it until it is cleared.</summary>
    static void PhotoSlots(Node column, NativeGallery gallery, ImageCropper cropper, MessagePopup message, Kivo.App.shell.loading.LoadingRequesterSO loading)
    {
        var row = UIFactory.CreateRect(column, "PhotoSlots");
        row.Node.AddComponent<LayoutElement>().PreferredHeight = SlotSize;
        for (var i = 0; i < PhotoSlotCount; i++)
        {
            var face = UIFactory.CreateImage(row.Node, "Slot" + i.ToString(CultureInfo.InvariantCulture), KivoColors.LightBlue92);
            face.CornerRadius = ScreenKit.CardCorner;
            UIFactory.Place(face.LayoutRect, new Vector2(0, 0.5f), new Vector2(i * SlotPitch, 0), new Vector2(SlotSize, SlotSize), new Vector2(0, 0.5f));
            var add = UIFactory.CreateRect(face.Node, "Add");
            UIFactory.Stretch(add);
            var plus = ScreenKit.Emblem(add.Node, "Plus", "+", 96, KivoColors.MediumGrayPurple);
            UIFactory.Stretch(plus.LayoutRect, 0, 0, 40, 80);
            var label = ScreenKit.Label(add.Node, "Label", Table, "story_add_photo", TextStyle.Caption, KivoColors.MediumGrayPurple, align: TextAlign.Center);
            label.Wrap = false;
            UIFactory.Stretch(label.LayoutRect, 16, 16, 200, 24);
            var photo = face.Node.CreateChild("Photo").AddComponent<PictureFill>();
            photo.cornerRadius = ScreenKit.CardCorner;
            UIFactory.Stretch(photo.LayoutRect);
            var clear = ScreenKit.RoundButton(face.Node, "Clear", "✕");
            UIFactory.Place(clear.LayoutRect, new Vector2(1, 1), new Vector2(8, 8), new Vector2(96, 96), new Vector2(1, 1));
            var upload = face.Node.AddComponent<Button>();
            upload.PressedScale = 0.96f;
            var slot = face.Node.AddComponent<ButtonImageUpload>();
            slot.rawImage = photo;
            slot.holderAdd = add.Node;
            slot.buttonClear = clear;
            slot.gallery = gallery;
            slot.cropper = cropper;
            slot.messagePopup = message;
            slot.loadingRequesterSO = loading;
            upload.OnClick.AddListener(slot.ButtonUpload);
            clear.OnClick.AddListener(slot.ButtonClear);
        }
    }
}
