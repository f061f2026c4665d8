using Maelstra.Desktop.Scenes;
using Maelstra.Scene;
using Maelstra.Scene.Files;

namespace Maelstra.Tests.Desktop.Scenes;

/// <summary>
/// What <c>--scene</c> resolves to: a built-in scene is read while the window opens, yet the plan the
/// wallpaper builds is the one its file gives, whichever thread read it and however many ask at once.
/// </summary>
public class SceneCatalogTests
{
    public static TheoryData<string> Names() => [.. BuiltInScenes.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_built_in_scene_resolves_to_the_plan_its_file_gives(string name)
    {
        var expected = SceneExporter.ToJson(BuiltInScenes.Plan(name).Document);

        var choices = Enumerable.Range(0, 4).Select(_ => SceneCatalog.Resolve(name)).ToList();

        var plans = choices.AsParallel().Select(c => c.Plan).ToList();
        Assert.All(choices, c => Assert.Equal(name, c.Name));
        Assert.All(plans, plan => Assert.Equal(expected, SceneExporter.ToJson(plan.Document)));
        // Read once a choice: asking again gives the same plan, not another read.
        Assert.All(choices.Zip(plans), pair => Assert.Same(pair.Second, pair.First.Plan));
    }
}
