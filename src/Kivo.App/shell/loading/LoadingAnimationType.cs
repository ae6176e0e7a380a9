namespace Kivo.App.shell.loading;

public enum LoadingAnimationType
{
    Transparent = 0,
    Solid = 1,
    NoBackground = 2,

    /// <summary>Solid in the rounds' own night colours: the card between Home and a round or calm mode.</summary>
    Night = 3,
}
