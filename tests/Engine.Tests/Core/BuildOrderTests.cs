/*
 * Checks that scenes can be loaded by their position in the build order, using builders that only
 * note their name, so the list shows which ones ran.
 */
namespace Engine.Tests.Core;

public sealed class BuildOrderTests
{
    [Fact]
    public void Scenes_load_by_their_place_in_the_build_order_and_an_index_outside_it_is_reported()
    {
        var host = new HeadlessHost();
        var built = new List<string>();
        host.Scenes.RegisterBuilder("Logo", _ => built.Add("Logo"));
        host.Scenes.RegisterBuilder("Boot", _ => built.Add("Boot"));
        host.Scenes.SetBuildOrder("Logo", "Boot");
        Assert.Equal(1, host.Scenes.BuildIndexOf("Boot"));
        Assert.Equal(-1, host.Scenes.BuildIndexOf("Elsewhere"));
        Assert.Equal(-1, host.Scenes.BuildIndexOf(null));
        Assert.Equal("Boot", host.Scenes.SceneNameAt(1));

        Assert.NotNull(host.Scenes.LoadScene(1));
        Assert.Null(host.Scenes.LoadScene(2));
        Assert.Null(host.Scenes.LoadScene(-1));
        Assert.Equal(["Boot"], built);
        // The two failed loads give one error each; the BuildIndexOf misses return -1 silently.
        Assert.Equal(2, host.ErrorCount);
    }
}
