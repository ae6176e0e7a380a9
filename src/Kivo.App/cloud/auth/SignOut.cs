using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.auth;

/// <summary>
/// The one road out of an account: the local reset, then Authentication's sign-out, then the
/// unloading of "Home"; the navigator then opens "Onboarding".
/// </summary>
public sealed class SignOut : Component
{
    public IAccountData? accountData;
    public SceneLoadEventSO? sceneLoadEventSO;

    public void ButtonSignOut() => Run(accountData, sceneLoadEventSO);

    public static void Run(IAccountData? accountData, SceneLoadEventSO? sceneLoadEventSO)
    {
        accountData?.Reset();
        if (AppRun.Current.Cloud is { } cloud) cloud.Auth.SignOut();
        else Log.Error("SignOut: Authentication is not available.");
        if (sceneLoadEventSO is not null && sceneLoadEventSO.IsSceneLoaded(SceneName.MAIN_SCENE))
            sceneLoadEventSO.UnloadScene(SceneName.MAIN_SCENE);
    }
}
