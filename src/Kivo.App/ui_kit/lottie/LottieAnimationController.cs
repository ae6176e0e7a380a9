using Kivo.Engine.Core;

namespace Kivo.App.ui_kit.lottie;

/// <summary>The second placeholder of that name, in its own namespace; it does nothing either.</summary>
public sealed class LottieAnimationController : Component
{
}
