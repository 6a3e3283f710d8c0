namespace Zorv.Engine;

/// <summary>The host's side of textures: takes the texel data of an applied texture to the GPU.</summary>
public interface ITextureUploader
{
    void Upload(Texture2D texture, ReadOnlySpan<byte> texels);
}
