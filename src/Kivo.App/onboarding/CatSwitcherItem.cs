using Kivo.App.cats;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>One cat of the switcher: its photo, its name, a marker while it is active, and a delete button.</summary>
public sealed class CatSwitcherItem : Component
{
    [Required] public Text? textName;
    [Required] public PhotoView? imagePhoto;
    [Required] public Node? selectedIndicator;
    [Required] public Button? selectButton;
    [Required] public Button? deleteButton;

    public string? CatId { get; private set; }

    public event Action<string>? SelectRequested;
    public event Action<string>? DeleteRequested;

    Picture? ownPhoto;
    Button? wiredSelect;
    Button? wiredDelete;

    protected override void OnCreated() => Wire();

    // Buttons configured after the entry was created are wired at its first bind.
    void Wire()
    {
        if (selectButton != null && wiredSelect == null)
        {
            wiredSelect = selectButton;
            selectButton.OnClick.AddListener(RaiseSelect);
        }
        if (deleteButton != null && wiredDelete == null)
        {
            wiredDelete = deleteButton;
            deleteButton.OnClick.AddListener(RaiseDelete);
        }
    }

    protected override void OnDestroyed()
    {
        wiredSelect?.OnClick.RemoveListener(RaiseSelect);
        wiredDelete?.OnClick.RemoveListener(RaiseDelete);
        imagePhoto?.Show(null);
        // The entry's photo was loaded for it alone.
        ownPhoto?.Destroy();
        ownPhoto = null;
    }

    void RaiseSelect()
    {
        if (CatId is { } id) SelectRequested?.Invoke(id);
    }

    void RaiseDelete()
    {
        if (CatId is { } id) DeleteRequested?.Invoke(id);
    }

    public void Bind(CatProfile cat, bool isActive, bool allowDelete)
    {
        Wire();
        CatId = cat.Id;
        if (textName != null) textName.Value = cat.catName ?? "";
        selectedIndicator?.SetActive(isActive);
        deleteButton?.Node.SetActive(allowDelete);
    }

    /// <summary>Shows a photo loaded for this entry; the entry frees it when it goes.</summary>
    public void SetPhoto(Picture? picture)
    {
        if (imagePhoto is null || picture is null) return;
        imagePhoto.Show(picture);
        if (!ReferenceEquals(ownPhoto, picture)) ownPhoto?.Destroy();
        ownPhoto = picture;
    }

    public Picture? Photo => ownPhoto;
}
