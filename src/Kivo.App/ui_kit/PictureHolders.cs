using System.Runtime.CompilerServices;
using Kivo.Engine.Rendering;

namespace Kivo.App.ui_kit;

/// <summary>
/// Pictures that more than one view shows: a view holds the picture it shows and lets go of it when
/// it shows another or goes away. Freeing a picture that a view still holds waits until the last
/// holder lets go, so nothing is freed under a view that still draws it. Main thread only.
/// </summary>
public static class PictureHolders
{
    sealed class Entry
    {
        public readonly HashSet<object> Holders = new(ReferenceEqualityComparer.Instance);
        public bool FreeWhenLetGo;
    }

    static readonly ConditionalWeakTable<Picture, Entry> Entries = new();

    public static void Hold(Picture? picture, object holder)
    {
        if (picture is null) return;
        Entries.GetOrCreateValue(picture).Holders.Add(holder);
    }

    /// <summary>The holder no longer shows the picture; a picture asked to be freed goes with its last holder.</summary>
    public static void LetGo(Picture? picture, object holder)
    {
        if (picture is null || !Entries.TryGetValue(picture, out var entry)) return;
        entry.Holders.Remove(holder);
        if (entry.Holders.Count == 0 && entry.FreeWhenLetGo) picture.Destroy();
    }

    /// <summary>Frees the picture now when no view holds it, else when the last one lets go.</summary>
    public static void Free(Picture? picture)
    {
        if (picture is null) return;
        if (Entries.TryGetValue(picture, out var entry) && entry.Holders.Count > 0)
        {
            entry.FreeWhenLetGo = true;
            return;
        }
        picture.Destroy();
    }

    public static int HolderCount(Picture? picture) =>
        picture is not null && Entries.TryGetValue(picture, out var entry) ? entry.Holders.Count : 0;

    /// <summary>Makes a view show a picture (or none), holding the new one and letting go of the old.</summary>
    public static void Show(Kivo.Engine.UI.RawImage view, Picture? picture)
    {
        if (ReferenceEquals(view.Texture, picture)) return;
        var old = view.Texture;
        Hold(picture, view);
        view.Texture = picture;
        LetGo(old, view);
    }
}
