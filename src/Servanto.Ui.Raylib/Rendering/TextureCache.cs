namespace Servanto.Ui.Raylib.Rendering;

using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using UiTexture = Servanto.Ui.Rendering.Texture;

/// <summary>
/// GPU uploads of the toolkit's pictures, one per Texture object, redone when its version changes.
/// Pictures not drawn for a while are released: receipt previews come and go as new objects, and
/// their uploads must not pile up.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const long KeepUnusedFrames = 300;
    private const long SweepEveryFrames = 60;

    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    private readonly Dictionary<UiTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiTexture> _stale = new();
    private long _frame;

    /// <summary>Pictures held on the GPU (not counting those that failed to decode).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var entry in _entries.Values)
            {
                n += entry.Failed ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>The upload for <paramref name="texture"/>, or null when its bytes do not decode.</summary>
    public Texture2D? Get(UiTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry) || entry.Version != texture.Version)
        {
            if (entry is not null)
            {
                Release(entry);
            }

            entry = Upload(texture);
            _entries[texture] = entry;
        }

        entry.LastFrame = _frame;
        return entry.Failed ? null : entry.Gpu;
    }

    /// <summary>Counts <paramref name="texture"/> as drawn this frame without drawing it (a frame left undrawn shows it still).</summary>
    public void Touch(UiTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastFrame = _frame;
        }
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0)
        {
            return;
        }

        foreach (var (texture, entry) in _entries)
        {
            if (_frame - entry.LastFrame > KeepUnusedFrames)
            {
                _stale.Add(texture);
            }
        }

        foreach (var texture in _stale)
        {
            Release(_entries[texture]);
            _entries.Remove(texture);
        }

        _stale.Clear();
    }

    private static Entry Upload(UiTexture texture)
    {
        // A picture that does not decode is remembered as failed, so it is not decoded again each frame.
        var entry = new Entry { Version = texture.Version, Failed = true };
        byte[] bytes = texture.Encoded;
        if (bytes is null || bytes.Length == 0)
        {
            return entry;
        }

        Image image;
        fixed (byte* type = PngType)
        fixed (byte* data = bytes)
        {
            image = RaylibApi.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        }

        if (image.Data == null)
        {
            return entry;
        }

        var gpu = RaylibApi.LoadTextureFromImage(image);
        RaylibApi.UnloadImage(image);
        if (gpu.Id == 0)
        {
            return entry;
        }

        RaylibApi.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // Repeat would blend the opposite edge into the border under bilinear filtering.
        RaylibApi.SetTextureWrap(gpu, TextureWrap.Clamp);
        entry.Gpu = gpu;
        entry.Failed = false;
        return entry;
    }

    private static void Release(Entry entry)
    {
        if (!entry.Failed)
        {
            RaylibApi.UnloadTexture(entry.Gpu);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Release(entry);
        }

        _entries.Clear();
    }

    private sealed class Entry
    {
        public int Version;
        public bool Failed;
        public Texture2D Gpu;
        public long LastFrame;
    }
}
