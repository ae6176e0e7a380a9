/*
 * Checks how tweens start, advance, finish and stop. Each test opens a headless host, creates
 * tweens through the static Tweens, and moves time on by running frames, since a tween changes
 * nothing until a frame runs. Expected values follow from the duration, the delay and the ease;
 * where no ease is set, the default OutQuad applies. Several tests run on well past the end to
 * show that a callback does not come twice or after a cancel.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Tweening;

namespace Kivo.Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void A_move_reaches_its_end_and_completes_once()
    {
        using var host = new HeadlessHost();
        var node = new Node("Mover") { LocalPosition = new Vector3(0, 0, 0) };
        var completions = 0;
        var tween = Tweens.Move(node, new Vector3(10, 20, 0), 0.3f).SetEase(Ease.Linear).OnComplete(() => completions++);

        Assert.Equal(Vector3.Zero, node.Position); // nothing is applied before the first frame
        // Half of 0.3 s with a linear ease gives half the distance: 5 of 10 and 10 of 20.
        host.RunSeconds(0.15);
        Assert.Equal(5f, node.Position.X, 3);
        Assert.Equal(10f, node.Position.Y, 3);

        host.RunSeconds(0.15);
        Assert.Equal(new Vector3(10, 20, 0), node.Position);
        Assert.Equal(1, completions);
        Assert.False(tween.IsRunning);
        // A finished tween can no longer be found by its id, though the caller's own reference
        // still answers IsRunning.
        Assert.Null(Tweens.Find(tween.Id));

        host.RunSeconds(1);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_value_tween_reports_eased_values_and_its_end_value_before_completion()
    {
        using var host = new HeadlessHost();
        var values = new List<float>();
        var atCompletion = float.NaN;
        // The completion callback reads the last reported value, so it sees 200 only if the end
        // value is reported before completion. At half time InQuad gives 0.5² = 0.25, hence 100 +
        // 0.25 × 100 = 125.
        Tweens.Value(null, 100, 200, 0.5f, values.Add).SetEase(Ease.InQuad).OnComplete(() => atCompletion = values[^1]);

        host.RunSeconds(0.25);
        Assert.Equal(125f, values[^1], 2);
        host.RunSeconds(0.25);
        Assert.Equal(200f, atCompletion);
    }

    [Fact]
    public void Node_tweens_move_local_y_scale_and_rotation_from_where_they_start()
    {
        using var host = new HeadlessHost();
        var node = new Node("Icon") { LocalPosition = new Vector3(3, 1, 0), LocalScale = new Vector3(2, 2, 1), LocalRotation = 10 };
        Tweens.MoveLocalY(node, 9, 0.2f);
        Tweens.Scale(node, Vector3.One, 0.2f);
        Tweens.Rotate(node, 90, 0.2f).SetDelay(0.1f);
        node.LocalRotation = 30; // the rotation starts after its delay, from the value it finds then

        host.RunSeconds(0.2);
        // X and Z keep their 3 and 0, because the tween touches Y alone.
        Assert.Equal(new Vector3(3, 9, 0), node.LocalPosition);
        Assert.Equal(Vector3.One, node.LocalScale);
        // After 0.2 s the rotation has run for 0.1 of its 0.2 s. From 30 the default ease gives
        // about 30 + 0.75 × 60 = 75; the wide range only asks that it has started and not ended.
        Assert.InRange(node.LocalRotation, 30.5f, 89.5f);
        host.RunSeconds(0.1);
        Assert.Equal(90f, node.LocalRotation);
    }

    [Fact]
    public void Cancelled_tweens_run_no_completion_by_id_or_by_target()
    {
        using var host = new HeadlessHost();
        var node = new Node("Pivot");
        var other = new Node("Other");
        var completed = new List<string>();
        // This tween has no target, so cancelling by node cannot reach it and its id is needed.
        var byId = Tweens.Value(null, 0, 1, 0.2f, _ => { }).OnComplete(() => completed.Add("by id"));
        Tweens.MoveLocalY(node, 5, 0.2f).OnComplete(() => completed.Add("node move"));
        Tweens.Value(node, 0, 1, 0.2f, _ => { }).OnComplete(() => completed.Add("node value"));
        Tweens.Value(other, 0, 1, 0.2f, _ => { }).OnComplete(() => completed.Add("other"));

        host.RunSeconds(0.1);
        var yWhenCancelled = node.LocalPosition.Y;
        Tweens.Cancel(byId.Id);
        // Cancelling by target ends both the move and the value tween of this node but leaves the
        // one on the other node alone.
        Tweens.Cancel(node);

        Assert.False(byId.IsRunning);
        Assert.False(Tweens.IsTweening(node));
        Assert.True(Tweens.IsTweening(other));
        host.RunSeconds(0.5);
        Assert.Equal(["other"], completed);
        // The node stays where the cancel caught it; a cancel does not jump to the end value 5.
        Assert.Equal(yWhenCancelled, node.LocalPosition.Y);
    }

    [Fact]
    public void A_paused_tween_keeps_its_value_until_resumed()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var completed = false;
        var tween = Tweens.Value(null, 0, 1, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completed = true);

        host.RunSeconds(0.5);
        Tweens.Pause(tween.Id);
        var frozen = value;
        host.RunSeconds(2);
        Assert.Equal(frozen, value);
        Assert.True(tween.IsPaused);
        // A paused tween still counts as running; only finishing or cancelling ends it.
        Assert.True(tween.IsRunning);
        Assert.False(completed);

        Tweens.Resume(tween.Id);
        // The two paused seconds do not count, so exactly the second half of the duration is left.
        host.RunSeconds(0.5);
        Assert.True(completed);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_time_unless_cancelled_by_its_id()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var kept = Tweens.DelayedCall(1f, () => calls.Add("kept"));
        var dropped = Tweens.DelayedCall(1f, () => calls.Add("dropped"));
        Assert.NotEqual(kept.Id, dropped.Id);
        Assert.Same(dropped, Tweens.Find(dropped.Id));

        host.RunSeconds(0.9);
        Assert.Empty(calls);
        // The cancel comes at 0.9 s, before either call is due, and the next 0.1 s brings the kept
        // one to its full second.
        Tweens.Cancel(dropped.Id);
        host.RunSeconds(0.1);
        Assert.Equal(["kept"], calls);
        host.RunSeconds(2);
        Assert.Equal(["kept"], calls);
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_or_component_is_dropped_without_completion()
    {
        using var host = new HeadlessHost();
        var node = new Node("Doomed");
        var component = new Node("Holder").AddComponent(new Marker());
        var completed = 0;
        Tweens.MoveLocal(node, new Vector3(100, 0, 0), 0.5f).OnComplete(() => completed++);
        // The last argument ties the call to the component, so destroying the component's node
        // drops it just as it drops a move of a destroyed node.
        var call = Tweens.DelayedCall(0.5f, () => completed++, component);

        host.RunSeconds(0.2);
        // Taken before the destruction, to show that the remaining second no longer moves the
        // node.
        var x = node.LocalPosition.X;
        Node.Destroy(node);
        Node.Destroy(component.Node);
        host.RunSeconds(1);

        Assert.Equal(0, completed);
        Assert.Equal(x, node.LocalPosition.X);
        Assert.False(call.IsRunning);
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void Scaled_tweens_stop_with_time_scale_zero_and_unscaled_ones_go_on()
    {
        using var host = new HeadlessHost();
        host.Engine.Clock.TimeScale = 0;
        var scaled = Tweens.DelayedCall(0.5f, () => { });
        var unscaled = Tweens.DelayedCall(0.5f, () => { }).SetUnscaled();

        // Frames go on while the time scale is 0, but only the unscaled call sees time pass.
        host.RunSeconds(1);
        Assert.True(scaled.IsRunning);
        Assert.False(unscaled.IsRunning);

        host.Engine.Clock.TimeScale = 1;
        // The scaled call gathered no time while stopped, so it still needs its whole 0.5 s.
        host.RunSeconds(0.5);
        Assert.False(scaled.IsRunning);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_its_tween()
    {
        using var host = new HeadlessHost();
        var completed = false;
        // The throw comes from the value callback. It must stay inside this tween, so that the
        // host's frames and the healthy call go on, and the failed tween must not report
        // completion.
        var tween = Tweens.Value(null, 0, 1, 0.5f, _ => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
        var healthy = Tweens.DelayedCall(0.1f, () => { });

        host.RunSeconds(1);
        Assert.False(tween.IsRunning);
        Assert.False(completed);
        Assert.False(healthy.IsRunning);
        Assert.True(host.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void A_tween_created_in_a_callback_starts_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var follow = new List<float>();
        Tween? next = null;
        // With a delay of 0 the call fires in the first frame, which creates the inner tween while
        // tweens are being advanced. That tween must wait: no value in this frame, exactly one in
        // the next.
        Tweens.DelayedCall(0, () => next = Tweens.Value(null, 0, 1, 1f, follow.Add));

        host.RunFrame();
        Assert.NotNull(next);
        Assert.True(next.IsRunning);
        Assert.Empty(follow);
        host.RunFrame();
        Assert.Single(follow);
    }

    [Fact]
    public void A_ping_pong_of_two_cycles_comes_back_and_completes_once()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        var completions = 0;
        Tweens.Value(null, 0, 10, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(2, pingPong: true).OnComplete(() => completions++);

        host.RunSeconds(0.5);
        // Each cycle takes 0.5 s, so the value is at or near its turning point here. The range
        // leaves room for the frame at the turn; the end value and the single completion are
        // checked exactly.
        Assert.InRange(value, 9.5f, 10f);
        host.RunSeconds(0.5);
        Assert.Equal(0f, value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_property_tween_reads_its_start_after_the_delay_and_counts_for_its_target()
    {
        using var host = new HeadlessHost();
        var panel = new Node("Panel").AddComponent(new Marker());
        Tweens.Vector(panel, () => panel.Anchored, new Vector3(0, 100, 0), 0.2f, v => panel.Anchored = v).SetDelay(0.1f);
        // The tween counts for its target even while its delay is still running.
        Assert.True(Tweens.IsTweening(panel));
        // Set after the tween was created but before its delay ends, so the getter must be read at
        // the start, not at creation. At 0.2 s half of the duration is over, the ease has done
        // 0.75, and a quarter of 50 is left: 12.5.
        panel.Anchored = new Vector3(50, 0, 0);

        host.RunSeconds(0.2);
        Assert.Equal(50f * 0.25f, panel.Anchored.X, 2); // half way with the default ease, from where it was at the start
        host.RunSeconds(0.1);
        Assert.Equal(new Vector3(0, 100, 0), panel.Anchored);
        Assert.False(Tweens.IsTweening(panel));
    }

    /// <summary>
    /// A bare component that serves as a tween target, with a field for the property tween to read
    /// and write.
    /// </summary>
    sealed class Marker : Component
    {
        public Vector3 Anchored;
    }
}
