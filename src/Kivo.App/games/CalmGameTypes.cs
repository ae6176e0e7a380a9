using System.Numerics;
using Kivo.App.content;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// The calm modes of the app, each with its slow character. The descriptors cost nothing; a calm
/// mode's pictures and music are made when its scene is about to open.
/// </summary>
public static class CalmGameTypes
{
    /// <summary>How much larger than a game's prey the calm character is drawn: it is there to be watched.</summary>
    public const float CharacterScale = 1.8f;

    /// <summary>The calm modes' names in home-screen order, with their content keys.</summary>
    public static IReadOnlyList<(string Name, string Key)> CalmKeys { get; } = [(GameContent.CalmPond, "calm_pond")];

    public static List<CalmGameType> Build(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var modes = new List<CalmGameType>();
        foreach (var (name, key) in CalmKeys)
        {
            var calm = new CalmGameType
            {
                name = name,
                gameName = new LocalizedString(GameTypes.LocalizationTable, "game_name_" + key),
            };
            calm.SetPreviewSource(() => content.Preview(name));
            calm.SetContentSource(() => Task.Run(() => content.Calm(name)), () =>
            {
                var made = content.Calm(name);
                calm.characterPrefab = CharacterTemplate(made);
                calm.gameBackground = made.Background;
                calm.gameBackgroundMusic = made.Music;
            });
            modes.Add(calm);
        }
        return modes;
    }

    static Template CharacterTemplate(CalmMode calm) => new(calm.Name, root =>
    {
        root.LocalScale = new Vector3(CharacterScale, CharacterScale, 1f);
        var picture = root.AddComponent<SpriteRenderer>();
        picture.SortingOrder = GameEffects.CharacterOrder;
        picture.Sprite = calm.Frames[0];
        var animation = root.AddComponent<SpriteAnimation>();
        animation.spriteRenderer = picture;
        animation.frames = calm.Frames;
        animation.framesPerSecond = calm.FramesPerSecond;
        root.AddComponent<CalmSwimmer>();
    });
}
