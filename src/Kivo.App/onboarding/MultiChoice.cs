namespace Kivo.App.onboarding;

/// <summary>
/// The answer of a multi-select screen: the values in the order they were chosen. A selection
/// toggles every button of that value: chosen ones lose it (one occurrence), the others gain it.
/// </summary>
static class MultiChoice
{
    public static void Toggle<T>(List<T> chosen, IEnumerable<ChoiceButton<T>> buttons, T value) where T : struct, Enum
    {
        foreach (var button in buttons)
        {
            if (!EqualityComparer<T>.Default.Equals(button.buttonType, value)) continue;
            if (chosen.Remove(value))
            {
                button.Deactivate();
            }
            else
            {
                chosen.Add(value);
                button.Activate();
            }
        }
    }

    /// <summary>The value names in order, joined by commas; none for an empty answer.</summary>
    public static string? Selections<T>(List<T> chosen) where T : struct, Enum => chosen.Count == 0 ? null : string.Join(',', chosen);
}
