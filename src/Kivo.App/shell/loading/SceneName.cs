using Kivo.Engine.Core;

namespace Kivo.App.shell.loading;

/// <summary>Addresses of the content scenes; every scene request names one of them.</summary>
public sealed class SceneName : Component
{
    public const string ONBOARDING = "Onboarding";
    public const string MAIN_SCENE = "Home";
    public const string GAME_SCENE = "Game";
    public const string CALM_SCENE = "Calm";

    /// <summary>The long-lived shell scene and the boot scene that loads it.</summary>
    public const string SCENE_INITIALIZER = "SceneInitializer";
    public const string BOOT = "Boot";
}
