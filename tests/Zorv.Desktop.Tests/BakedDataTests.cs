/*
 * Holds the checked-in resource files against the code that writes them and the code that reads
 * them. One test bakes afresh into a temporary folder and compares file by file; others load the
 * clip table, mount tracks, bone texture and JSON record through the game's own readers and check
 * them against the rig, the clip list and each other. Another skins every texture row on the CPU
 * to prove the culling bounds. All of them depend on the static Resources.Folder, which the
 * constructor sets.
 */
using System.Numerics;
using System.Text.Json;
using Zorv.Desktop.Baking;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Rendering;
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

    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder is set before any component
    /// or Resources.Load reads from it.
    /// </summary>
    public BakedDataTests() => Resources.Folder = new ResourceFolder(root);

    [Fact]
    public void TheBakerReproducesTheCheckedInFiles()
    {
        // The random name keeps test runs at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "zorv-bake-" + Guid.NewGuid().ToString("N"));
        try
        {
            IReadOnlyList<string> files = HumanoidBaker.Bake(folder);

            // This compares the order as well as the names, so a file added to the bake must be
            // added here too.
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
        // Any entry above or below Info counts as a complaint and fails the test, even if every
        // clip was found with the right length.
        Assert.DoesNotContain(core.Console.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The mount number indexes both MountData.MountPoints and HumanoidBaker.mounts, so the track
    /// texts must stay in the order of the baker's mounts.
    /// </summary>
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
        // This step comes before setNowAnimation so that its 0.01 s is not counted in the track,
        // which must start at record 0.
        core.Step(0.01);
        mounts.setNowAnimation(clip);

        // The track starts at its first record and runs thirty records a second: land on the record.
        core.Step(record / 30.0);

        Assert.Equal(HumanoidBaker.MOUNT_TRACKS.Length, mounts.MountPoints.Count);
        Assert.DoesNotContain(core.Console.Entries, e => e.Level != LogLevel.Info);
        BakedClip baked = HumanoidBaker.Timeline().Single(c => c.Spec.Name == clip);
        byte[] texels = File.ReadAllBytes(Path.Combine(root, HumanoidBaker.TEXTURE));
        // The height follows from the file size: a texel takes 8 bytes, four half floats.
        var bones = new BoneTexture(texels, HumanoidBaker.TextureWidth, texels.Length / (HumanoidBaker.TextureWidth * 8));
        (int bone, Vector3 grip) = HumanoidBaker.mounts[mount];
        // The texture holds all clips one after another, one row per frame, so record 13 of run is
        // row FirstFrame + 13. The bone's matrix in that row carries the grip to where the track
        // should have put the mount point.
        Vector3 expected = Vector3.Transform(grip, bones.Matrix(baked.FirstFrame + record, bone));
        Vector3 placed = mounts.MountPoints[mount].LocalPosition;
        // The texture stores half floats and the tracks rounded decimals, so the two places agree
        // only nearly.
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
        // The bind pose takes a vertex from the model's space into the bone's, so it moves the
        // head's rest position to the origin.
        Assert.Equal(-HumanoidRig.REST[HumanoidRig.HEAD], animation.bones[HumanoidRig.HEAD].bindpose.Translation);

        Texture2D? texture = BakedSkinUtil.CreateTexture2D(texels, animation);
        Assert.NotNull(texture);
        Assert.Equal((animation.textureWidth, animation.textureHeight), (texture.Width, texture.Height));
    }

    [Fact]
    public void TheRecordsSphereHoldsEveryBakedPoseAndItsPropsReachNoFartherThanTheirOwn()
    {
        // What a renderer culls by: the record's sphere for a character drawn near, as much again
        // as a prop's own sphere (0.8 about its mount point) for one drawn far with its props.
        HumanoidAssets assets = HumanoidAssets.Load();
        BakedSkinAnimation record = assets.Animation;
        // Shifts bind tighter than |, so this is a mask with one bit for the sword at mount 0 and
        // one for the hat at mount 1.
        SkinnedMesh outfit = assets.Outfits.Of(1 << assets.Outfits.Piece(assets.SwordMesh, 0) | 1 << assets.Outfits.Piece(assets.HatMesh, 1));
        var bones = new Matrix4x4[assets.Bones.BoneCount];
        foreach ((string what, SkinnedMesh mesh, float reach) in new[] { ("near", assets.Character, record.sphereRadius), ("far", outfit, record.sphereRadius + 0.8f) })
        {
            var positions = new Vector3[mesh.VertexCount];
            float farthest = 0f;
            for (int row = 0; row < record.textureHeight; row++)
            {
                float at = row / assets.Fps;
                // Start and end are the same time, which makes a clip of length 0 that stays
                // exactly on one row: row 153 at 30 frames a second is 5.1 s, and 5.1 * 30 is row
                // 153 again.
                AnimSampler.Pose(assets.Bones, new AnimValues { AnimStart = at, AnimEnd = at, Speed = 1f, Blend = 1f }, 0f, assets.Fps, bones);
                AnimSampler.Skin(mesh, bones, Matrix4x4.Identity, positions, new Vector3[mesh.VertexCount]);
                farthest = Math.Max(farthest, positions.Max(p => Vector3.Distance(p, record.bounds.Center)));
                // Only the character alone must fit the box; the far mesh is held to the wider
                // sphere, since its props may stick out.
                Assert.True(what == "far" || positions.All(p => Inside(record.bounds, p)), $"{what}: frame {row} leaves the record's box.");
            }
            Assert.True(farthest <= reach, $"{what}: a baked pose reaches {farthest:0.000} from the centre, the sphere {reach:0.000}.");
        }
        foreach (SkinnedMesh prop in new[] { assets.Sword, assets.Hat })
        {
            // This backs the 0.8 added to the far reach above: a prop's vertices are measured from
            // its own origin, which sits on the mount point. A larger prop needs a larger number
            // in both places.
            Assert.True(prop.Positions.Max(p => p.Length()) <= 0.8f);
        }
    }

    private static bool Inside(Bounds box, Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - box.Center);
        // Extents are half sizes, and a point on the face counts as inside.
        return d.X <= box.Extents.X && d.Y <= box.Extents.Y && d.Z <= box.Extents.Z;
    }

    /// <summary>
    /// The cases are a matrix with too few numbers, a string in place of the matrix, a word in
    /// place of a number, and text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[{"bindpose":[1,0,0]}]}""")]
    [InlineData("""{"bones":[{"bindpose":"identity"}]}""")]
    [InlineData("""{"clips":[{"name":"idle","fps":"thirty"}]}""")]
    [InlineData("""{"name":""")]
    public void AMalformedAssetIsRefused(string json)
    {
        // ThrowsAny also takes types derived from JsonException, such as the one the JSON reader
        // throws for text that breaks off; Throws would demand the exact type.
        Assert.ThrowsAny<JsonException>(() => BakedAssetJson.Read(System.Text.Encoding.UTF8.GetBytes(json)));
    }
}
