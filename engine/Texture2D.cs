namespace Zorv.Engine;

/// <summary>
/// A texture built from raw texel bytes. Headless, it keeps its bytes and size; a host that sets
/// <see cref="Uploader"/> receives the texels at <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private byte[]? texels;

    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (mipChain)
        {
            throw new ArgumentException("Textures have no mipmaps.", nameof(mipChain));
        }
        Width = width;
        Height = height;
        Format = format;
        Linear = linear;
    }

    /// <summary>The host that uploads applied textures; none when headless.</summary>
    public static ITextureUploader? Uploader { get; set; }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public bool Linear { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>False once applied with makeNoLongerReadable.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>True once a host took the texels.</summary>
    public bool IsUploaded { get; private set; }

    /// <summary>The byte count that the texel data of this size and format must have.</summary>
    public long RequiredByteCount => (long)Width * Height * BytesPerTexel(Format);

    public static int BytesPerTexel(TextureFormat format) => format switch
    {
        TextureFormat.RGBAHalf => 8,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    /// <summary>Takes the texel data as it is; it must hold at least <see cref="RequiredByteCount"/> bytes.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Texture '{Name}' is no longer readable.");
        }
        if (data.Length < RequiredByteCount)
        {
            throw new ArgumentException(
                $"Texel data of {data.Length} bytes is shorter than the {RequiredByteCount} bytes of a {Width} x {Height} {Format} texture.",
                nameof(data));
        }
        texels = data[..(int)RequiredByteCount].ToArray();
        IsUploaded = false;
    }

    /// <summary>The texel data while the texture is readable.</summary>
    public ReadOnlySpan<byte> GetRawTextureData()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Texture '{Name}' is no longer readable.");
        }
        return texels;
    }

    /// <summary>
    /// Hands the texels to the host. With makeNoLongerReadable the CPU copy is released once a host
    /// has taken it; headless, the bytes stay so that a host started later can still upload them.
    /// </summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        ITextureUploader? uploader = Uploader;
        if (uploader is not null && texels is not null)
        {
            uploader.Upload(this, texels);
            IsUploaded = true;
        }
        if (makeNoLongerReadable)
        {
            IsReadable = false;
            if (IsUploaded)
            {
                texels = null;
            }
        }
    }

    /// <summary>The texels kept (also after makeNoLongerReadable while no host took them).</summary>
    internal ReadOnlySpan<byte> Texels => texels;
}
