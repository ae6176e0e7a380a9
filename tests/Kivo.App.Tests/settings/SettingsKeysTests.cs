/*
 * Checks keyboard use of the screens that open from the settings rows: Tab must stay on the top
 * screen, and Enter on its close control must leave it. Each case opens one screen, takes the
 * focus order from the event system, compares it with what real Tab presses select, and then
 * closes the screen by key.
 */
using Kivo.App.settings;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.settings;

public sealed class SettingsKeysTests : IDisposable
{
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Climbs the parents, counting the screen's own node as inside; reaching the root without
    /// meeting it means outside.
    /// </summary>
    static bool IsInside(Node node, Node screen)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == screen) return true;
        return false;
    }

    Node Screen(string row) => row switch
    {
        "language" => bed.Find<LanguageScreen>().Node,
        "settings_contact" => bed.Find<ContactUsScreen>().Node,
        "settings_feature" => bed.Find<FeatureRequestScreen>().Node,
        "settings_report" => bed.Find<ReportProblemScreen>().Node,
        "settings_delete" => bed.Find<DeleteAccountScreen>().Node,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    [Theory]
    [InlineData("language", 0)]
    [InlineData("settings_contact", 2)]
    [InlineData("settings_feature", 1)]
    [InlineData("settings_report", 2)]
    [InlineData("settings_delete", 1)]
    public void Tab_walks_only_the_screen_on_top_and_enter_on_its_close_control_leaves_it(string row, int fields)
    {
        bed.StartHome();
        bed.OpenSettings();
        bed.TapRow(row);
        // The slide in must finish before the focus order is read.
        bed.Settle();
        var screen = Screen(row);
        var events = bed.Host.Engine.EventSystem;

        var order = events.FocusOrder();
        Assert.All(order, control => Assert.True(IsInside(control.Node, screen), control.Node.Name + " is not on the screen"));
        Assert.Equal(fields, order.OfType<InputField>().Count());
        var close = Assert.Single(order, c => c.Node.Name == "Close");
        Assert.Same(close, order[0]); // the header's right end comes first

        var seen = new List<Selectable>();
        // With n controls, n presses must select exactly those n in order, starting at Close; a
        // control of the page underneath would break the match.
        for (var i = 0; i < order.Count; i++)
        {
            bed.Host.Key(Key.Tab);
            bed.Host.RunFrame();
            seen.Add(events.Selected!);
        }
        Assert.Equal(order, seen);

        bed.Host.Key(Key.Tab); // round to the close control; a field reached by Tab takes no Enter of the screen's
        bed.Host.RunFrame();
        Assert.True(events.FocusVisible);
        bed.Host.Key(Key.Enter);
        bed.Settle();
        Assert.False(screen.ActiveSelf);
    }
}
