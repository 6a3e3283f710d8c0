using System.Text;
using Zorv.Engine;

/// <summary>Helpers around baked animations: the bone-matrix texture, frame indices, bone names.</summary>
public static class BakedSkinUtil
{
    public const string TEXTURE_NAME = "BakedSkinTextureMatrix";

    /// <summary>
    /// A texture of the animation's size holding the raw bytes as texel data (four 16-bit float
    /// channels, linear, no mipmaps, nearest texel), uploaded and no longer readable. Null when an
    /// argument is missing, or (reported on the console) when the bytes do not fill the texture.
    /// </summary>
    public static Texture2D? CreateTexture2D(TextResource? textureRawData, BakedSkinAnimation? anim)
    {
        if (textureRawData is null || anim is null)
        {
            return null;
        }
        if (anim.textureWidth <= 0 || anim.textureHeight <= 0)
        {
            ReportTexture(textureRawData, $"the animation '{anim.name}' gives a texture size of {anim.textureWidth} x {anim.textureHeight}");
            return null;
        }
        long needed = (long)anim.textureWidth * anim.textureHeight * Texture2D.BytesPerTexel(TextureFormat.RGBAHalf);
        if (textureRawData.Bytes.LongLength < needed)
        {
            ReportTexture(textureRawData, $"it holds {textureRawData.Bytes.LongLength} bytes, a {anim.textureWidth} x {anim.textureHeight} texture needs {needed}");
            return null;
        }
        var texture = new Texture2D(anim.textureWidth, anim.textureHeight, TextureFormat.RGBAHalf, mipChain: false, linear: true)
        {
            Name = TEXTURE_NAME,
            FilterMode = FilterMode.Point,
        };
        texture.LoadRawTextureData(textureRawData.Bytes);
        texture.Apply(makeNoLongerReadable: true);
        return texture;
    }

    /// <summary>
    /// The frame of a clip at a time from 0 (start) to 1 (end), clamped to that range and cut
    /// toward zero; 0 for no clip. A clip of less than one frame gives 0.
    /// </summary>
    public static int NormalizeTimeToFrameIndex(BakedSkinClip? clip, float normalizedTime)
    {
        if (clip is null)
        {
            return 0;
        }
        float t = Math.Clamp(normalizedTime, 0f, 1f);
        float lastFrame = clip.length * clip.fps - 1f;
        return Math.Max(0, (int)(t * lastFrame));
    }

    /// <summary>
    /// The time from 0 to 1 of a frame of a clip, the frame clamped to the clip's frames; 0 for no
    /// clip and for a clip of one frame or less, whose only frame is its start.
    /// </summary>
    public static float FrameIndexToNormalizedTime(BakedSkinClip? clip, int frameIndex)
    {
        if (clip is null)
        {
            return 0f;
        }
        int lastFrame = (int)(clip.length * clip.fps) - 1;
        if (lastFrame <= 0)
        {
            return 0f;
        }
        return (float)Math.Clamp(frameIndex, 0, lastFrame) / lastFrame;
    }

    /// <summary>
    /// The names from the root down to the bone, joined with "/"; null when there are no bones or
    /// the index lies outside them. A parent index outside the bones ends the path, and so does a
    /// bone met a second time (a broken hierarchy with a cycle), and so does an empty (null) entry,
    /// which leaves the empty text when it is the bone asked for.
    /// </summary>
    public static string? BoneHierarchyPath(BakedSkinBone[]? bones, int boneIndex)
    {
        if (bones is null || (uint)boneIndex >= (uint)bones.Length)
        {
            return null;
        }
        var chain = new List<int>();
        var seen = new HashSet<int>();
        for (int i = boneIndex; (uint)i < (uint)bones.Length && bones[i] is not null && seen.Add(i); i = bones[i].parentBoneIndex)
        {
            chain.Add(i);
        }
        var path = new StringBuilder();
        for (int k = chain.Count - 1; k >= 0; k--)
        {
            path.Append(bones[chain[k]].name);
            if (k > 0)
            {
                path.Append('/');
            }
        }
        return path.ToString();
    }

    public static string? BoneHierarchyPath(BakedSkinAnimation? bakedSkinAnimation, int boneIndex) =>
        bakedSkinAnimation is null ? null : BoneHierarchyPath(bakedSkinAnimation.bones, boneIndex);

    /// <summary>The MD5 digest of the text's UTF-8 bytes in upper-case hexadecimal.</summary>
    public static string MD5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>
    /// The bone tree from the root bone, depth first, one line per bone indented by four spaces a
    /// level. Null for no animation, no bones or a root index outside them. Each bone is listed
    /// once, so a child index that leads back up the tree is not followed again; child indices
    /// outside the bones are skipped, and so are empty (null) entries with what lies below them.
    /// </summary>
    public static string? BonesHierarchyTree(BakedSkinAnimation? bakedSkinAnimation)
    {
        BakedSkinBone[]? bones = bakedSkinAnimation?.bones;
        if (bones is null || (uint)bakedSkinAnimation!.rootBoneIndex >= (uint)bones.Length || bones[bakedSkinAnimation.rootBoneIndex] is null)
        {
            return null;
        }
        var tree = new StringBuilder();
        var listed = new bool[bones.Length];
        // An explicit stack: a deep chain of bones must not exhaust the thread's stack.
        var pending = new Stack<(int bone, int depth)>();
        pending.Push((bakedSkinAnimation.rootBoneIndex, 0));
        while (pending.Count > 0)
        {
            (int bone, int depth) = pending.Pop();
            if (listed[bone])
            {
                continue;
            }
            listed[bone] = true;
            tree.Append(' ', depth * 4).Append(bones[bone].name).Append('\n');
            int[] children = bones[bone].childrenBonesIndices ?? [];
            for (int c = children.Length - 1; c >= 0; c--)
            {
                if ((uint)children[c] < (uint)bones.Length && bones[children[c]] is not null && !listed[children[c]])
                {
                    pending.Push((children[c], depth + 1));
                }
            }
        }
        return tree.ToString();
    }

    /// <summary>Kept for callers of the asset tools; the engine has nothing to mark.</summary>
    public static void MarkAllScenesDirty()
    {
    }

    private static void ReportTexture(TextResource resource, string problem) =>
        Engine.Console.LogError($"{TEXTURE_NAME}: refused the texel data of '{resource.Name}': {problem}.");
}
