/*
 * Models the character, in a near and a far version, and its props as coloured boxes bound to
 * bones. Character boxes are given in model space at rest, matching the joints in HumanoidRig,
 * while props are built around their own origin and use bone 0 alone. Both character versions are
 * posed by the same baked matrices, and PoseReach measures both for the culling bounds. Changing a
 * character box can therefore change the baked bounds as well as the look.
 */
using Zorv.Desktop.Skinning;
using static Zorv.Desktop.Baking.HumanoidRig;

namespace Zorv.Desktop.Baking;

/// <summary>The humanoid's skin and the two props that its mount points carry.</summary>
internal static class HumanoidMesh
{
    private static readonly uint skin = BoxMeshBuilder.Rgba(232, 190, 150);
    /// <summary>
    /// Used for the shirt boxes of both characters, and the only colour here that passes a fourth
    /// argument; keep it when changing the shade.
    /// </summary>
    private static readonly uint shirt = BoxMeshBuilder.Rgba(235, 235, 235, 0);
    private static readonly uint pants = BoxMeshBuilder.Rgba(70, 80, 110);
    private static readonly uint shoes = BoxMeshBuilder.Rgba(50, 40, 35);
    private static readonly uint hair = BoxMeshBuilder.Rgba(60, 40, 25);
    private static readonly uint steel = BoxMeshBuilder.Rgba(200, 205, 215);
    private static readonly uint wood = BoxMeshBuilder.Rgba(120, 80, 40);
    private static readonly uint hat = BoxMeshBuilder.Rgba(170, 40, 40);

    /// <summary>The character, white-shirted so that a per-character tint colours it.</summary>
    public static SkinnedMesh Character()
    {
        // Skinning first subtracts a bone's rest position, so a box must surround its joint where
        // HumanoidRig.REST puts it. Moving one without the other makes the part swing about a
        // point outside itself.
        var b = new BoxMeshBuilder();
        b.AddBox(new(-0.16f, 0.92f, -0.10f), new(0.16f, 1.10f, 0.10f), pants, HIPS);
        // Going up from hips to head, each box starts 0.02 below the top of the one before (1.08
        // against 1.10 here), which hides the seam when the bones turn.
        b.AddBox(new(-0.15f, 1.08f, -0.09f), new(0.15f, 1.32f, 0.09f), shirt, SPINE, HIPS);
        b.AddBox(new(-0.20f, 1.30f, -0.11f), new(0.20f, 1.58f, 0.11f), shirt, CHEST, SPINE);
        b.AddBox(new(-0.05f, 1.56f, -0.05f), new(0.05f, 1.68f, 0.05f), skin, NECK, CHEST);
        b.AddBox(new(-0.11f, 1.66f, -0.12f), new(0.11f, 1.92f, 0.12f), skin, HEAD);
        // Stands 0.005 out from the head at the sides, so the two surfaces don't coincide and
        // flicker. It stops at z = 0.10, short of the face at 0.12.
        b.AddBox(new(-0.115f, 1.84f, -0.13f), new(0.115f, 1.95f, 0.10f), hair, HEAD);
        // The nose starts exactly on the face, at z = 0.12, and points along +Z, the way the
        // character faces.
        b.AddBox(new(-0.03f, 1.76f, 0.12f), new(0.03f, 1.80f, 0.15f), skin, HEAD);
        // Left is +x, as in the rig, and x is the joints' own offset, so each arm box is centred
        // on its bones.
        foreach ((int upper, int lower, int hand, float x) in new[] { (L_UPPER_ARM, L_LOWER_ARM, L_HAND, 0.25f), (R_UPPER_ARM, R_LOWER_ARM, R_HAND, -0.25f) })
        {
            b.AddBox(new(x - 0.055f, 1.26f, -0.055f), new(x + 0.055f, 1.58f, 0.055f), shirt, upper);
            // Meets the upper arm at y = 1.26, the height of the elbow joint. This box names the
            // upper arm as a second bone.
            b.AddBox(new(x - 0.045f, 1.00f, -0.045f), new(x + 0.045f, 1.26f, 0.045f), skin, lower, upper);
            // The right hand's box spans y from 0.88 to 1.00, so its centre at 0.94 is the grip
            // point in HumanoidBaker.mounts. Move both together or the sword leaves the hand.
            b.AddBox(new(x - 0.04f, 0.88f, -0.05f), new(x + 0.04f, 1.00f, 0.05f), skin, hand);
        }
        foreach ((int thigh, int shin, int foot, float x) in new[] { (L_THIGH, L_SHIN, L_FOOT, 0.10f), (R_THIGH, R_SHIN, R_FOOT, -0.10f) })
        {
            // Reaches up to 0.96, inside the hip box that starts at 0.92, so a swinging leg opens
            // no gap there.
            b.AddBox(new(x - 0.075f, 0.50f, -0.075f), new(x + 0.075f, 0.96f, 0.075f), pants, thigh);
            b.AddBox(new(x - 0.06f, 0.07f, -0.06f), new(x + 0.06f, 0.50f, 0.06f), pants, shin, thigh);
            // The sole lies at y = 0, the ground, and the toes reach forward to z = 0.17 against
            // 0.06 behind.
            b.AddBox(new(x - 0.055f, 0f, -0.06f), new(x + 0.055f, 0.08f, 0.17f), shoes, foot);
        }
        return b.Build();
    }

