/*
 * Adds a pressable row to a card, draws a track and knob on it, and hands both to a ToggleButton,
 * which colours and moves them from the stored value.
 */
using System.Numerics;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>A row of a card with its label and a switch at its right end; a press anywhere on the row turns it.</summary>
public static class SwitchRow
{
    public const float TrackWidth = 144f;
    public const float TrackHeight = 76f;
    public const float KnobSize = 60f;

    public static ToggleButton Add(CardRows card, string table, ToggleType type, string key)
    {
        var (button, label) = card.Row("Row_" + key, table, key);
        // Ends the label 24 units before the track, so long text cannot run under it.
        label!.LayoutRect.OffsetMax = label.LayoutRect.OffsetMax with { X = -CardRows.Padding - TrackWidth - 24 };
        var track = UIFactory.CreateImage(button.Node, "Track", KivoColors.BrightBlue);
        track.CornerRadius = TrackHeight / 2;
        track.RaycastTarget = false;
        UIFactory.Place(track.LayoutRect, new Vector2(1, 0.5f), new Vector2(-CardRows.Padding, 0), new Vector2(TrackWidth, TrackHeight), new Vector2(1, 0.5f));
        var knob = track.Node.CreateChild("Knob");
        var knobRect = knob.AddComponent<LayoutRect>();
        // Centred because ToggleButton offsets the knob from the track's middle: 60 / 2 + 4 = 34
        // either way, leaving 8 units at the end, as above and below.
        UIFactory.Place(knobRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(KnobSize, KnobSize), new Vector2(0.5f, 0.5f));
        var face = knob.AddComponent<CardSurface>();
        face.Color = KivoColors.White;
        face.cornerRadius = KnobSize / 2;
        face.RaycastTarget = false;
        // Sits on the button's own node, where ToggleButton looks for its Button.
        var toggle = button.Node.AddComponent<ToggleButton>();
        toggle.toggleType = type;
        toggle.toggleImage = track;
        toggle.toggleKnob = knobRect;
        return toggle;
    }
}
