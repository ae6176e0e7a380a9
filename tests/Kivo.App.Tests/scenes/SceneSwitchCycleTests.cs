using System.Reflection;
using Kivo.App.content;
using Kivo.App.Tests.games;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Kivo.Services.Ads;
using Xunit.Abstractions;

namespace Kivo.App.Tests.scenes;

/// <summary>Runs alone: it counts the pictures made in the process and measures the process's memory.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

[Collection(AloneCollection.Name)]
public sealed class SceneSwitchCycleTests(ITestOutputHelper output)
{
    const int Rounds = 50;

    /// <summary>What a switch could leave behind, counted on the home screen between two rounds.</summary>
    sealed record Census(int Nodes, int Components, int Pictures, int AudioSources, int Voices, int Listeners, int Routines, int Tweens, int Scenes);

    [Fact]
    public void Fifty_switches_from_home_to_a_round_and_back_leave_nothing_behind()
    {
        // The network fills every ad, so none of its controllers is retrying while the census is taken;
        // no interstitial is asked for on the way in or out.
        using var home = new HomeBed(ads: new AdSettings());
        home.Assets.ShowInterstitialOnStart = () => false;
        Census? first = null;
        long firstBytes = 0;
        var firstPicture = 0;
        // The home screen after the first round: replaced since, nothing may keep it alive (a load waiting
        // for a picture, a handler, the log).
        List<WeakReference>? firstHome = null;

        for (var round = 1; round <= Rounds; round++)
        {
            home.OpenPopup(GameContent.Bird);
            home.Popup.sliderCharactersNumber!.Value = 2;
            home.Play();
            home.WaitForRound();
            home.Host.RunSeconds(0.5);
            home.LeaveThroughPauseMenu(home.Game!);
            home.Host.RunFrames(5);
            if (round > 1 && round < Rounds) continue;

            var census = Count(home);
            var bytes = Memory();
            var picture = Picture.Create(1, 1).Id;
            output.WriteLine($"after round {round}: {census}, {bytes / 1024} KiB, next picture id {picture}");
            if (round == 1)
            {
                (first, firstBytes, firstPicture) = (census, bytes, picture);
                firstHome = Weakly(home);
                continue;
            }
            Assert.Equal(first, census);
            // Nothing drew a new picture on the way: the one made to look is the only one since.
            Assert.Equal(firstPicture + 1, picture);
            Assert.InRange(bytes - firstBytes, long.MinValue, 8L * 1024 * 1024);
        }
        Assert.Equal(Rounds, home.Events("game_ended").Count);
        Assert.Empty(home.Errors);
        Memory();
        Assert.NotEmpty(firstHome!);
        Assert.DoesNotContain(firstHome!, w => w.IsAlive);
    }

    // Apart, so that no local of the test's own frame holds a node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static List<WeakReference> Weakly(HomeBed home) =>
        home.Engine.Scenes.LoadedScenes.Where(s => s.Name == Kivo.App.shell.loading.SceneName.MAIN_SCENE).SelectMany(s => s.RootNodes).SelectMany(r => r.SelfAndDescendants())
            .SelectMany(n => n.Components.Cast<object>().Prepend(n)).Select(o => new WeakReference(o)).ToList();

    static Census Count(HomeBed home)
    {
        var engine = home.Engine;
        var scenes = engine.Scenes.LoadedScenes;
        var nodes = scenes.SelectMany(s => s.RootNodes).SelectMany(r => r.SelfAndDescendants()).ToList();
        var components = nodes.SelectMany(n => n.Components).ToList();
        var pictures = components.Select(c => c switch
        {
            Image { Sprite: { } s } => s.Picture,
            SpriteRenderer { Sprite: { } s } => s.Picture,
            Kivo.App.ui_kit.PictureFill { sprite: { } s } => s.Picture,
            _ => null,
        }).OfType<Picture>().Select(p => p.Id).Distinct().Count();
        // Every event of the shared objects, the engine's and the app's run events.
        var listeners = engine.RunEventListenerCount
            + Listeners(engine) + Listeners(engine.Scenes) + Listeners(engine.Localization) + Listeners(engine.Screen)
            + typeof(Kivo.App.scenes.SharedAssets).GetProperties()
                .Where(p => p.GetIndexParameters().Length == 0 && p.PropertyType.Namespace?.StartsWith("Kivo.App", StringComparison.Ordinal) == true)
                .Sum(p => Listeners(p.GetValue(home.Assets)));
        return new Census(nodes.Count, components.Count, pictures, components.OfType<AudioSource>().Count(), engine.Audio.VoiceCount,
            listeners, engine.RunningRoutineCount, engine.Tweens.Count, scenes.Count);
    }

    /// <summary>Callbacks held in the object's own delegate fields (the backing fields of its events).</summary>
    static int Listeners(object? target)
    {
        if (target is null) return 0;
        var count = 0;
        for (var type = target.GetType(); type != null; type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (typeof(Delegate).IsAssignableFrom(field.FieldType) && field.GetValue(target) is Delegate d)
                    count += d.GetInvocationList().Length;
        return count;
    }

    static long Memory()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
