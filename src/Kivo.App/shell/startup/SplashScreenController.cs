using System.Collections;
using Kivo.Engine.Core;

namespace Kivo.App.shell.startup;

/// <summary>The splash gate: raises <see cref="OnSplashCompleted"/> once the splash animation has ended.</summary>
public sealed class SplashScreenController : Component
{
    const float TurnOffDelaySeconds = 1.0f;

    static readonly RunEvent SplashCompletedEvent = new();

    /// <summary>Once per run, one frame after the splash animation's end; never repeated for late listeners.</summary>
    public static event Action? OnSplashCompleted { add => SplashCompletedEvent.Add(value); remove => SplashCompletedEvent.Remove(value); }

    /// <summary>True once the splash animation has ended (the splash has faded out).</summary>
    public bool AnimationCompleted { get; private set; }

    public void OnAnimationComplete()
    {
        AnimationCompleted = true;
        StartRoutine(RaiseNextFrame());
        Invoke(TurnOffSplashScreen, TurnOffDelaySeconds);
    }

    static IEnumerator RaiseNextFrame()
    {
        yield return null;
        SplashCompletedEvent.Invoke();
    }

    void TurnOffSplashScreen() => Node.SetActive(false);
}
