using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>Shows one picture picked at random from its list, when created and on request.</summary>
public sealed class RandomSpriteSetter : Component
{
    public SpriteRenderer? spriteRenderer;
    public List<Sprite> sprites = new();

    protected override void OnCreated() => SetSprite();

    public void SetSprite()
    {
        if (spriteRenderer is null || sprites.Count == 0) return;
        spriteRenderer.Sprite = sprites[Engine.Random.Range(sprites.Count)];
    }
}
