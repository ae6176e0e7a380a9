using System.Globalization;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// One tab of the bar: its click announces the tab's index to the bar and the pages; it shows
/// whether it is selected by raising its icon and colouring its caption (and icon).
/// </summary>
public sealed class TabButton : Component
{
    static readonly RunEvent<int> TabSelectedEvent = new();

    /// <summary>The index of the tab that was chosen, heard by every bar and page controller of the run.</summary>
    public static event Action<int>? OnTabSelected { add => TabSelectedEvent.Add(value); remove => TabSelectedEvent.Remove(value); }

    /// <summary>The rectangle that rises and falls: the direct parent of the icon.</summary>
    public LayoutRect? iconPivot;

    /// <summary>The caption; may be absent.</summary>
    public Text? label;

    /// <summary>The icon, recoloured with the caption; may be absent.</summary>
    public Graphic? icon;

    public SKColor selectedLabelColor = KivoColors.DarkGray;
    public SKColor deselectedColor = KivoColors.MediumGrayPurple;

    /// <summary>How far the icon rises when selected, in units of its parent.</summary>
    public float iconRiseAmount = 14f;

    public float selectDuration = 0.25f;
    public float deselectDuration = 0.12f;

    int index;
    Button? button;
    float iconBaseY;
    bool isSelected;

    public int Index => index;
    public bool IsSelected => isSelected;

    protected override void OnCreated()
    {
        button = GetComponent<Button>() ?? AddComponent<Button>();
        button.OnClick.AddListener(OnClick);
        iconBaseY = 0f;
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(OnClick);

    public void SetIndex(int value) => index = value;

    /// <summary>The x of the button's own anchored position.</summary>
    public float GetCentreX() => (Node.GetComponent<LayoutRect>()?.AnchoredPosition.X) ?? 0f;

    public void OnClick() => Raise();

    /// <summary>Selects this button's tab from another control.</summary>
    public void SelectButtonOutsideTab() => Raise();

    void Raise()
    {
        if (TabSelectedEvent.HasListeners) TabSelectedEvent.Invoke(index);
    }

    public void SetSelectedImmediate()
    {
        isSelected = true;
        if (iconPivot != null)
        {
            Log.Info("SetSelectedImmediate localPosition: " + Format(iconPivot.Node.LocalPosition));
            CancelIconTweens();
            SetIconY(iconRiseAmount);
            Log.Info("SetSelectedImmediate localPosition after: " + Format(iconPivot.Node.LocalPosition));
        }
        Colour(selectedLabelColor);
    }

    public void SetDeselectedImmediate()
    {
        isSelected = false;
        if (iconPivot != null)
        {
            Log.Info("SetDeselectedImmediate localPosition: " + Format(iconPivot.Node.LocalPosition));
            CancelIconTweens();
            SetIconY(0f);
        }
        Colour(deselectedColor);
    }

    public void AnimateSelected()
    {
        if (isSelected) return;
        isSelected = true;
        Colour(selectedLabelColor);
        if (iconPivot is null) return;
        CancelIconTweens();
        Tweens.MoveLocalY(iconPivot.Node, iconRiseAmount, selectDuration).SetEase(Ease.OutBack);
    }

    public void AnimateDeselected()
    {
        if (!isSelected) return;
        isSelected = false;
        Colour(deselectedColor);
        if (iconPivot is null) return;
        Log.Info("AnimateDeselected localPosition: " + string.Format(CultureInfo.InvariantCulture, "icon baseY:{0}", iconBaseY));
        CancelIconTweens();
        Tweens.MoveLocalY(iconPivot.Node, 0f, deselectDuration).SetEase(Ease.OutCubic);
    }

    void CancelIconTweens()
    {
        Tweens.Cancel(iconPivot!.Node);
        Tweens.Cancel(iconPivot);
    }

    void SetIconY(float y)
    {
        var p = iconPivot!.Node.LocalPosition;
        iconPivot.Node.LocalPosition = p with { Y = y };
    }

    void Colour(SKColor colour)
    {
        if (label != null) label.Color = colour;
        if (icon != null) icon.Color = colour;
    }

    static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
