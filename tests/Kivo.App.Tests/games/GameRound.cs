/*
 * Starts one game scene in a headless host and gives tests a handle on it. Open builds the host,
 * starts the game through AppScenes.StartGame, swaps in RecordedAnalytics and runs the host until
 * the scene is loaded; the lookups of the manager, menu and pause button work from then on. Tests
 * drive the round with Catch, LongPressPause and Tap, which turn nodes into screen points, send
 * pointer input there and run frames. The round's events collect in RecordedAnalytics in call
 * order, and Dispose ends the host.
 */
using System.Numerics;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.games;

/// <summary>A round of a game opened straight over the shell in a headless host, with its analytics recorded.</summary>
sealed class GameRound : IDisposable
{
    GameRound(HeadlessHost host, SharedAssets assets, RecordedAnalytics analytics)
    {
        Host = host;
        Assets = assets;
        Analytics = analytics;
    }

    public HeadlessHost Host { get; }
    public SharedAssets Assets { get; }
    public RecordedAnalytics Analytics { get; }
    /// <summary>
    /// Looked up at each access, so it is null once the game scene is unloaded, and the lookups
    /// built on it then throw. A test that needs the menu after leaving must keep it in a local
    /// beforehand.
    /// </summary>
    public Scene Scene => Host.Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE)!;
    public GameManager Manager => Scene.Find<GameManager>()!;
    public IReadOnlyList<Character> Characters => Manager.Characters;
    public Camera2D Camera => Manager.mainCamera!;
    public PauseMenu Menu => Scene.Find<PauseMenu>()!;
    public PauseButton PauseButton => Scene.Find<PauseButton>()!;

    public static GameRound Open(string game = "Neon bug", int characters = 1, int speed = 4, int seed = 7, int width = 1080, int height = 1920,
        IAudioOutput? audio = null)
    {
        var host = new HeadlessHost(seed, width, height);
        // Set before the game starts, so the output is in place for the round's first sound.
        if (audio != null) host.Engine.Audio.Output = audio;
        var analytics = new RecordedAnalytics();
        var assets = AppScenes.StartGame(host.Engine, game, characters, speed);
        // Replaced before the host runs the frames below, so that the round's game_started reaches
        // the recorder.
        assets.GameAnalytics = analytics;
        var round = new GameRound(host, assets, analytics);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE), 5), "the game scene did not load");
        return round;
    }

    public Vector2 ScreenOf(Character character) => Camera.WorldToScreen(character.Node.Position);

    /// <summary>The screen point of the character's touch area (the aglet's tip sits above its pivot).</summary>
    public Vector2 TouchPointOf(Character character)
    {
        var shape = character.Node.GetComponent<HitShape>()!;
        // The offset is in the character's own space; LocalToWorld applies the node's whole
        // transform to it.
        var world = Vector3.Transform(new Vector3(shape.Offset, 0f), character.Node.LocalToWorld);
        return Camera.WorldToScreen(world);
    }

    /// <summary>The centre of a widget on the screen, in pixels.</summary>
    public static Vector2 CentreOf(Node widget) => widget.GetComponent<LayoutRect>()!.ScreenRect.Center;

    public Vector2 PauseButtonCentre => CentreOf(PauseButton.Node);

    /// <summary>A press and a release by one pointer at a character's touch area, a frame each: one catch.</summary>
    public void Catch(Character character, int pointer = 0)
    {
        // Taken once, so the release goes where the press went even if the character moves in
        // between.
        var at = TouchPointOf(character);
        Host.Press(pointer, at);
        Host.RunFrame();
        Host.Release(pointer, at);
        Host.RunFrame();
    }

    /// <summary>Holds the pause button past its long-press time and lets go.</summary>
    public void LongPressPause()
    {
        Host.Press(0, PauseButtonCentre);
        // Reads the button's own time and adds a 0.1 s margin, so a changed press time needs no
        // change here.
        Host.RunSeconds(PauseButton.requiredPressTime + 0.1);
        Host.Release(0, PauseButtonCentre);
        Host.RunFrame();
    }

    public void Tap(string buttonName) => Host.Tap(CentreOf(Menu.Node.Find("Panel/" + buttonName)!), pointer: 0);

    public double SecondsSinceStart => Host.Engine.Clock.TimeSinceStart - Manager.startTime;

    public void Dispose() => Host.Dispose();
}

sealed class RecordedAnalytics : IGameAnalytics
{
    public List<(string Name, string Game, double Duration, int Catches)> Events { get; } = new();

    /// <summary>
    /// Events without a duration or a catch count carry 0 for both, which lets a test compare whole
    /// tuples.
    /// </summary>
    public void TrackGameStarted(string gameName) => Events.Add(("game_started", gameName, 0, 0));
    public void TrackGamePaused(string gameName) => Events.Add(("game_paused", gameName, 0, 0));
    public void TrackGameResumed(string gameName) => Events.Add(("game_resumed", gameName, 0, 0));
    public void TrackGameEnded(string gameName, double durationSeconds, int charactersCatched) =>
        Events.Add(("game_ended", gameName, durationSeconds, charactersCatched));

    public IEnumerable<string> Names => Events.Select(e => e.Name);
}
