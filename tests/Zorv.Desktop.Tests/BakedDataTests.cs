using System.Numerics;
using System.Text.Json;
using Zorv.Desktop.Baking;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Tests;

/// <summary>
/// The checked-in bake, read the way the game reads it: the baker reproduces it, the player and
/// the mount points take its tables without complaint, and the tracks follow the bones.
/// </summary>
public sealed class BakedDataTests
{
    private static readonly string root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public BakedDataTests() => Resources.Folder = new ResourceFolder(root);

    [Fact]
    public void TheBakerReproducesTheCheckedInFiles()
    {
        string folder = Path.Combine(Path.GetTempPath(), "zorv-bake-" + Guid.NewGuid().ToString("N"));
        try
        {
            IReadOnlyList<string> files = HumanoidBaker.Bake(folder);

            Assert.Equal([HumanoidBaker.TEXTURE, HumanoidBaker.CLIP_TABLE, .. HumanoidBaker.MOUNT_TRACKS, HumanoidBaker.ASSET], files);
            foreach (string file in files)
            {
                string? difference = BakeComparison.Difference(file, File.ReadAllBytes(Path.Combine(root, file)), File.ReadAllBytes(Path.Combine(folder, file)));
                Assert.True(difference is null,
                    $"{file} differs from a fresh bake ({difference}): run `dotnet run --project desktop -- bake desktop/Resources`.");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ThePlayerReadsEveryClipOfTheTable()
    {
        var core = new EngineCore(new ManualClock());
        SceneObject character = core.CreateSceneObject("character");
        character.AddComponent<Renderer>();
        HumanoidAnimation animation = character.AddComponent<HumanoidAnimation>();

        foreach (ClipSpec clip in HumanoidClips.CLIPS)
        {
            Assert.True(animation.HasAnimationData(clip.Name), clip.Name);
            Assert.Equal(clip.Length, animation.AnimLength(clip.Name), 5);
        }
        Assert.DoesNotContain(core.Console.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("idle", 0, 0)]
    [InlineData("walk", 0, 7)]
    [InlineData("run", 0, 13)]
    [InlineData("jump", 0, 20)]
    [InlineData("run", 1, 3)]
    [InlineData("jump", 1, 30)]
    public void MountPointsFollowTheirBonesInTheBoneTexture(string clip, int mount, int record)
    {
        var core = new EngineCore(new ManualClock());
        SceneObject character = core.CreateSceneObject("character");
        MountData mounts = character.AddComponent<MountData>();
        mounts.mountTexts = [.. HumanoidBaker.MOUNT_TRACKS.Select(path => Resources.Load(path)!)];
        core.Step(0.01);
        mounts.setNowAnimation(clip);

        // The track starts 1.75 steps before its first record; land in the middle of the record.
        core.Step((record + 0.5) / 30.0 + 0.058333334);

        Assert.Equal(HumanoidBaker.MOUNT_TRACKS.Length, mounts.MountPoints.Count);
        Assert.DoesNotContain(core.Console.Entries, e => e.Level != LogLevel.Info);
        BakedClip baked = HumanoidBaker.Timeline().Single(c => c.Spec.Name == clip);
        byte[] texels = File.ReadAllBytes(Path.Combine(root, HumanoidBaker.TEXTURE));
        var bones = new BoneTexture(texels, HumanoidBaker.TextureWidth, texels.Length / (HumanoidBaker.TextureWidth * 8));
        (int bone, Vector3 grip) = HumanoidBaker.mounts[mount];
        Vector3 expected = Vector3.Transform(grip, bones.Matrix(baked.FirstFrame + record, bone));
        Vector3 placed = mounts.MountPoints[mount].LocalPosition;
        Assert.True(Vector3.Distance(expected, placed) < 0.01f, $"{clip} record {record}: placed at {placed}, the bone is at {expected}.");
    }

    [Fact]
    public void TheAssetDescribesTheTextureAndTheSkeleton()
    {
        BakedSkinAnimation animation = BakedAssetJson.Read(File.ReadAllBytes(Path.Combine(root, HumanoidBaker.ASSET)));
        TextResource texels = Resources.Load(HumanoidBaker.TEXTURE)!;

        Assert.Equal(HumanoidRig.BONE_COUNT, animation.bones.Length);
        Assert.Equal("Hips/Spine/Chest/RightUpperArm/RightLowerArm/RightHand", BakedSkinUtil.BoneHierarchyPath(animation, HumanoidRig.R_HAND));
        Assert.Equal(["idle", "walk", "run", "jump"], animation.clips.Select(c => c.name));
        Assert.Equal(BakedSkinWrapMode.Once, animation.clips[3].wrapMode);
        Assert.Equal(texels.Bytes.Length, animation.textureWidth * animation.textureHeight * 8);
        Assert.Equal(-HumanoidRig.REST[HumanoidRig.HEAD], animation.bones[HumanoidRig.HEAD].bindpose.Translation);

        Texture2D? texture = BakedSkinUtil.CreateTexture2D(texels, animation);
        Assert.NotNull(texture);
        Assert.Equal((animation.textureWidth, animation.textureHeight), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData("""{"bones":[{"bindpose":[1,0,0]}]}""")]
    [InlineData("""{"bones":[{"bindpose":"identity"}]}""")]
    [InlineData("""{"clips":[{"name":"idle","fps":"thirty"}]}""")]
    [InlineData("""{"name":""")]
    public void AMalformedAssetIsRefused(string json)
    {
        Assert.ThrowsAny<JsonException>(() => BakedAssetJson.Read(System.Text.Encoding.UTF8.GetBytes(json)));
    }
}
