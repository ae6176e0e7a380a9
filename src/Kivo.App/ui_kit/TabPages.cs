using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>The pages of the tab view: a plain page, a page whose sections scroll up and down, and a page's title in its header.</summary>
public static class TabPages
{
    /// <summary>Height of a page's header, which holds its title.</summary>
    public const float HeaderHeight = 168f;

    /// <summary>A full-width page of the tab view.</summary>
    public static TabScreen Page(Node parent, string name)
    {
        var rect = UIFactory.CreateRect(parent, name);
        UIFactory.Stretch(rect);
        return rect.Node.AddComponent<TabScreen>();
    }

    /// <summary>A page whose content scrolls up and down: its sections stack under one another.</summary>
    public static (TabScreen Page, LayoutRect Content) Scrolling(Node parent, string name)
    {
        var page = Page(parent, name);
        page.Node.AddComponent<RectMask>();
        // Empty parts of the page still take the drags that scroll it.
        page.Node.AddComponent<Image>().Color = KivoColors.Clear;
        var content = UIFactory.CreateRect(page.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1600);
        content.AnchoredPosition = Vector2.Zero;
        var stack = content.Node.AddComponent<PageSections>();
        stack.paddingBottom = ScreenKit.Margin;
        var scroll = page.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = page.Node.GetComponent<LayoutRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return (page, content);
    }

    /// <summary>The page's title on one line across its header, shrinking to fit where a language runs long.</summary>
    public static Text Title(Node header, string table, string key)
    {
        var title = ScreenKit.FitLine(ScreenKit.Label(header, "Title", table, key, TextStyle.Title));
        ScreenKit.Top(title.LayoutRect, 24, HeaderHeight - 48);
        return title;
    }
}
