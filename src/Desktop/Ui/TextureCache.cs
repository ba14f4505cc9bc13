using System.Runtime.InteropServices;
using EngineTexture = Engine.Rendering.Texture2D;

namespace Desktop.Ui;

/// <summary>
/// GPU copies of the engine's textures made in code: a texture is uploaded the first time it is drawn and
/// again only when its <see cref="EngineTexture.Version"/> has moved on, so an unchanged gradient costs one
/// dictionary look-up per draw. The upload and update calls are given (raylib's in the window). The table is
/// sized for a game's textures when it is made and its entries are values, so the first draw of a new texture
/// in play (a weapon's picture after a swap) allocates nothing.
/// </summary>
public sealed class TextureCache<THandle>
{
    private const int ExpectedTextures = 64;
    private readonly Dictionary<EngineTexture, Entry> entries = new(ExpectedTextures, ReferenceEqualityComparer.Instance);
    private readonly Func<EngineTexture, THandle> upload;
    private readonly Action<THandle, EngineTexture> update;
    private readonly Action<THandle>? release;

    public TextureCache(Func<EngineTexture, THandle> upload, Action<THandle, EngineTexture> update, Action<THandle>? release = null)
    {
        this.upload = upload;
        this.update = update;
        this.release = release;
    }

    public int Count => entries.Count;

    /// <summary>The GPU copy of a texture, uploaded or refreshed first when needed.</summary>
    public THandle Get(EngineTexture texture)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, texture, out var exists);
        if (!exists)
        {
            try
            {
                entry = new Entry(upload(texture), texture.Version);
            }
            catch
            {
                entries.Remove(texture);
                throw;
            }

            return entry.Handle;
        }

        if (entry.Version != texture.Version)
        {
            update(entry.Handle, texture);
            entry.Version = texture.Version;
        }

        return entry.Handle;
    }

    /// <summary>Releases every copy.</summary>
    public void Clear()
    {
        if (release is not null)
        {
            foreach (var e in entries.Values)
            {
                release(e.Handle);
            }
        }

        entries.Clear();
    }

    private struct Entry(THandle handle, int version)
    {
        public THandle Handle = handle;

        public int Version = version;
    }
}
