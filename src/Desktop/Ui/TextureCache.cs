using EngineTexture = Engine.Rendering.Texture2D;

namespace Desktop.Ui;

/// <summary>
/// GPU copies of the engine's textures made in code: a texture is uploaded the first time it is drawn and
/// again only when its <see cref="EngineTexture.Version"/> has moved on, so an unchanged gradient costs one
/// dictionary look-up per draw. The upload and update calls are given (raylib's in the window).
/// </summary>
public sealed class TextureCache<THandle>
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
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
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry(upload(texture), texture.Version);
            entries.Add(texture, entry);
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

    private sealed class Entry(THandle handle, int version)
    {
        public THandle Handle { get; } = handle;

        public int Version { get; set; } = version;
    }
}
