namespace Kivo.Engine.Input;

/// <summary>
/// The device's vibration motor. A desktop has none, so impacts are only recorded: tests and tools
/// observe them through <see cref="Played"/> and <see cref="Impacted"/>.
/// </summary>
public sealed class Haptics
{
    readonly List<HapticStrength> played = new();

    /// <summary>Every impact asked for so far, oldest first.</summary>
    public IReadOnlyList<HapticStrength> Played => played;

    /// <summary>Raised on every impact.</summary>
    public event Action<HapticStrength>? Impacted;

    /// <summary>One haptic impact.</summary>
    public void Impact(HapticStrength strength = HapticStrength.Medium)
    {
        played.Add(strength);
        Impacted?.Invoke(strength);
    }

    /// <summary>Forgets the recorded impacts.</summary>
    public void Clear() => played.Clear();
}
