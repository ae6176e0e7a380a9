using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.shell.loading;

/// <summary>The loading overlay and the sign-in overlay, which stays up at least three seconds.</summary>
public sealed class LoadingScreen : Component
{
    const float LoginMinimumSeconds = 3f;
    const float StopPollSeconds = 1f;

    readonly SKColor colorTransparent = new(0, 0, 0, 130);
    readonly SKColor colorSolid = new(255, 255, 255, 255);

    public bool canStopLoginLoading;
    public LoadingRequesterSO? loadingRequesterSO;
    public Node? holderLoadingScreen;
    public Image? imageLoadingBackground;
    public Text? textLoading;
    public Node? loadingLogin;

    // Each sign-in overlay shown gets a new number, so a stop asked for an earlier one never
    // cuts a newer overlay short.
    int loginShown;

    protected override void OnEnabled()
    {
        if (loadingRequesterSO == null) return;
        loadingRequesterSO.OnStartLoading += StartLoading;
        loadingRequesterSO.OnStopLoading += StopLoading;
        loadingRequesterSO.StartLoginLoading += StartLoginLoading;
        loadingRequesterSO.StopLoginLoading += StopLoginLoading;
    }

    protected override void OnDisabled()
    {
        if (loadingRequesterSO == null) return;
        loadingRequesterSO.OnStartLoading -= StartLoading;
        loadingRequesterSO.OnStopLoading -= StopLoading;
        loadingRequesterSO.StartLoginLoading -= StartLoginLoading;
        loadingRequesterSO.StopLoginLoading -= StopLoginLoading;
    }

    void StartLoading(LoadingAnimationType style)
    {
        if (imageLoadingBackground != null)
            imageLoadingBackground.Color = style is LoadingAnimationType.Transparent or LoadingAnimationType.NoBackground
                ? colorTransparent
                : colorSolid;
        if (textLoading != null) textLoading.Color = new SKColor(0, 0, 0, 255);
        holderLoadingScreen?.SetActive(true);
    }

    void StopLoading() => holderLoadingScreen?.SetActive(false);

    void StartLoginLoading()
    {
        loginShown++;
        canStopLoginLoading = false;
        loadingLogin?.SetActive(true);
        StartRoutine(AllowLoginStop(loginShown));
    }

    IEnumerator AllowLoginStop(int shown)
    {
        yield return new WaitForSecondsRealtime(LoginMinimumSeconds);
        if (shown == loginShown) canStopLoginLoading = true;
    }

    void StopLoginLoading()
    {
        var shown = loginShown;
        if (TryHideLogin(shown)) return;
        StartRoutine(PollLoginStop(shown));
    }

    IEnumerator PollLoginStop(int shown)
    {
        while (shown == loginShown)
        {
            yield return new WaitForSeconds(StopPollSeconds);
            if (TryHideLogin(shown)) yield break;
        }
    }

    bool TryHideLogin(int shown)
    {
        if (shown != loginShown || !canStopLoginLoading) return false;
        loadingLogin?.SetActive(false);
        canStopLoginLoading = false;
        return true;
    }

    public bool IsLoadingShown => holderLoadingScreen?.ActiveSelf ?? false;
    public bool IsLoginShown => loadingLogin?.ActiveSelf ?? false;
}
