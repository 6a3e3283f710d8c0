/*
 * Keeps one GL texture for each engine texture, matched by reference. Upload replaces the GL
 * texture, so callers should ask IdOf again after an upload rather than hold an old id.
 */
using Zorv.Engine;

namespace Zorv.Desktop.Rendering;

/// <summary>Takes the engine's applied textures to the GPU and remembers their GL names.</summary>
internal sealed class GlTextureUploader : ITextureUploader
{
    private readonly Dictionary<Texture2D, uint> ids = new(ReferenceEqualityComparer.Instance);

    public void Upload(Texture2D texture, ReadOnlySpan<byte> texels)
    {
        if (texture.Format != TextureFormat.RGBAHalf)
        {
            throw new NotSupportedException($"Texture '{texture.Name}' has the format {texture.Format}, which this host does not draw.");
        }
        // The old entry goes before the new upload: if that throws, IdOf reports the texture as
        // missing instead of returning a deleted id.
        if (ids.Remove(texture, out uint old))
        {
            Raylib_cs.Rlgl.UnloadTexture(old);
        }
        ids[texture] = GpuTextures.UploadRgbaHalf(texels, texture.Width, texture.Height);
    }

    public uint IdOf(Texture2D texture) =>
        ids.TryGetValue(texture, out uint id) ? id : throw new InvalidOperationException($"Texture '{texture.Name}' was never uploaded.");

    public void UnloadAll()
    {
        foreach (uint id in ids.Values)
        {
            Raylib_cs.Rlgl.UnloadTexture(id);
        }
        ids.Clear();
    }
}
