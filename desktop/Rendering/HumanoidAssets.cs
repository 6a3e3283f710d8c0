using Zorv.Desktop.Baking;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Rendering;

/// <summary>The humanoid's meshes and the baked bone matrices read back from the resource folder.</summary>
internal sealed class HumanoidAssets
{
    private HumanoidAssets(BoneTexture bones)
    {
        Bones = bones;
    }

    public BoneTexture Bones { get; }
    public float Fps => HumanoidBaker.FPS;
    public SkinnedMesh Character { get; } = HumanoidMesh.Character();
    public SkinnedMesh Sword { get; } = HumanoidMesh.Sword();
    public SkinnedMesh Hat { get; } = HumanoidMesh.Hat();

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static HumanoidAssets Load(string root)
    {
        byte[] texels = File.ReadAllBytes(Path.Combine(root, HumanoidBaker.TEXTURE));
        int width = HumanoidBaker.TextureWidth;
        return new HumanoidAssets(new BoneTexture(texels, width, texels.Length / (width * BoneTexture.BYTES_PER_TEXEL)));
    }
}
