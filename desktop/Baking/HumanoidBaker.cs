using System.Globalization;
using System.Numerics;
using System.Text;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Baking;

/// <summary>One clip's place on the baked timeline: its first texel row and its frame count.</summary>
internal readonly record struct BakedClip(ClipSpec Spec, int FirstFrame, int FrameCount)
{
    public float Start => FirstFrame / (float)HumanoidBaker.FPS;
    public float End => (FirstFrame + FrameCount - 1) / (float)HumanoidBaker.FPS;
}

/// <summary>
/// Bakes the humanoid's clips: every frame of every clip, one after the other on one timeline, as
/// skinning matrices in half floats, plus the clip table and the mount tracks that follow the
/// right hand and the head.
/// </summary>
internal static class HumanoidBaker
{
    public const int FPS = 30;
    /// <summary>Beyond this distance from the camera a character is drawn with the coarse mesh, its props with coarse ones.</summary>
    public const float LOD_DISTANCE = 30f;
    public const string MODEL = "Humanoid";
    public const string CLIP_TABLE = "AnimationData/" + MODEL + "AnimationData.txt";
    public const string TEXTURE = "BakedSkin/" + MODEL + ".bytes";
    public const string ASSET = "BakedSkin/" + MODEL + ".json";
    public static readonly string[] MOUNT_TRACKS = ["Mounts/" + MODEL + "Hand.txt", "Mounts/" + MODEL + "Head.txt"];

    // Where each mount point sits on its bone at rest, in model space.
    internal static readonly (int Bone, Vector3 Grip)[] mounts =
    [
        (HumanoidRig.R_HAND, new Vector3(-0.25f, 0.94f, 0f)),
        (HumanoidRig.HEAD, new Vector3(0f, 1.95f, -0.01f)),
    ];

    public static BakedClip[] Timeline()
    {
        var clips = new BakedClip[HumanoidClips.CLIPS.Length];
        int first = 0;
        for (int i = 0; i < clips.Length; i++)
        {
            ClipSpec spec = HumanoidClips.CLIPS[i];
            // Frames at 0, 1/30 s, ... and one at the clip's end, which a loop shares with its start.
            int count = (int)MathF.Round(spec.Length * FPS) + 1;
            clips[i] = new BakedClip(spec, first, count);
            first += count;
        }
        return clips;
    }

    public static int TextureWidth => HumanoidRig.BONE_COUNT * BoneTexture.TEXELS_PER_BONE;

    /// <summary>Writes every baked file under the resource folder and returns their relative paths.</summary>
    public static IReadOnlyList<string> Bake(string resourceRoot)
    {
        BakedClip[] timeline = Timeline();
        int height = timeline[^1].FirstFrame + timeline[^1].FrameCount;
        int rowBytes = TextureWidth * BoneTexture.BYTES_PER_TEXEL;
        var texels = new byte[rowBytes * height];
        var mountTexts = new StringBuilder[mounts.Length];
        for (int m = 0; m < mountTexts.Length; m++)
        {
            mountTexts[m] = new StringBuilder();
        }

        Span<Quaternion> rotations = stackalloc Quaternion[HumanoidRig.BONE_COUNT];
        var world = new Matrix4x4[HumanoidRig.BONE_COUNT];
        var reach = new PoseReach([HumanoidMesh.Character(), HumanoidMesh.CharacterCoarse()]);
        foreach (BakedClip clip in timeline)
        {
            // A looping track stops before the end frame, which repeats its first record.
            int records = clip.Spec.Loop ? clip.FrameCount - 1 : clip.FrameCount;
            for (int k = 0; k < clip.FrameCount; k++)
            {
                float t = k / (float)FPS;
                HumanoidClips.Pose(clip.Spec.Name, t, rotations, out Vector3 hipShift);
                HumanoidRig.WorldMatrices(rotations, hipShift, world);
                Span<byte> row = texels.AsSpan((clip.FirstFrame + k) * rowBytes, rowBytes);
                for (int b = 0; b < HumanoidRig.BONE_COUNT; b++)
                {
                    BoneTexture.Write(row, b, HumanoidRig.BindPose(b) * world[b]);
                }
                reach.Add(world);
                if (k < records)
                {
                    for (int m = 0; m < mounts.Length; m++)
                    {
                        AppendMountRecord(mountTexts[m], clip.Spec.Name, t, world[mounts[m].Bone], HumanoidRig.BindPose(mounts[m].Bone), mounts[m].Grip);
                    }
                }
            }
        }

        var written = new List<string>();
        Write(resourceRoot, TEXTURE, texels, written);
        Write(resourceRoot, CLIP_TABLE, Encoding.UTF8.GetBytes(ClipTable(timeline)), written);
        for (int m = 0; m < mounts.Length; m++)
        {
            // No line feed after the last record: the track reader takes an empty line as an error.
            Write(resourceRoot, MOUNT_TRACKS[m], Encoding.UTF8.GetBytes(mountTexts[m].ToString().TrimEnd('\n')), written);
        }
        Write(resourceRoot, ASSET, BakedAssetJson.Write(Record(timeline, height, reach)), written);
        return written;
    }

