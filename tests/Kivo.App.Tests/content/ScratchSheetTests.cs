/*
 * Draws the art straight from its drawing classes, without the GameContent catalogue, and
 * overwrites one sheet at a fixed path. It asserts nothing, so it fails only when drawing or
 * saving throws.
 */
using Kivo.App.content;
namespace Kivo.App.Tests.content;
public class ScratchSheetTests
{
    [Fact]
    public void Sheet()
    {
        ContactSheet.Save("/tmp/content-sheet.png",
            [("Neon bug", PreyArt.NeonBug()), ("Bird", PreyArt.Bird()), ("Aglet", PreyArt.Aglet()), ("Mouse", PreyArt.Mouse()), ("Calm fish", PreyArt.CalmFish()),
             ("Particles", ParticleArt.Names.Select(ParticleArt.Build).ToList())],
            [("neon", BackgroundArt.NeonNight()), ("dusk", BackgroundArt.DuskSky()), ("rug", BackgroundArt.WovenRug()), ("slate", BackgroundArt.SlateFloor()), ("pond", BackgroundArt.NightPond())]);
    }
}
