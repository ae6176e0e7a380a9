using Kivo.Engine.Rendering;

namespace Kivo.App.content;

/// <summary>A picture that screens look up by its name (the flags: "flag_US", ...).</summary>
public sealed record NamedSprite(string Name, Sprite Sprite);
