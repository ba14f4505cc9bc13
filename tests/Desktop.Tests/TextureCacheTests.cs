/*
 * Checks TextureCache with plain delegates in place of GPU calls: the tests count uploads, updates
 * and releases and compare them with the handles Get returns. One test follows handles through
 * change and clearing, the other covers allocation and a failing upload.
 */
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
        // Handles come from ++uploads, so a gets 1, b gets 2, and the 3 after Clear proves a fresh
        // upload.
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

    [Fact]
    public void A_new_texture_is_taken_in_without_allocating_and_a_failed_upload_is_tried_again()
    {
        var fail = true;
        // Here the handle is the texture's width; the loop's widths run from 4 to 23, so only the
        // broken texture meets the throw.
        var cache = new TextureCache<int>(t => fail && t.Width == 3 ? throw new InvalidOperationException("no GPU") : t.Width, (_, _) => { });
        var textures = new Texture2D[20];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = new Texture2D(i + 4, 1);
        }

        // Keeps first-call costs out of the measurement.
        cache.Get(new Texture2D(1, 1));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < textures.Length; i++)
        {
            cache.Get(textures[i]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var broken = new Texture2D(3, 1);
        Assert.Throws<InvalidOperationException>(() => cache.Get(broken));
        // One warm-up texture plus 20 from the loop: the failed upload left no entry.
        Assert.Equal(21, cache.Count);
        fail = false;
        Assert.Equal(3, cache.Get(broken));
    }
}