    /// <summary>
    /// The asset record of the bake. Its clips keep no frames: the texture holds every frame, and a
    /// clip's pixel segmentation is its first texel row.
    /// </summary>
    public static BakedSkinAnimation Record(BakedClip[] timeline, int textureHeight, PoseReach reach)
    {
        (Zorv.Engine.Bounds bounds, float radius) = reach.Bounds();
        var bones = new BakedSkinBone[HumanoidRig.BONE_COUNT];
        for (int b = 0; b < bones.Length; b++)
        {
            bones[b] = new BakedSkinBone
            {
                name = HumanoidRig.NAMES[b],
                guid = BakedSkinUtil.MD5(MODEL + "/" + HumanoidRig.NAMES[b]),
                bindpose = HumanoidRig.BindPose(b),
                parentBoneIndex = HumanoidRig.PARENTS[b],
                childrenBonesIndices = [.. Enumerable.Range(0, bones.Length).Where(c => HumanoidRig.PARENTS[c] == b)],
                isExposed = b == HumanoidRig.R_HAND || b == HumanoidRig.HEAD,
            };
        }
        return new BakedSkinAnimation
        {
            guid = BakedSkinUtil.MD5(MODEL),
            name = MODEL,
            bones = bones,
            rootBoneIndex = HumanoidRig.HIPS,
            clips = [.. timeline.Select(c => new BakedSkinClip
            {
                name = c.Spec.Name,
                length = c.Spec.Length,
                fps = FPS,
                wrapMode = c.Spec.Loop ? BakedSkinWrapMode.Loop : BakedSkinWrapMode.Once,
                pixelSegmentation = c.FirstFrame,
                events = c.Spec.Name == "jump" ? [new BakedSkinAnimEvent { frameIndex = 12, eventId = 1 }, new BakedSkinAnimEvent { frameIndex = 27, eventId = 2 }] : [],
            })],
            bounds = bounds,
            textureWidth = TextureWidth,
            textureHeight = textureHeight,
            sphereRadius = radius,
            lodDistances = [LOD_DISTANCE],
        };
    }

    /// <summary>Lines of name|start|end|loop, seconds on the baked timeline.</summary>
    public static string ClipTable(IEnumerable<BakedClip> timeline) =>
        string.Join('\n', timeline.Select(c => string.Create(CultureInfo.InvariantCulture,
            $"{c.Spec.Name}|{c.Start:R}|{c.End:R}|{(c.Spec.Loop ? "True" : "False")}")));

    // name:time:(x,y,z):(x,y,z,w):(x,y,z), the mount point's placement in the model's space.
    private static void AppendMountRecord(StringBuilder text, string clip, float t, in Matrix4x4 boneWorld, in Matrix4x4 bindPose, Vector3 rest)
    {
        Vector3 pos = Vector3.Transform(rest, bindPose * boneWorld);
        Quaternion r = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(boneWorld));
        text.Append(CultureInfo.InvariantCulture,
            $"{clip}:{N(t)}:({N(pos.X)},{N(pos.Y)},{N(pos.Z)}):({N(r.X)},{N(r.Y)},{N(r.Z)},{N(r.W)}):(1,1,1)\n");
    }

    private static string N(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);

    private static void Write(string root, string relative, byte[] bytes, List<string> written)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        written.Add(relative);
    }
}
