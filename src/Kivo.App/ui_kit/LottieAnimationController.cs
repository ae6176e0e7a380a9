using Kivo.Engine.Core;

namespace Kivo.App.ui_kit;

/// <summary>A placeholder that scenes can hold where an animation player will go; it does nothing.</summary>
public sealed class LottieAnimationController : Component
{
}
