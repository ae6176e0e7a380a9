using Kivo.Engine.Core;

namespace Kivo.Engine.Localization;

/// <summary>Keeps a text widget showing a string-table entry in the selected locale, as it changes.</summary>
public sealed class LocalizedText : Component
{
    public UI.Text? target;
    public LocalizedString? reference;
    public object[] arguments = [];
    LocalizationSystem? subscribed;

    protected internal override void OnEnabled()
    {
        subscribed = Localizer.Current;
        subscribed.SelectedLocaleChanged += OnLocaleChanged;
        subscribed.InitializationCompleted += Refresh;
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        if (subscribed is null) return;
        subscribed.SelectedLocaleChanged -= OnLocaleChanged;
        subscribed.InitializationCompleted -= Refresh;
        subscribed = null;
    }

    void OnLocaleChanged(Locale _) => Refresh();

    /// <summary>Makes the text widget show the entry, now and after every change of language.</summary>
    public static LocalizedText Bind(UI.Text text, string table, string key)
    {
        var binding = text.Node.GetComponent<LocalizedText>() ?? text.Node.AddComponent<LocalizedText>();
        binding.target = text;
        binding.reference = new LocalizedString(table, key);
        binding.Refresh();
        return binding;
    }

    public void Refresh()
    {
        target ??= Node.GetComponent<UI.Text>();
        if (target != null && reference != null) target.Value = reference.GetLocalizedString(arguments);
    }
}
