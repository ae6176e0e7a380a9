using System.Collections;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.shell.loading;

/// <summary>The loading overlay and the sign-in overlay, which stays up at least three seconds.</summary>
public sealed class LoadingScreen : Component
{
    const float LoginMinimumSeconds = 3f;
    const float StopPollSeconds = 1f;

    public bool canStopLoginLoading;
    [Required] public LoadingRequesterSO? loadingRequesterSO;
    [Required] public Node? holderLoadingScreen;
    public Image? imageLoadingBackground;
    public Text? textLoading;

    /// <summary>The card the text sits on: white, or the night's card on the way into a round.</summary>
    public Image? imageLoadingCard;
    [Required] public Node? loadingLogin;

    // Each sign-in overlay shown gets a new number, so a stop asked for an earlier one never
    // cuts a newer overlay short.
    int loginShown;

    protected override void OnEnabled()
    {
        var requests = loadingRequesterSO!;
        requests.OnStartLoading += StartLoading;
        requests.OnStopLoading += StopLoading;
        requests.StartLoginLoading += StartLoginLoading;
        requests.StopLoginLoading += StopLoginLoading;
    }

    protected override void OnDisabled()
    {
        var requests = loadingRequesterSO!;
        requests.OnStartLoading -= StartLoading;
        requests.OnStopLoading -= StopLoading;
        requests.StartLoginLoading -= StartLoginLoading;
        requests.StopLoginLoading -= StopLoginLoading;
    }

    void StartLoading(LoadingAnimationType style)
    {
        var night = style == LoadingAnimationType.Night;
        if (imageLoadingBackground != null)
            imageLoadingBackground.Color = style is LoadingAnimationType.Transparent or LoadingAnimationType.NoBackground
                ? KivoColors.LoadingDim
                : night ? KivoColors.RoundNight : KivoColors.White;
        // On the way into a round the card already wears the round's dark, not a white flash between two screens.
        if (imageLoadingCard != null) imageLoadingCard.Color = night ? KivoColors.NightCard : KivoColors.White;
        if (textLoading != null) textLoading.Color = night ? KivoColors.NightInk : KivoColors.Black;
        holderLoadingScreen!.SetActive(true);
    }

    void StopLoading() => holderLoadingScreen!.SetActive(false);

    void StartLoginLoading()
    {
        loginShown++;
        canStopLoginLoading = false;
        loadingLogin!.SetActive(true);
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
        loadingLogin!.SetActive(false);
        canStopLoginLoading = false;
        return true;
    }

    public bool IsLoadingShown => holderLoadingScreen?.ActiveSelf ?? false;
    public bool IsLoginShown => loadingLogin?.ActiveSelf ?? false;
}
