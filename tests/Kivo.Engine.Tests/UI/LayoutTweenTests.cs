/*
 * Checks that tweens on a rectangle and a canvas group reach their exact targets, and that
 * cancelling by rectangle stops a running one. The scene is loaded immediately so that the
 * captured objects exist before the tweens start, and the host's simulated time then drives them.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public class LayoutTweenTests
{
    [Fact]
    public void Anchored_position_and_size_tweens_end_on_their_targets_and_stop_with_their_rectangle()
    {
        using var host = new HeadlessHost();
        LayoutRect rect = null!;
        CanvasGroup group = null!;
        host.Engine.Scenes.Register("S", _ =>
        {
            var canvas = UIFactory.CreateCanvas();
            rect = UIFactory.CreateRect(canvas.Node, "Card", new Vector2(100, 100));
            group = rect.Node.AddComponent<CanvasGroup>();
        });
        host.Engine.Scenes.LoadImmediately("S");

        rect.TweenAnchoredX(200, 0.3f);
        rect.TweenAnchoredY(-50, 0.3f).SetEase(Ease.Linear);
        rect.TweenSize(new Vector2(300, 40), 0.3f);
        group.TweenAlpha(0, 0.3f);
        // Runs past the 0.3 second duration, so the exact comparisons below see final values.
        host.RunSeconds(0.5);

        Assert.Equal(new Vector2(200, -50), rect.AnchoredPosition);
        Assert.Equal(new Vector2(300, 40), rect.SizeDelta);
        Assert.Equal(0, group.Alpha);

        var completed = false;
        rect.TweenAnchoredPosition(Vector2.Zero, 1).OnComplete(() => completed = true);
        host.RunSeconds(0.2);
        Tweens.Cancel(rect);
        // The extra second would have finished the one second tween, so a missing callback shows
        // that it was really cancelled.
        host.RunSeconds(1);
        Assert.False(completed);
        Assert.NotEqual(Vector2.Zero, rect.AnchoredPosition);
    }
}
