/*
 * Checks the helpers for baked skin clips: conversion between normalized time and frame index,
 * text views of a bone hierarchy, an MD5 string, the sort order of events and two matrix inverses
 * that are computed on demand. The tests build small objects in memory and compare exact results,
 * with no engine or asset. The hierarchy tests share one four-bone skeleton, built anew at each
 * call so that a test may damage its copy. Null, out-of-range and cyclic input has to give a
 * defined result, not an exception.
 */
using System.Numerics;

namespace Zorv.Animation.Tests;

public class BakedSkinUtilTests
{
    private static BakedSkinClip Clip(float length, int fps) => new() { length = length, fps = fps };

    /// <summary>
    /// One second at 30 fps makes 30 frames, so the last index is 29. Time 3.5 must clamp to 29 and
    /// not wrap to the middle, and 0.5 must give 14: the product 0.5 x 29 = 14.5 may not round up.
    /// NaN has its own row because it fails ordinary range comparisons.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 29)]
    [InlineData(3.5f, 29)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.5f, 14)]
    [InlineData(float.NaN, 0)]
    public void Normalized_time_to_frame_index_of_a_one_second_clip_at_30_fps(float time, int frame)
    {
        Assert.Equal(frame, BakedSkinUtil.NormalizeTimeToFrameIndex(Clip(1f, 30), time));
    }

    /// <summary>
    /// The scale ends at the last index, not at the frame count: 29 already gives 1, where 29 / 30
    /// would fall short. Indices outside 0 to 29 clamp to the nearer end.
    /// </summary>
    [Theory]
    [InlineData(29, 1f)]
    [InlineData(40, 1f)]
    [InlineData(-3, 0f)]
    [InlineData(0, 0f)]
    public void Frame_index_to_normalized_time_of_a_one_second_clip_at_30_fps(int frame, float time)
    {
        Assert.Equal(time, BakedSkinUtil.FrameIndexToNormalizedTime(Clip(1f, 30), frame));
    }

    /// <summary>
    /// At 30 fps, 1/30 s is a single frame whose last index is 0. A plain division by that index
    /// would give NaN for frame 0 and infinity for frame 5.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 30)]
    [InlineData(0f, 30)]
    [InlineData(0.01f, 30)]
    public void Clips_of_one_frame_or_less_map_to_the_start(float length, int fps)
    {
        var clip = Clip(length, fps);

        Assert.Equal(0f, BakedSkinUtil.FrameIndexToNormalizedTime(clip, 0));
        Assert.Equal(0f, BakedSkinUtil.FrameIndexToNormalizedTime(clip, 5));
        Assert.Equal(0, BakedSkinUtil.NormalizeTimeToFrameIndex(clip, 1f));
    }

    [Fact]
    public void No_clip_gives_zero()
    {
        Assert.Equal(0, BakedSkinUtil.NormalizeTimeToFrameIndex(null, 0.5f));
        Assert.Equal(0f, BakedSkinUtil.FrameIndexToNormalizedTime(null, 3));
    }

    /// <summary>
    /// Paths climb through parentBoneIndex and the tree descends through childrenBonesIndices, so
    /// both directions must agree here. The root is marked by parent -1.
    /// </summary>
    private static BakedSkinBone[] Chain() =>
    [
        new() { name = "root", parentBoneIndex = -1, childrenBonesIndices = [1, 3] },
        new() { name = "spine", parentBoneIndex = 0, childrenBonesIndices = [2] },
        new() { name = "head", parentBoneIndex = 1 },
        new() { name = "hip", parentBoneIndex = 0 },
    ];

    [Theory]
    [InlineData(0, "root")]
    [InlineData(2, "root/spine/head")]
    [InlineData(3, "root/hip")]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void Bone_path_runs_from_the_root(int bone, string? path)
    {
        Assert.Equal(path, BakedSkinUtil.BoneHierarchyPath(Chain(), bone));
        Assert.Equal(path, BakedSkinUtil.BoneHierarchyPath(new BakedSkinAnimation { bones = Chain() }, bone));
    }

    [Fact]
    public void Null_bone_entry_ends_the_path_and_is_left_out_of_the_tree()
    {
        BakedSkinBone[] bones = Chain();
        bones[1] = null!;

        // The parent slot of the head is the null entry, so the climb stops before it gets to the
        // root.
        Assert.Equal("head", BakedSkinUtil.BoneHierarchyPath(bones, 2));
        // A null slot inside the array gives an empty path, while an index outside the array gives
        // null.
        Assert.Equal("", BakedSkinUtil.BoneHierarchyPath(bones, 1));
        Assert.Equal("root/hip", BakedSkinUtil.BoneHierarchyPath(new BakedSkinAnimation { bones = bones }, 3));
        Assert.Equal("root\n    hip\n", BakedSkinUtil.BonesHierarchyTree(new BakedSkinAnimation { bones = bones }));
        bones[0] = null!;
        Assert.Null(BakedSkinUtil.BonesHierarchyTree(new BakedSkinAnimation { bones = bones }));
    }

    [Fact]
    public void Bone_path_of_no_bones_is_null()
    {
        Assert.Null(BakedSkinUtil.BoneHierarchyPath((BakedSkinBone[]?)null, 0));
        Assert.Null(BakedSkinUtil.BoneHierarchyPath((BakedSkinAnimation?)null, 0));
    }

    [Fact]
    public void Bone_path_ends_at_a_cycle_or_a_parent_outside_the_bones()
    {
        // Following parents from b gives b, a, c and then b again, where the climb has to stop;
        // written root first that is "c/a/b". Bone d has a parent index past the array, so its
        // path is only itself.
        BakedSkinBone[] bones =
        [
            new() { name = "a", parentBoneIndex = 2 },
            new() { name = "b", parentBoneIndex = 0 },
            new() { name = "c", parentBoneIndex = 1 },
            new() { name = "d", parentBoneIndex = 17 },
        ];

        Assert.Equal("c/a/b", BakedSkinUtil.BoneHierarchyPath(bones, 1));
        Assert.Equal("d", BakedSkinUtil.BoneHierarchyPath(bones, 3));
    }

    [Fact]
    public void Tree_lists_bones_depth_first_in_child_order()
    {
        var anim = new BakedSkinAnimation { bones = Chain(), rootBoneIndex = 0 };

        Assert.Equal("root\n    spine\n        head\n    hip\n", BakedSkinUtil.BonesHierarchyTree(anim));
    }

    [Fact]
    public void Tree_lists_each_bone_once_when_children_lead_back_up()
    {
        BakedSkinBone[] bones = Chain();
        // The head now points back to two bones above it and to an index outside the array. All
        // three must be skipped, which leaves the same text as the undamaged chain.
        bones[2].childrenBonesIndices = [0, 1, 99];

        Assert.Equal("root\n    spine\n        head\n    hip\n",
            BakedSkinUtil.BonesHierarchyTree(new BakedSkinAnimation { bones = bones }));
    }

    [Fact]
    public void Tree_of_no_animation_no_bones_or_a_bad_root_is_null()
    {
        Assert.Null(BakedSkinUtil.BonesHierarchyTree(null));
        Assert.Null(BakedSkinUtil.BonesHierarchyTree(new BakedSkinAnimation { bones = null! }));
        Assert.Null(BakedSkinUtil.BonesHierarchyTree(new BakedSkinAnimation { bones = Chain(), rootBoneIndex = 4 }));
    }

    [Fact]
    public void Md5_is_upper_case_hex_of_the_utf8_bytes()
    {
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", BakedSkinUtil.MD5(""));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", BakedSkinUtil.MD5("abc"));
    }

    [Fact]
    public void Events_sort_by_descending_frame_and_equal_frames_compare_equal()
    {
        var late = new BakedSkinAnimEvent { frameIndex = 9, eventId = 1 };
        var early = new BakedSkinAnimEvent { frameIndex = 2, eventId = 2 };
        var alsoLate = new BakedSkinAnimEvent { frameIndex = 9, eventId = 3 };

        // The larger frame compares as smaller, which is what makes an ordinary ascending Sort put
        // late events first.
        Assert.Equal(-1, late.CompareTo(early));
        Assert.Equal(1, early.CompareTo(late));
        Assert.Equal(0, late.CompareTo(alsoLate));
        Assert.Equal(0, late.CompareTo(late));
        Assert.True(late.CompareTo(null) > 0);

        var events = new List<BakedSkinAnimEvent> { early, late, alsoLate };
        events.Sort();
        // Only frame indices are compared, since List.Sort is not stable and may swap the two
        // events at frame 9.
        Assert.Equal([9, 9, 2], events.Select(e => e.frameIndex));
    }

    [Fact]
    public void Root_motion_inverse_is_cached_whatever_index_follows()
    {
        var frame = new BakedSkinFrame { matrices = new Matrix4x4[6] };
        for (int i = 0; i < 6; i++)
        {
            frame.matrices[i] = Matrix4x4.CreateTranslation(i, 0, 0);
        }

        // Matrix i moves by i along x, so the result tells which matrix was inverted. The second
        // read asks for 5 but still gets the inverse of 3: a frame keeps the inverse of the first
        // index asked for.
        Assert.Equal(Matrix4x4.CreateTranslation(-3, 0, 0), frame.RootMotionInv(3));
        Assert.Equal(Matrix4x4.CreateTranslation(-3, 0, 0), frame.RootMotionInv(5));
        Assert.True(frame.rootMotionInvInit);
    }

    [Fact]
    public void Bind_pose_inverse_is_cached_at_the_first_read()
    {
        var bone = new BakedSkinBone { bindpose = Matrix4x4.CreateScale(2f) };

        Assert.Equal(Matrix4x4.CreateScale(0.5f), bone.BindposeInv);
        // A fresh inverse of this matrix would scale by 0.25. The expected 0.5 proves that a bind
        // pose changed after the first read has no effect on the inverse.
        bone.bindpose = Matrix4x4.CreateScale(4f);
        Assert.Equal(Matrix4x4.CreateScale(0.5f), bone.BindposeInv);
        Assert.True(bone.bindposeInvInit);
    }
}
