using Kivo.App.ads;
using Kivo.App.games;
using Kivo.App.onboarding;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.ads;

/// <summary>
/// Watches every frame of a run, just before it is drawn, for what must never be on the screen:
/// anything of another scene drawn over a live round, calm mode or the questionnaire's demo (only
/// their own pause menu and controls may be); a banner anywhere but on Home's uncovered pages; and
/// Home's pages moving while the banner comes and goes. What it saw goes into <see cref="Problems"/>.
/// </summary>
sealed class CoverWatch : IDisposable
{
    readonly EngineContext engine;
    readonly Dictionary<Scene, UIRect> pages = [];

    public CoverWatch(EngineContext engine)
    {
        this.engine = engine;
        engine.LayoutPhase += Check;
    }

    public List<string> Problems { get; } = [];

    /// <summary>Frames seen with each live screen up, and with a banner on Home.</summary>
    public Dictionary<string, int> LiveFrames { get; } = [];
    public int BannerFrames { get; private set; }

    public void Dispose() => engine.LayoutPhase -= Check;

    Scene? Loaded(string path) => engine.Scenes.GetSceneByPath(path) is { IsLoaded: true } scene ? scene : null;

    Scene Shell => Loaded(SceneName.SCENE_INITIALIZER)!;

    /// <summary>The scene of the live screen on the screen now, if any.</summary>
    (Scene Scene, string What)? Live()
    {
        if (Loaded(SceneName.GAME_SCENE) is { } game && game.Find<GameManager>() is { Node.ActiveInHierarchy: true }) return (game, "the round");
        if (Loaded(SceneName.CALM_SCENE) is { } calm && calm.Find<CalmGameManager>() is { Node.ActiveInHierarchy: true }) return (calm, "calm mode");
        if (Loaded(SceneName.ONBOARDING) is { } onboarding && onboarding.Find<Onboarding4>() is { screenGame.ActiveInHierarchy: true }) return (onboarding, "the demo");
        return null;
    }

    void Check()
    {
        if (Loaded(SceneName.SCENE_INITIALIZER) is null) return;
        var frame = engine.Clock.FrameCount;
        var live = Live();
        if (live is { } up)
        {
            LiveFrames[up.What] = LiveFrames.GetValueOrDefault(up.What) + 1;
            foreach (var canvas in engine.EventSystem.Canvases)
                if (canvas.Node.Scene != up.Scene && Drawn(canvas.Node) is { } drawn)
                    Problems.Add($"frame {frame}: {Path(drawn)} of {canvas.Node.Scene} is drawn over {up.What}");
        }

        var surface = Shell.Find<AdSurface>()!;
        if (surface.banner.ActiveInHierarchy)
        {
            BannerFrames++;
            var home = Loaded(SceneName.MAIN_SCENE);
            var why = home is null || home.Find<TabScreenController>() is not { Node.ActiveInHierarchy: true } ? "Home is not up"
                : live is not null ? "a live screen is up"
                : surface.IsCovering ? "an ad or a form covers the screen"
                : home.Find<PlayGamePopup>() is { IsOpen: true } ? "the play popup is open"
                : home.FindAll<PopupBannerHide>().Any(p => p.Node.ActiveInHierarchy) || home.FindAll<Kivo.App.shell.run.StageMark>().Any(m => m.Node.ActiveInHierarchy && m.role == Kivo.App.shell.run.StageRole.HomeCover) ? "a screen covers Home"
                : null;
            if (why is not null) Problems.Add($"frame {frame}: the banner is up while {why}");
        }

        if (Loaded(SceneName.MAIN_SCENE) is { } shown && shown.Find<BannerHolder>() is { Node.ActiveInHierarchy: true } holder)
        {
            var rect = holder.Node.GetComponent<LayoutRect>()!.ScreenRect;
            if (pages.TryGetValue(shown, out var was) && (Math.Abs(was.YMax - rect.YMax) > 0.5f || Math.Abs(was.YMin - rect.YMin) > 0.5f))
                Problems.Add($"frame {frame}: Home's pages moved from {was} to {rect}");
            pages[shown] = rect;
        }
    }

    /// <summary>The first thing under a node that would show: a graphic with some colour, in an object that is on and not faded out.</summary>
    static Node? Drawn(Node node)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.GetComponents<CanvasGroup>().Any(g => g.IsActiveAndEnabled && g.Alpha <= 0f)) return null;
        if (node.GetComponent<LayoutRect>() is { } rect && rect.Size is { X: > 0, Y: > 0 })
            foreach (var graphic in node.GetComponents<Graphic>())
                if (graphic.IsActiveAndEnabled && graphic.Color.Alpha > 0 && (graphic is not Text text || text.Value.Length > 0)) return node;
        foreach (var child in node.Children)
            if (Drawn(child) is { } found) return found;
        return null;
    }

    static string Path(Node node) => node.Parent is { } parent ? Path(parent) + "/" + node.Name : node.Name;
}
