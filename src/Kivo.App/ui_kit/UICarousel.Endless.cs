using System.Globalization;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

// Endless mode: three slots hold the current card and its two neighbours in strip order; when the
// current card changes, the slot that fell behind is refilled with the card that now lies ahead.
// No card is copied; cards that no slot holds are hidden.
public sealed partial class UICarousel
{
    public const string EndlessFallbackWarning = "[UICarousel] Endless mode needs at least 2 items. Falling back to Finite.";

    /// <summary>Share of the stride a drag goes past the centre before the slots turn to the next card.</summary>
    public const float RecycleThreshold = 0.85f;

    LayoutRect[]? slots;
    readonly int[] slotDataIndex = new int[3];
    int currentSlotRing;
    float slotStride;
    float endlessBaseOffset;
    readonly Dictionary<LayoutRect, RestLayout> restLayouts = new();

    /// <summary>A card's own rectangle values, given back when it leaves a slot.</summary>
    readonly record struct RestLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 AnchoredPosition);

    static int NextRing(int r) => (r + 1) % 3;
    static int PrevRing(int r) => (r + 2) % 3;
    int NextCard(int i) => SnapCore.Wrap(i + 1, realItems.Count);
    int PrevCard(int i) => SnapCore.Wrap(i - 1, realItems.Count);

    /// <summary>The primary position at which the card at strip position 1 is centred in the viewport.</summary>
    float CentreOffset => slotStride + (slots is { } s && Alive(s[currentSlotRing]) ? MainSize(s[currentSlotRing]) : slotStride - itemSpacing) / 2f - MainSize(Viewport) / 2f;

    /// <summary>The slot objects (Endless mode only), by slot number.</summary>
    public IReadOnlyList<LayoutRect> Slots => slots ?? [];

    /// <summary>For each slot, the card index it holds.</summary>
    public IReadOnlyList<int> SlotCards => slotDataIndex;

    /// <summary>The slot that holds the current card.</summary>
    public int CurrentSlot => currentSlotRing;

    public float SlotStride => slotStride;

    bool IsSlot(Node? node) => slots != null && node != null && Array.Exists(slots, s => s != null && s.Node == node);

    void EndlessInitialize()
    {
        if (realItems.Count < 2)
        {
            Log.Warning(EndlessFallbackWarning, this);
            mode = CarouselMode.Finite;
            StaticLayout();
            return;
        }
        if (contentContainer is null) return;
        if (slots is not { Length: 3 } || !Alive(slots[0]) || !Alive(slots[1]) || !Alive(slots[2])) CreateSlots();
        staticPositions = [];
        slotStride = MainSize(realItems[0]) + itemSpacing;
        SetMainSize(contentContainer, 3f * slotStride - itemSpacing);
        foreach (var card in realItems) card.Node.SetActive(false);
        currentSlotRing = 1;
        slotDataIndex[0] = PrevCard(currentIndex);
        slotDataIndex[1] = currentIndex;
        slotDataIndex[2] = NextCard(currentIndex);
        for (var s = 0; s < 3; s++) Assign(slotDataIndex[s], s);
        for (var s = 0; s < 3; s++) Place(s, s);
        endlessBaseOffset = CentreOffset;
        SetPrimary(endlessBaseOffset);
    }

    void CreateSlots()
    {
        if (slots != null)
            foreach (var slot in slots)
                if (slot != null) DestroySlot(slot);
        slots = new LayoutRect[3];
        for (var s = 0; s < 3; s++)
        {
            var rect = contentContainer!.Node.CreateChild(string.Format(CultureInfo.InvariantCulture, "EndlessSlot_{0}", s)).AddComponent<LayoutRect>();
            if (direction == CarouselDirection.Horizontal)
            {
                rect.AnchorMin = new Vector2(0, 0);
                rect.AnchorMax = new Vector2(0, 1);
            }
            else
            {
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(1, 1);
            }
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            slots[s] = rect;
        }
    }

    /// <summary>Puts card k into slot s, sized to the card, the card stretched over it.</summary>
    void Assign(int k, int s)
    {
        var card = realItems[k];
        var slot = slots![s];
        if (card.Node.Parent is { } parent && IsSlot(parent)) Release(card);
        restLayouts[card] = new RestLayout(card.AnchorMin, card.AnchorMax, card.Pivot, card.SizeDelta, card.AnchoredPosition);
        card.Node.SetParent(slot.Node);
        card.Node.SetActive(true);
        SetMainSize(slot, MainSize(card));
        var delta = slot.SizeDelta;
        delta[1 - Axis] = 0f;
        slot.SizeDelta = delta;
        card.AnchorMin = Vector2.Zero;
        card.AnchorMax = Vector2.One;
        card.OffsetMin = Vector2.Zero;
        card.OffsetMax = Vector2.Zero;
    }

    /// <summary>Takes a card out of its slot, back into the strip with its own rectangle, hidden.</summary>
    void Release(LayoutRect card)
    {
        card.Node.SetParent(contentContainer?.Node);
        if (restLayouts.Remove(card, out var rest))
        {
            card.AnchorMin = rest.AnchorMin;
            card.AnchorMax = rest.AnchorMax;
            card.Pivot = rest.Pivot;
            card.SizeDelta = rest.SizeDelta;
            card.AnchoredPosition = rest.AnchoredPosition;
        }
        card.Node.SetActive(false);
    }

    void EmptySlot(LayoutRect slot)
    {
        foreach (var child in slot.Node.Children.ToArray())
            if (child.GetComponent<LayoutRect>() is { } card && restLayouts.ContainsKey(card)) Release(card);
    }

    /// <summary>Every card back in the strip; the slots stay for the next Endless layout.</summary>
    void ReleaseSlots()
    {
        if (slots is null) return;
        foreach (var slot in slots)
            if (Alive(slot)) EmptySlot(slot);
    }

    /// <summary>Leaves Endless mode: the cards go back to the strip and show again; the slots go.</summary>
    void RemoveSlots()
    {
        if (slots is null) return;
        foreach (var slot in slots)
            if (slot != null) DestroySlot(slot);
        slots = null;
        foreach (var card in realItems) card.Node.SetActive(true);
    }

    void DestroySlot(LayoutRect slot)
    {
        if (!Alive(slot)) return;
        EmptySlot(slot);
        Node.Destroy(slot.Node);
    }

    void Recycle(int s, int k)
    {
        EmptySlot(slots![s]);
        Assign(k, s);
        slotDataIndex[s] = k;
    }

    void Place(int s, int q)
    {
        var slot = slots![s];
        var p = slot.AnchoredPosition;
        slot.AnchoredPosition = direction == CarouselDirection.Horizontal ? p with { X = q * slotStride } : p with { Y = -q * slotStride };
    }

    /// <summary>The slot at strip position q (0, 1 or 2).</summary>
    int SlotAt(int q) => q switch
    {
        0 => PrevRing(currentSlotRing),
        1 => currentSlotRing,
        _ => NextRing(currentSlotRing),
    };

    /// <summary>Refills the slot that fell behind after the current card moved by d, and re-places the three.</summary>
    void Refill(int d)
    {
        var r = currentSlotRing;
        if (d > 0)
        {
            Recycle(PrevRing(r), NextCard(currentIndex));
            Place(r, 0);
            Place(NextRing(r), 1);
            Place(PrevRing(r), 2);
            currentSlotRing = NextRing(r);
        }
        else
        {
            Recycle(NextRing(r), PrevCard(currentIndex));
            Place(NextRing(r), 0);
            Place(PrevRing(r), 1);
            Place(r, 2);
            currentSlotRing = PrevRing(r);
        }
        // With two cards both neighbours are the other card: it stands on the side it just left.
        if (realItems.Count == 2) ShowOtherCardOn(-d);
    }

    /// <summary>With two cards, moves the other card into the neighbour slot on the given side (-1 before, +1 after).</summary>
    void ShowOtherCardOn(int side)
    {
        var other = NextCard(currentIndex);
        var slot = SlotAt(side < 0 ? 0 : 2);
        var card = realItems[other];
        if (card.Node.Parent == slots![slot].Node) return;
        Assign(other, slot);
        slotDataIndex[slot] = other;
    }

    void EndlessAdvance(int d, bool immediate)
    {
        currentIndex = SnapCore.Step(currentIndex, d, realItems.Count, wrap: true);
        IndexChanged();
        Refill(d);
        endlessBaseOffset = CentreOffset;
        if (immediate)
        {
            StopSnap();
            SetPrimary(endlessBaseOffset);
            return;
        }
        // The slots moved one stride under a still strip: shifting it back keeps the picture in
        // place, and the slide then brings the new card in from where it stood.
        SetPrimary(GetPrimary() - d * slotStride);
        SnapTo(endlessBaseOffset);
    }

    void EndlessGoToIndex(int index, bool immediate)
    {
        if (index == currentIndex) return;
        var k = Math.Abs(index - currentIndex);
        var d = Math.Sign(index - currentIndex);
        for (var i = 0; i < k - 1; i++) EndlessAdvance(d, immediate: true);
        EndlessAdvance(d, immediate);
    }

    /// <summary>After each drag move: once the strip is most of a stride off centre, the slots turn to the card it moved to.</summary>
    void EndlessDragCheck()
    {
        var offset = GetPrimary() - endlessBaseOffset;
        if (offset > RecycleThreshold * slotStride) RecycleStep(+1);
        else if (offset < -RecycleThreshold * slotStride) RecycleStep(-1);
        else if (realItems.Count == 2 && offset != 0f) ShowOtherCardOn(Math.Sign(offset));
    }

    void RecycleStep(int d)
    {
        currentIndex = SnapCore.Step(currentIndex, d, realItems.Count, wrap: true);
        IndexChanged();
        Refill(d);
        SetPrimary(GetPrimary() - d * slotStride);
        endlessBaseOffset = CentreOffset;
    }

    void EndlessDragEnd()
    {
        var centre = CentreOffset;
        var offset = GetPrimary() - centre;
        var d = ReleaseStep();
        if (d != 0)
        {
            // Unless the slots already turned to that card during the drag, the release goes on to it.
            if (offset * d > 0f)
            {
                EndlessAdvance(d, immediate: false);
                return;
            }
        }
        endlessBaseOffset = centre;
        SnapTo(centre);
    }
}