    /// <summary>
    /// The far character: one box a limb, no hair, nose or shoes, about a third of the vertices. Its
    /// boxes ride the same bones, so the same baked frames skin it.
    /// </summary>
    public static SkinnedMesh CharacterCoarse()
    {
        var b = new BoxMeshBuilder();
        b.AddBox(new(-0.16f, 0.92f, -0.10f), new(0.16f, 1.10f, 0.10f), pants, HIPS);
        // One box spans the near mesh's spine and chest, y from 1.08 to 1.58, keeping the torso's
        // height when the meshes are swapped.
        b.AddBox(new(-0.19f, 1.08f, -0.11f), new(0.19f, 1.58f, 0.11f), shirt, CHEST, HIPS);
        // Its top at 1.95 takes in the hair, so the figure doesn't shrink and the hat's mount
        // height still fits.
        b.AddBox(new(-0.11f, 1.62f, -0.12f), new(0.11f, 1.95f, 0.12f), skin, HEAD);
        foreach ((int upper, int lower, float x) in new[] { (L_UPPER_ARM, L_LOWER_ARM, 0.25f), (R_UPPER_ARM, R_LOWER_ARM, -0.25f) })
        {
            b.AddBox(new(x - 0.055f, 1.26f, -0.055f), new(x + 0.055f, 1.58f, 0.055f), shirt, upper);
            // Runs down to 0.88 to take in the hand. No clip turns a hand bone, so following the
            // forearm loses no motion.
            b.AddBox(new(x - 0.045f, 0.88f, -0.045f), new(x + 0.045f, 1.26f, 0.045f), skin, lower, upper);
        }
        foreach ((int thigh, int shin, float x) in new[] { (L_THIGH, L_SHIN, 0.10f), (R_THIGH, R_SHIN, -0.10f) })
        {
            b.AddBox(new(x - 0.075f, 0.50f, -0.075f), new(x + 0.075f, 0.96f, 0.075f), pants, thigh);
            // Runs down to the ground in place of the shoe, so the foot's own turn doesn't show at
            // a distance.
            b.AddBox(new(x - 0.06f, 0f, -0.06f), new(x + 0.06f, 0.50f, 0.06f), pants, shin, thigh);
        }
        return b.Build();
    }

    /// <summary>A sword held at its grip (the origin), blade along the hand's forward axis.</summary>
    public static SkinnedMesh Sword() => new BoxMeshBuilder()
        .AddBox(new(-0.015f, -0.02f, -0.10f), new(0.015f, 0.02f, 0.04f), wood, 0)
        .AddBox(new(-0.09f, -0.025f, 0.04f), new(0.09f, 0.025f, 0.07f), steel, 0)
        .AddBox(new(-0.02f, -0.012f, 0.07f), new(0.02f, 0.012f, 0.72f), steel, 0)
        .Build();

    /// <summary>The far sword: blade and guard, no grip (the hand hides it).</summary>
    public static SkinnedMesh SwordCoarse() => new BoxMeshBuilder()
        .AddBox(new(-0.09f, -0.025f, 0.04f), new(0.09f, 0.025f, 0.07f), steel, 0)
        .AddBox(new(-0.02f, -0.012f, 0.07f), new(0.02f, 0.012f, 0.72f), steel, 0)
        .Build();

    /// <summary>A hat resting on its base (the origin).</summary>
    public static SkinnedMesh Hat() => new BoxMeshBuilder()
        .AddBox(new(-0.18f, 0f, -0.18f), new(0.18f, 0.025f, 0.18f), hat, 0)
        .AddBox(new(-0.11f, 0.025f, -0.11f), new(0.11f, 0.18f, 0.11f), hat, 0)
        .Build();
}
