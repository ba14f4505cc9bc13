using Desktop.Ui;
using Engine.Rendering;

namespace Desktop.Tests;

public sealed class TextureCacheTests
{
    [Fact]
    public void A_texture_is_uploaded_once_and_again_only_after_it_was_applied()
    {
        var uploads = 0;
        var updates = new List<int>();
        var released = new List<int>();
        var cache = new TextureCache<int>(_ => ++uploads, (handle, _) => updates.Add(handle), released.Add);
        var a = new Texture2D(2, 2);
        var b = new Texture2D(4, 1);

        Assert.Equal(1, cache.Get(a));
        Assert.Equal(1, cache.Get(a));
        Assert.Equal(2, cache.Get(b));
        Assert.Empty(updates);

        a.SetPixel(0, 0, new Engine.Color32(9, 9, 9, 9));
        Assert.Equal(1, cache.Get(a));
        Assert.Empty(updates);
        a.Apply();
        Assert.Equal(1, cache.Get(a));
        Assert.Equal(1, cache.Get(a));
        Assert.Equal([1], updates);
        Assert.Equal(2, uploads);

        cache.Clear();
        Assert.Equal([1, 2], released);
        Assert.Equal(3, cache.Get(a));
    }
}
