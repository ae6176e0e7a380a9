/*
 * Numbers the kinds of scene explicitly, so reordering them changes no value.
 */
namespace Kivo.App.shell.loading;

public enum SceneType
{
    Onboarding = 0,
    Main = 1,
    Game = 2,
    Calm = 3,
}
