/*
 * Checks that the registered scenes, composed as the app composes them, leave no required
 * reference unset. Addresses() reads the list from a bed of its own; the test then takes a fresh
 * bed for each address, loads the shell, adds the scene on top and builds its deferred parts
 * before looking. Misses are gathered across the whole loop, so one failure names them all.
 */
using Kivo.App.content;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Core;

namespace Kivo.App.Tests.scenes;

public class SceneCompositionTests
{
    /// <summary>Every registered scene, composed over the shell as the app composes it, leaves no required reference unset.</summary>
    [Fact]
    public void Every_scene_address_composes_with_all_its_required_references_set()
    {
        var addresses = Addresses();
        // Guards the loop below: with an empty list it would check nothing and still pass.
        Assert.Contains(SceneName.MAIN_SCENE, addresses);
        var missing = new List<string>();
        foreach (var address in addresses)
        {
            using var bed = new AppCloudBed();
            var engine = bed.Host.Engine;
            var assets = AppScenes.Compose(engine);
            assets.GameData.GameType = assets.Game(GameContent.GameNames[0]);
            assets.CalmGameData.CalmGameType = assets.CalmModes[0];
            var shell = engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
            missing.AddRange(RequiredReferences.Missing(shell).Select(m => $"{SceneName.SCENE_INITIALIZER}: {m}"));
            // The shell was loaded and checked just above, so it is not loaded a second time over
            // itself.
            if (address == SceneName.SCENE_INITIALIZER) continue;
            var scene = engine.Scenes.LoadImmediately(address, LoadSceneMode.Additive);
            // What a scene builds after its first frame (pages, popups) is checked once it is built.
            foreach (var later in scene.FindAll<LaterParts>().ToList()) later.BuildAll();
            foreach (var tabs in scene.FindAll<TabScreenController>().ToList())
                for (var i = 0; i < tabs.screens.Count; i++) tabs.EnsureBuilt(i);
            missing.AddRange(RequiredReferences.Missing(scene).Select(m => $"{address}: {m}"));
        }
        // The shell is checked again for each address, so one miss in it would otherwise be listed
        // many times.
        Assert.Empty(missing.Distinct());
    }

    static List<string> Addresses()
    {
        using var bed = new AppCloudBed();
        AppScenes.Compose(bed.Host.Engine);
        return bed.Host.Engine.Scenes.Addresses.Where(a => a != SceneName.BOOT).ToList();
    }
}
