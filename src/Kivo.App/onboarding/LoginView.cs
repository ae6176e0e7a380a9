using System.Numerics;
using Kivo.App.cloud.auth;
using Kivo.App.content.onboarding;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;
using static Kivo.App.onboarding.OnboardingViewParts;

namespace Kivo.App.onboarding;

/// <summary>
/// The login screen: the logo, why an account helps (the owner's cats on every device), and the
/// three ways in (Google, Apple where the platform offers it, and without an account), with the
/// message of a sign-in that went wrong over them.
/// </summary>
public static class LoginView
{
    /// <summary>
    /// The choices start above the place of the questionnaire's main button: the login screen comes up
    /// in the frame of "Let's go!", and a double press on it must not land on a way in.
    /// </summary>
    public const float ChoicesBottom = BottomButton + ScreenKit.ButtonHeight + 24;

    /// <param name="holder">The login screen's node, filling the questionnaire's canvas.</param>
    /// <param name="chooser">Lists the desktop's Google accounts when Google's button is pressed.</param>
    public static LoginManager Build(Node holder, OnboardingAssets assets, GoogleAccountChooser chooser)
    {
        ScreenKit.Page(holder);
        var logo = UIFactory.CreateImage(holder, "Logo", KivoColors.White);
        logo.Sprite = assets.LogoSprite;
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        Centered(logo.LayoutRect, 200, 300);
        Heading(holder, "login_title", null, 560, TextAlign.Center);
        var text = ScreenKit.Body(holder, "Text", T, "login_text", TextAlign.Center);
        ScreenKit.Top(text.LayoutRect, 780, 200);
        var devices = Drawing(holder, "Devices", OnboardingArt.SyncedDevices, KivoColors.DarkGray);
        devices.Square = false;
        UIFactory.Place(devices.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -1000), new Vector2(640, 230), new Vector2(0.5f, 1));

        var wentWrong = MessagePopup.Build(holder, T, "ok");
        wentWrong.Node.Name = "ScreenSomethingWentWrong";
        wentWrong.Configure(T, "error_title", "error_signin");

        var anonymous = holder.AddComponent<AnonymousAuth>();
        anonymous.loadingRequesterSO = assets.LoadingRequester;
        var google = holder.AddComponent<GoogleAuth>();
        google.loadingRequesterSO = assets.LoadingRequester;
        google.screenSomethingWentWrong = wentWrong.Node;
        google.webClientId = assets.Settings.GoogleWebClientId;
        google.accountChooser = chooser.Choose;
        google.reportFailure = key => wentWrong.Show(T, "error_title", key);
        // The screen that cannot start a sign-in is only switched on: it says its own text again once closed.
        wentWrong.buttonOk!.OnClick.AddListener(() => wentWrong.Configure(T, "error_title", "error_signin"));
        var apple = holder.AddComponent<AppleAuth>();
        apple.loadingRequesterSO = assets.LoadingRequester;
        apple.platformSupportsApple = assets.Settings.AppleSignInSupported;

        var guest = ScreenKit.TextButton(holder, "ButtonAnonymous", T, "login_anonymous", KivoColors.MediumGrayPurple);
        ScreenKit.Bottom(guest.LayoutRect, ChoicesBottom, 120);
        guest.OnClick.AddListener(anonymous.ButtonSingIn);

        var googleButton = SignInButton(holder, "ButtonGoogleLogin", "login_google", OnboardingArt.AccountMark, KivoColors.BrightBlue);
        ScreenKit.Bottom(googleButton.LayoutRect, ChoicesBottom + 136, ScreenKit.ButtonHeight);
        googleButton.OnClick.AddListener(google.SingInWithGoogle);
        var appleButton = SignInButton(holder, "ButtonAppleLogin", "login_apple", OnboardingArt.AccountMark, KivoColors.DarkGray);
        ScreenKit.Bottom(appleButton.LayoutRect, ChoicesBottom + 136 + ScreenKit.ButtonHeight + 16, ScreenKit.ButtonHeight);
        appleButton.OnClick.AddListener(apple.ButtonLoginWithApple);

        var login = holder.AddComponent<LoginManager>();
        login.buttonGoogleLogin = googleButton.Node;
        login.buttonAppleLogin = appleButton.Node;
        wentWrong.Node.SetAsLastSibling();
        return login;
    }

    /// <summary>An outlined button with the account's mark before its label.</summary>
    static Button SignInButton(Node parent, string name, string key, Action<SKCanvas, SKRect, SKColor> mark, SKColor ink)
    {
        var button = ScreenKit.SecondaryButton(parent, name, T, key);
        var label = button.Node.Find("Label")!.GetComponent<Text>()!;
        UIFactory.Stretch(label.LayoutRect, 140, 40, 0, 0);
        var icon = Drawing(button.Node, "Mark", mark, ink);
        UIFactory.Place(icon.LayoutRect, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        return button;
    }
}
