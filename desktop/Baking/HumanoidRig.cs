using System.Numerics;

namespace Zorv.Desktop.Baking;

/// <summary>
/// The skeleton of our low-poly humanoid: Y up, facing +Z, feet on the ground, about 1.9 units
/// tall. Every bone rests without rotation, so a bone's rest placement is a translation alone.
/// </summary>
internal static class HumanoidRig
{
    public const int HIPS = 0, SPINE = 1, CHEST = 2, NECK = 3, HEAD = 4;
    public const int L_UPPER_ARM = 5, L_LOWER_ARM = 6, L_HAND = 7;
    public const int R_UPPER_ARM = 8, R_LOWER_ARM = 9, R_HAND = 10;
    public const int L_THIGH = 11, L_SHIN = 12, L_FOOT = 13;
    public const int R_THIGH = 14, R_SHIN = 15, R_FOOT = 16;
    public const int BONE_COUNT = 17;

    public static readonly string[] NAMES =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftThigh", "LeftShin", "LeftFoot",
        "RightThigh", "RightShin", "RightFoot",
    ];

    public static readonly int[] PARENTS = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];

    /// <summary>Rest position of every bone's joint in model space.</summary>
    public static readonly Vector3[] REST =
    [
        new(0f, 1.00f, 0f), new(0f, 1.08f, 0f), new(0f, 1.30f, 0f), new(0f, 1.56f, 0f), new(0f, 1.66f, 0f),
        new(0.25f, 1.54f, 0f), new(0.25f, 1.26f, 0f), new(0.25f, 1.00f, 0f),
        new(-0.25f, 1.54f, 0f), new(-0.25f, 1.26f, 0f), new(-0.25f, 1.00f, 0f),
        new(0.10f, 0.95f, 0f), new(0.10f, 0.50f, 0f), new(0.10f, 0.07f, 0f),
        new(-0.10f, 0.95f, 0f), new(-0.10f, 0.50f, 0f), new(-0.10f, 0.07f, 0f),
    ];

    /// <summary>The joint's offset from its parent's joint.</summary>
    public static Vector3 LocalOffset(int bone) =>
        PARENTS[bone] < 0 ? REST[bone] : REST[bone] - REST[PARENTS[bone]];

    /// <summary>Inverse rest placement: takes a model-space point into the bone's space.</summary>
    public static Matrix4x4 BindPose(int bone) => Matrix4x4.CreateTranslation(-REST[bone]);

    /// <summary>
    /// World (model-space) matrices of a pose given by a local rotation per bone and a shift of the
    /// hips. Row-vector convention: a point p lands at p * world.
    /// </summary>
    public static void WorldMatrices(ReadOnlySpan<Quaternion> rotations, Vector3 hipShift, Span<Matrix4x4> world)
    {
        for (int b = 0; b < BONE_COUNT; b++)
        {
            Vector3 offset = LocalOffset(b) + (b == HIPS ? hipShift : Vector3.Zero);
            Matrix4x4 local = Matrix4x4.CreateFromQuaternion(rotations[b]) * Matrix4x4.CreateTranslation(offset);
            // Parents come before their children in the bone table.
            world[b] = PARENTS[b] < 0 ? local : local * world[PARENTS[b]];
        }
    }
}
