namespace Kivo.Engine.Tweening;

/// <summary>Ease curves of tweens; <see cref="Eases.Default"/> is the one a tween starts with.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,

    /// <summary>Overshoots the end a little (overshoot 1.70158) and settles back.</summary>
    OutBack,

    /// <summary>3t² − 2t³.</summary>
    SmoothStep,
}
