namespace Kivo.App.shell.loading;

public enum LoadingAnimationType
{
    Transparent = 0,
    Solid = 1,
    NoBackground = 2,
}
