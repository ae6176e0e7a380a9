/*
 * Guards the rule that a settled frame, both update and render, allocates no managed memory. The
 * test loads a scene that mixes world renderers, nested UI, text and a waiting routine, then runs
 * warm-up frames so that one-time work is done. It then compares the thread's allocation counter
 * before and after twenty more frames. Anything that allocates per frame in the code this scene
 * exercises makes it fail.
 */
using System.Collections;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.Tests.World;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Engine.Tests.Core;

public class IdleFrameTests
{
    /// <summary>A component that is there every frame and does nothing, with a routine that waits.</summary>
    sealed class Idler : Component
    {
        /// <summary>
        /// Counts frames so the test can prove that components really ran while memory was being
        /// measured.
        /// </summary>
        public int Updates;

        /// <summary>
        /// Keeps a routine pending throughout: the 1000 s wait is far longer than the fifty frames
        /// run here.
        /// </summary>
        protected internal override void OnStarted() => StartRoutine(Wait());
        protected internal override void OnUpdate() => Updates++;

        static IEnumerator Wait()
        {
            yield return new WaitForSeconds(1000);
        }
    }

    [Fact]
    public void An_idle_frame_of_a_screen_over_a_world_allocates_nothing()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        Idler idler = null!;
        host.Engine.Scenes.Register("Idle", _ =>
        {
            new Node("Camera").AddComponent<Camera2D>();
            var lace = new Node("Lace").AddComponent<LineRenderer>();
            lace.SetPositions([new Vector3(-2, -2, 0), new Vector3(0, 1, 0), new Vector3(2, -1, 0)]);
            var sprite = new Node("Sprite").AddComponent<SpriteRenderer>();
            sprite.Sprite = WorldScene.Solid(SKColors.Orange);
            idler = new Node("Idler").AddComponent<Idler>();

            var c = UIFactory.CreateCanvas();
            var background = UIFactory.CreateImage(c.Node, "Background", SKColors.White);
            UIFactory.Stretch(background.LayoutRect);
            var group = UIFactory.CreateRect(c.Node, "Faded");
            UIFactory.Stretch(group);
            group.Node.AddComponent<CanvasGroup>().Alpha = 0.8f;
            var list = UIFactory.CreateScrollView(group.Node, "List", new Vector2(900, 1200));
            var stack = list.Content!.Node.AddComponent<VerticalLayoutGroup>();
            stack.Spacing = 10;
            // Twelve rows of 160 with eleven gaps of 10 need 2030 units, more than the 1200 of the
            // view, so the list is taller than what it shows.
            list.Content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (var i = 0; i < 12; i++)
            {
                var row = UIFactory.CreateImage(list.Content.Node, "Row", new SKColor(0xEE, 0xE4, 0xF8), new Vector2(900, 160));
                row.CornerRadius = 24;
                row.Node.AddComponent<LayoutElement>().PreferredHeight = 160;
                var tinted = UIFactory.CreateImage(row.Node, "Picture", new SKColor(0xFF, 0x90, 0x40), new Vector2(120, 120));
                tinted.Sprite = WorldScene.Solid(SKColors.White, 32);
                // Mixes Latin, Thai and Chinese characters, so text in several scripts is part of
                // the measured frames.
                UIFactory.CreateText(row.Node, "Label", $"Row {i}: ครั้งหนึ่ง 猫", 40, SKColors.Black, new Vector2(600, 120));
            }
            UIFactory.CreateButton(group.Node, "Play", "Play", new Vector2(400, 120));
            UIFactory.CreateToggle(group.Node, "Sounds", "Sounds", new Vector2(400, 80), isOn: true);
        });
        host.Engine.Scenes.LoadImmediately("Idle");

        using var surface = SKSurface.Create(new SKImageInfo(540, 960));
        void Frame()
        {
            host.RunFrame();
            host.Engine.Renderer.Render(surface.Canvas, 540, 960);
        }
        // The first frames lay out, shape the texts and fill the pools the frame loop borrows from.
        for (var i = 0; i < 30; i++) Frame();

        var updatesBefore = idler.Updates;
        // This counter covers the calling thread alone, so allocations made on another thread
        // would go unnoticed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check, a loop that skipped updates would pass with zero allocations.
        Assert.Equal(20, idler.Updates - updatesBefore);
        Assert.Equal(0, allocated);
    }
}
