/*
 * Turns pictures into sprites and centred squares. Both crops go through CenterSquare and differ
 * in what they return: a sprite in the source's format, or a picture that is RGBA. A null picture
 * is logged and answered with null, so callers must check the result.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.shell.pictures;

public static class Texture2DExtensions
{
    /// <summary>A sprite over the whole picture, its pivot at the lower-left corner.</summary>
    public static Sprite? ToSprite(this Picture? texture)
    {
        if (texture is null)
        {
            Log.Error("Texture is null. Cannot create Sprite.");
            return null;
        }
        return Sprite.Create(texture, new PixelRect(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }

    /// <summary>The centred square of the picture, in the picture's own format.</summary>
    public static Sprite? CropToSquare(this Picture? texture)
    {
        if (texture is null)
        {
            Log.Error("Original texture is null!");
            return null;
        }
        return CenterSquare(texture).ToSprite();
    }

    public static Picture? CropToSquareTexture(this Picture? texture)
    {
        if (texture is null)
        {
            Log.Error("Original texture is null!");
            return null;
        }
        var square = CenterSquare(texture);
        if (square.Format == PictureFormat.Rgba32) return square;
        var copy = square.MakeReadableCopy();
        // The square was only a step towards the RGBA copy and nobody else has it, so it is
        // destroyed here.
        square.Destroy();
        return copy;
    }

    static Picture CenterSquare(Picture texture)
    {
        var side = Math.Min(texture.Width, texture.Height);
        // Integer halves: 512 by 384 gives side 384 at offset 64, 0. An odd surplus leaves its
        // extra pixel on the far side.
        return texture.CopyBlock((texture.Width - side) / 2, (texture.Height - side) / 2, side, side);
    }
}
