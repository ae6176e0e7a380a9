using Kivo.Engine.Rendering;

namespace Kivo.App.shell.pictures;

public static class TextureUtils
{
    /// <summary>A copy whose pixels can be read and encoded (RGBA, same size).</summary>
    public static Picture MakeReadableCopy(Picture texture) => texture.MakeReadableCopy();
}
