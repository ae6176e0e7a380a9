using Kivo.App.cloud.data;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.blog;

/// <summary>
/// One tag chip of the blog page: its emoji and name, coloured when it is the selected one. A chip
/// given its name as a lookup names itself anew in every language the user switches to.
/// </summary>
public sealed class TagBlogButton : Component
{
    static readonly RunEvent<string> TagSelectedEvent = new();

    [Required] public Text textEmoji = null!;
    [Required] public Text textTagName = null!;
    [Required] public Image image = null!;
    public SKColor activeColor;
    public SKColor inactiveColor;

    Button? button;
    string tagId = "";
    bool isSelected;
    Func<string>? nameInLanguage;
    LocalizationSystem? languages;

    /// <summary>Raised with the tag id when an unselected chip is pressed; every chip and the page listen.</summary>
    public static event Action<string>? TagSelected { add => TagSelectedEvent.Add(value); remove => TagSelectedEvent.Remove(value); }

    public string TagId => tagId;
    public bool IsSelected => isSelected;

    protected override void OnCreated()
    {
        button = GetComponent<Button>() ?? throw new InvalidOperationException("A tag chip needs a button on its object.");
        button.OnClick.AddListener(OnClicked);
        TagSelected += OnTagSelected;
    }

    protected override void OnDestroyed()
    {
        button?.OnClick.RemoveAllListeners();
        TagSelected -= OnTagSelected;
    }

    protected override void OnEnabled()
    {
        languages = Localizer.Current;
        languages.SelectedLocaleChanged += OnLanguageChanged;
        // A language chosen while the page was away.
        Relabel();
    }

    protected override void OnDisabled()
    {
        if (languages != null) languages.SelectedLocaleChanged -= OnLanguageChanged;
        languages = null;
    }

    void OnLanguageChanged(Locale locale) => Relabel();

    void Relabel()
    {
        if (nameInLanguage != null) textTagName.Value = nameInLanguage();
    }

    /// <summary>Shows a tag; the chip of "ALL" starts selected.</summary>
    public void SetTag(string id, string tagName)
    {
        nameInLanguage = null;
        tagId = id;
        textTagName.Value = tagName;
        textEmoji.Value = Emoji(id);
        SetSelected(string.Equals(id, Endpoint.AllTags, StringComparison.Ordinal));
    }

    /// <summary>Shows a tag whose name is looked up in the language in use, now and after every change of language.</summary>
    public void SetTag(string id, Func<string> tagName)
    {
        SetTag(id, tagName());
        nameInLanguage = tagName;
    }

    /// <summary>The emoji of a tag id; "🌍" for "ALL" and for any id the table does not know.</summary>
    public static string Emoji(string id) => id switch
    {
        "CAT_BREEDS" => "🐈",
        "CAT_BEHAVIOR" => "🐾",
        "CAT_OF_THE_WEEK" => "🏆",
        "CAT_CARE" => "🩺",
        "FUN_&_GAMES" => "🎮",
        _ => "🌍",
    };

    void OnClicked()
    {
        if (isSelected) return;
        TagSelectedEvent.Invoke(tagId);
    }

    void OnTagSelected(string selected) => SetSelected(string.Equals(selected, tagId, StringComparison.Ordinal));

    void SetSelected(bool selected)
    {
        isSelected = selected;
        image.Color = selected ? activeColor : inactiveColor;
    }
}
