using Kivo.App.content;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>One calm mode as configured data: its one character, its background and its music.</summary>
public sealed class CalmGameType
{
    /// <summary>The descriptor's object name: the "calm_game_name" of the calm analytics events.</summary>
    public string name = "";

    /// <summary>The calm scene's one character; whatever moves it belongs to the template.</summary>
    public Template? characterPrefab;

    public Sprite? gameBackground;

    public AudioClip? gameBackgroundMusic;

    /// <summary>The calm mode's display name on its tile.</summary>
    public LocalizedString? gameName;

    Func<Task>? prepareContent;
    Action? applyContent;
    Func<GamePreview>? previewSource;
    GamePreview? preview;

    /// <summary>Where the calm mode's still picture and small background come from before its content is made.</summary>
    public void SetPreviewSource(Func<GamePreview> source) => previewSource = source;

    /// <summary>The background its tile shows: the calm scene's own once made, else the small one.</summary>
    public Sprite? PreviewBackground => gameBackground ?? Preview()?.Background;

    /// <summary>The character its tile shows, standing still.</summary>
    public Sprite? PreviewCharacter => Preview()?.Character;

    GamePreview? Preview() => preview ??= previewSource?.Invoke();

    /// <summary>
    /// Says where the character, background and music come from: <paramref name="prepare"/> makes them
    /// (off the main thread), <paramref name="apply"/> sets the fields above from what was made. Until
    /// <see cref="LoadContent"/> runs those fields are empty.
    /// </summary>
    public void SetContentSource(Func<Task> prepare, Action apply)
    {
        prepareContent = prepare ?? throw new ArgumentNullException(nameof(prepare));
        applyContent = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    /// <summary>True when the content fields are set (always, for a descriptor filled in by hand).</summary>
    public bool IsContentLoaded => applyContent is null;

    /// <summary>Starts making the calm mode's content on a worker thread; done at once when it is loaded.</summary>
    public Task PrepareContent() => applyContent is null || prepareContent is null ? Task.CompletedTask : prepareContent();

    /// <summary>Sets the content fields, making the content first (on this thread) if it was not prepared.</summary>
    public void LoadContent()
    {
        if (applyContent is not { } apply) return;
        apply();
        applyContent = null;
    }

    public override string ToString() => name;
}
