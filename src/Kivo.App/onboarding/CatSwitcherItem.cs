using Kivo.App.cloud;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>One cat of the switcher: its photo, its name, a marker while it is active, and a delete button.</summary>
public sealed class CatSwitcherItem : Component
{
    public Text? textName;
    public PhotoView? imagePhoto;
    public Node? selectedIndicator;
    public Button? selectButton;
    public Button? deleteButton;

    public string? CatId { get; private set; }

    public event Action<string>? SelectRequested;
    public event Action<string>? DeleteRequested;

    Picture? ownPhoto;

    protected override void OnCreated()
    {
        selectButton?.OnClick.AddListener(RaiseSelect);
        deleteButton?.OnClick.AddListener(RaiseDelete);
    }

    protected override void OnDestroyed()
    {
        selectButton?.OnClick.RemoveListener(RaiseSelect);
        deleteButton?.OnClick.RemoveListener(RaiseDelete);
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
