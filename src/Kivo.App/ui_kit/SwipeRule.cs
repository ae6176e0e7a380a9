namespace Kivo.App.ui_kit;

/// <summary>
/// How far, or how fast, a drag must go for its release to change a carousel's card.
/// </summary>
/// <param name="Distance">The travel that changes the card.</param>
/// <param name="Reaching">True: a travel of exactly <paramref name="Distance"/> changes it; false: only a longer one.</param>
/// <param name="Speed">A speed beyond which a shorter travel changes it too; by default none does.</param>
public readonly record struct SwipeRule(float Distance, bool Reaching = true, float Speed = float.PositiveInfinity);
