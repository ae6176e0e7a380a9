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

    /// <summary>The character's picture on the tile.</summary>
    public Sprite? preview;

    public override string ToString() => name;
}
