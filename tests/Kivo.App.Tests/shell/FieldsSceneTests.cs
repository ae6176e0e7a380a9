/*
 * Drives the form through a headless host with taps, typed text and the Tab key, then reads the
 * results from the live scene. Open loads the scene and finds its fields by node name, as Label
 * does for texts; both need the name to be unique among components of that type, since Single
 * throws on none or several.
 */
using Kivo.App.scenes;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.shell;

public class FieldsSceneTests
{
    static Text Label(Scene scene, string name) => scene.FindAll<Text>().Single(t => t.Node.Name == name);

    static (Scene Scene, InputField Name, InputField Toy, InputField Story) Open(HeadlessHost host)
    {
        AppScenes.StartFields(host.Engine);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.IsSceneLoaded(FieldsScene.Name), 5), "the form did not load");
        host.RunFrames(2);
        var scene = host.Engine.Scenes.GetSceneByPath(FieldsScene.Name)!;
        InputField Field(string name) => scene.FindAll<InputField>().Single(f => f.Node.Name == name);
        return (scene, Field("Name"), Field("Toy"), Field("Story"));
    }

    [Fact]
    public void The_form_counts_the_name_as_a_reader_does_and_tab_walks_its_fields()
    {
        using var host = new HeadlessHost();
        var (scene, name, toy, story) = Open(host);
        var count = Label(scene, "Count");

        host.Tap(name.LayoutRect.ScreenRect.Center);
        host.Type("Mia 🇩🇪 ที่");
        host.RunFrame();
        // Counted by what a reader sees: three letters, two spaces, the flag (two code points) and
        // the Thai consonant with its two marks (three code points) make 7.
        Assert.Equal("7 / 30", count.Value);

        host.Key(Key.Tab);
        host.RunFrame();
        Assert.True(toy.IsFocused);
        host.Key(Key.Tab);
        host.Type(string.Join("\n", Enumerable.Range(1, 20).Select(i => $"Line {i} of the story")));
        host.RunFrames(2);
        Assert.True(story.IsFocused);
        // Twenty lines push the growing field to its height limit, where it must stop; the last
        // argument compares to one decimal place.
        Assert.Equal(FieldsScene.StoryMaxHeight, story.LayoutRect.Size.Y, 1);
    }

    [Fact]
    public void Every_language_has_the_form_s_title_and_hints()
    {
        using var host = new HeadlessHost();
        var (scene, name, toy, story) = Open(host);
        var title = Label(scene, "Title");
        var localization = Localizer.Current;
        var seen = new HashSet<string>();
        foreach (var locale in localization.AvailableLocales)
        {
            localization.SelectedLocale = locale;
            host.RunFrame();
            var texts = new[] { title, (Text)name.Placeholder!, (Text)toy.Placeholder!, (Text)story.Placeholder! }.Select(t => t.Value).ToArray();
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t) || t.StartsWith("fields_", StringComparison.Ordinal), $"{locale.Code}: '{t}'"));
            seen.Add(texts[0]);
        }
        // Titles go into a set, so a language showing another one's title would make the count
        // fall short.
        Assert.Equal(localization.AvailableLocales.Count, seen.Count);
    }
}
