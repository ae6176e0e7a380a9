namespace Kivo.Engine.Localization;

/// <summary>A reference to a text in a string table, resolved in the current engine's selected locale.</summary>
public sealed record LocalizedString(string Table, string Key)
{
    public string GetLocalizedString(params object[] args) => Localizer.Current.GetString(Table, Key, args);
}
