using System.Numerics;
using Zorv.Desktop.Baking;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// The humanoid as the scene uses it, read from the engine's resources: the baked animation
/// record, the bone texture (uploaded through the engine's texture host), the meshes, the two
/// materials, the mount tracks and the far characters' outfits.
/// </summary>
internal sealed class HumanoidAssets
{
    public const string SKIN_SHADER = "Zorv/BakedSkin";
    public const string LIT_SHADER = "Zorv/Lit";
    public const string BONE_TEXTURE = "_BoneTex";
    public const string TINT_R = "_TintR", TINT_G = "_TintG", TINT_B = "_TintB";

    private readonly Dictionary<Mesh, SkinnedMesh> meshes = new(ReferenceEqualityComparer.Instance);

    private HumanoidAssets(BakedSkinAnimation animation, BoneTexture bones, Texture2D boneTexture, TextResource[] mountTracks)
    {
        Animation = animation;
        Bones = bones;
        BoneTextureAsset = boneTexture;
        MountTracks = mountTracks;
        CharacterMesh = Add(Character, "Humanoid");
        CharacterLodMesh = Add(CharacterLod, "HumanoidFar");
        // The record keeps its distances; the meshes for them are ours, built with the baker's.
        animation.lodMeshes = [CharacterLodMesh];
        SwordMesh = Add(Sword, "Sword");
        HatMesh = Add(Hat, "Hat");
        Outfits = new FarOutfits(CharacterLod);
        for (int m = 0; m < HumanoidBaker.mounts.Length; m++)
        {
            // Mount track m was baked from this bone and grip: a prop on point m rides them far away.
            (int bone, Vector3 grip) = HumanoidBaker.mounts[m];
            Outfits.Add(SwordMesh, SwordCoarse, m, bone, grip);
            Outfits.Add(HatMesh, Hat, m, bone, grip);
        }
        SkinMaterial = new Material(SKIN_SHADER) { Name = "HumanoidSkin" };
        SkinMaterial.SetTexture(BONE_TEXTURE, boneTexture);
        // What a renderer that has played no clip shows: the first frame, at full weight, speed 1.
        SkinMaterial.SetFloat(BaseAnimation.SPEED, 1f);
        SkinMaterial.SetFloat(BaseAnimation.BLEND, 1f);
        SkinMaterial.SetFloat(TINT_R, 1f);
        SkinMaterial.SetFloat(TINT_G, 1f);
        SkinMaterial.SetFloat(TINT_B, 1f);
        PropMaterial = new Material(LIT_SHADER) { Name = "Props" };
    }

    public BakedSkinAnimation Animation { get; }
    /// <summary>The baked matrices as the CPU reads them, from the same bytes as the GPU texture.</summary>
    public BoneTexture Bones { get; }
    public Texture2D BoneTextureAsset { get; }
    public TextResource[] MountTracks { get; }
    public SkinnedMesh Character { get; } = HumanoidMesh.Character();
    public SkinnedMesh CharacterLod { get; } = HumanoidMesh.CharacterCoarse();
    public SkinnedMesh Sword { get; } = HumanoidMesh.Sword();
    public SkinnedMesh Hat { get; } = HumanoidMesh.Hat();
    public SkinnedMesh SwordCoarse { get; } = HumanoidMesh.SwordCoarse();
    public Mesh CharacterMesh { get; }
    public Mesh CharacterLodMesh { get; }
    public Mesh SwordMesh { get; }
    public Mesh HatMesh { get; }
    public FarOutfits Outfits { get; }
    public Material SkinMaterial { get; }
    public Material PropMaterial { get; }
    public float Fps => Animation.clips.Length > 0 ? Animation.clips[0].fps : HumanoidBaker.FPS;

    public IReadOnlyDictionary<Mesh, SkinnedMesh> Meshes => meshes;

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Loads from <see cref="Resources"/>; the texture host must be set first.</summary>
    public static HumanoidAssets Load()
    {
        TextResource asset = Need(HumanoidBaker.ASSET);
        TextResource texels = Need(HumanoidBaker.TEXTURE);
        BakedSkinAnimation animation = BakedAssetJson.Read(asset.Bytes);
        Texture2D texture = BakedSkinUtil.CreateTexture2D(texels, animation)
            ?? throw new InvalidDataException($"The bone texture \"{HumanoidBaker.TEXTURE}\" does not fit the animation {animation.textureWidth} x {animation.textureHeight}.");
        var bones = new BoneTexture(texels.Bytes, animation.textureWidth, animation.textureHeight);
        return new HumanoidAssets(animation, bones, texture, [.. HumanoidBaker.MOUNT_TRACKS.Select(Need)]);
    }

    private static TextResource Need(string path) =>
        Resources.Load(path) ?? throw new FileNotFoundException($"The resource \"{path}\" is missing (resource folder: {Resources.Folder?.Root ?? "none"}).");

    private Mesh Add(SkinnedMesh skinned, string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = skinned.Positions,
            Normals = skinned.Normals,
            Triangles = [.. skinned.Indices.Select(i => (int)i)],
            BoneIndices = [.. skinned.BoneIds.SelectMany(b => new[] { (int)b.X, (int)b.Y, (int)b.Z, (int)b.W })],
            BoneWeights = [.. skinned.Weights.SelectMany(w => new[] { w.X, w.Y, w.Z, w.W })],
            Bounds = Bounds(skinned.Positions),
        };
        meshes[mesh] = skinned;
        return mesh;
    }

    private static Bounds Bounds(Vector3[] points)
    {
        Vector3 min = points.Aggregate(Vector3.Min);
        Vector3 max = points.Aggregate(Vector3.Max);
        return new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
    }
}
