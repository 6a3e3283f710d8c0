namespace Zorv.Engine;

/// <summary>
/// A material shared by many renderers: the shader it draws with, its initial float values and its
/// textures. A renderer's own values override the floats for that renderer alone.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        ShaderName = shaderName;
    }

    public string Name { get; set; } = "";

    /// <summary>Names the shader program; what it means is the host's.</summary>
    public string ShaderName { get; }

    /// <summary>The initial float values of every renderer that uses this material.</summary>
    public MaterialValues Floats { get; } = new();

    public float GetFloat(string name) => Floats.GetFloat(name);

    public void SetFloat(string name, float value) => Floats.SetFloat(name, value);

    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (texture is null)
        {
            textures.Remove(name);
        }
        else
        {
            textures[name] = texture;
        }
    }

    public IReadOnlyDictionary<string, Texture2D> Textures => textures;
}
