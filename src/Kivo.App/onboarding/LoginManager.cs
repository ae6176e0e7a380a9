using Kivo.Engine.Core;

namespace Kivo.App.onboarding;

/// <summary>The login screen: Google's button is offered, Apple's is not on this platform.</summary>
public sealed class LoginManager : Component
{
    [Required] public Node? buttonAppleLogin;
    [Required] public Node? buttonGoogleLogin;

    protected override void OnCreated()
    {
        buttonAppleLogin?.SetActive(false);
        buttonGoogleLogin?.SetActive(true);
    }
}
