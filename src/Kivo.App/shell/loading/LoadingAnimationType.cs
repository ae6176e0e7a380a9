namespace Kivo.App.shell;

public enum LoadingAnimationType
{
    Transparent = 0,
    Solid = 1,
    NoBackground = 2,
}
