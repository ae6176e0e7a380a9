using System.Numerics;
using Kivo.App.content;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>The calm modes of the app, one per calm mode of the content catalogue, each with its slow character.</summary>
public static class CalmGameTypes
{
    /// <summary>How much larger than a game's prey the calm character is drawn: it is there to be watched.</summary>
    public const float CharacterScale = 1.8f;

    public static List<CalmGameType> Build(GameContent content) =>
        content.CalmModes.Select(calm => new CalmGameType
        {
            name = calm.Name,
            characterPrefab = CharacterTemplate(calm),
            gameBackground = calm.Background,
            gameBackgroundMusic = calm.Music,
            gameName = new LocalizedString(GameTypes.LocalizationTable, "game_name_" + calm.Key),
            preview = calm.Frames[0],
        }).ToList();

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
