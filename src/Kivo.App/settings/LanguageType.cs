namespace Kivo.App.settings;

/// <summary>The app's 14 languages, in the order of the language table.</summary>
public enum LanguageType
{
    English = 0,
    Spanish = 1,
    Portuguese = 2,
    French = 3,
    Italian = 4,
    Russian = 5,
    Japanese = 6,
    German = 7,
    Dutch = 8,
    Polish = 9,
    Indonesian = 10,
    Ukrainian = 11,
    Thai = 12,
    Turkish = 13,
}
