/*
 * Computes the humanoid's pose at any time of a clip from sines and eased ramps, with no stored
 * keyframes. Pose clears the caller's rotations and hands them to Idle, Stride or Jump, which set
 * only the bones they move and return the hip shift. HumanoidRig.WorldMatrices then chains these
 * local rotations from parent to child. Nothing is kept between calls, so frames can be asked for
 * in any order.
 */
using System.Numerics;
using static Zorv.Desktop.Baking.HumanoidRig;

namespace Zorv.Desktop.Baking;

/// <summary>One clip of the humanoid: its name, length in seconds and loop flag.</summary>
internal readonly record struct ClipSpec(string Name, float Length, bool Loop);

/// <summary>
/// The humanoid's clips, posed procedurally: each clip is a function from its time to a local
/// rotation per bone and a shift of the hips. Angles in radians; a negative turn about X swings a
/// hanging limb forward.
/// </summary>
internal static class HumanoidClips
{
    /// <summary>
    /// The order decides where each clip lies on the baked timeline: at 30 fps they take 61, 31, 25
    /// and 37 rows, starting at 0, 61, 92 and 117. The lengths are repeated as divisors in Pose and
    /// Idle and as phase times in Jump, so change both together.
    /// </summary>
    public static readonly ClipSpec[] CLIPS =
    [
        new("idle", 2.0f, true),
        new("walk", 1.0f, true),
        new("run", 0.8f, true),
        new("jump", 1.2f, false),
    ];

    public static void Pose(string clip, float t, Span<Quaternion> rotations, out Vector3 hipShift)
    {
        // The baker reuses one buffer for all frames. Without this reset, jump, which never sets
        // the hips, would keep the hip turn of the last run frame.
        rotations.Fill(Quaternion.Identity);
        switch (clip)
        {
            case "idle": Idle(t, rotations, out hipShift); break;
            case "walk": Stride(t / 1.0f, 0.45f, 0.35f, 0.25f, 0.45f, 0.04f, 0.03f, rotations, out hipShift); break;
            case "run": Stride(t / 0.8f, 0.85f, 0.75f, 1.35f, 1.1f, 0.22f, 0.06f, rotations, out hipShift); break;
            case "jump": Jump(t, rotations, out hipShift); break;
            default: throw new ArgumentException($"Unknown clip '{clip}'.", nameof(clip));
        }
    }

    private static void Idle(float t, Span<Quaternion> r, out Vector3 hipShift)
    {
        // One full turn in the clip's 2 seconds, so the last frame matches the first and the loop
        // has no jerk.
        float p = MathF.Tau * t / 2.0f;
        float breath = MathF.Sin(p);
        r[SPINE] = X(0.03f * breath);
        r[CHEST] = X(0.02f * breath);
        // The right-hand factor of a quaternion product acts first: the nod about X, then the turn
        // about Y.
        r[HEAD] = Y(0.25f * MathF.Sin(p)) * X(-0.05f * breath);
        r[L_UPPER_ARM] = Z(0.10f + 0.03f * breath);
        r[R_UPPER_ARM] = Z(-0.10f - 0.03f * breath);
        r[L_LOWER_ARM] = X(-0.15f);
        r[R_LOWER_ARM] = X(-0.15f);
        hipShift = new Vector3(0f, 0.01f * MathF.Sin(2f * p) - 0.01f, 0f);
    }

    // Walk and run: legs swing in opposition, arms against the legs, knees bend on the way forward.
    private static void Stride(float phase, float leg, float arm, float elbow, float knee, float lean, float bob,
        Span<Quaternion> r, out Vector3 hipShift)
    {
        float p = MathF.Tau * phase;
        float s = MathF.Sin(p);
        r[HIPS] = Y(0.10f * s);
        // Spine and chest each turn back 0.08 against the hips' 0.10, leaving the chest turned
        // 0.06 the other way. Each also takes half of the lean.
        r[SPINE] = X(lean * 0.5f) * Y(-0.08f * s);
        r[CHEST] = X(lean * 0.5f) * Y(-0.08f * s);
        r[L_THIGH] = X(-leg * s);
        r[R_THIGH] = X(leg * s);
        // The left thigh moves forward while cos(p) is positive, so the knee bends only then. In
        // walk it peaks at 0.1 + 0.45 = 0.55 at p = 0, while the right knee stays at 0.1.
        r[L_SHIN] = X(0.1f + knee * MathF.Max(0f, MathF.Cos(p)));
        r[R_SHIN] = X(0.1f + knee * MathF.Max(0f, -MathF.Cos(p)));
        r[L_FOOT] = X(-0.2f * s);
        r[R_FOOT] = X(0.2f * s);
        r[L_UPPER_ARM] = Z(0.08f) * X(arm * s);
        r[R_UPPER_ARM] = Z(-0.08f) * X(-arm * s);
        r[L_LOWER_ARM] = X(-elbow);
        r[R_LOWER_ARM] = X(-elbow);
        // Twice the stride's frequency, once per step: zero as the legs pass, and -2 * bob when
        // they are widest apart.
        hipShift = new Vector3(0f, bob * MathF.Cos(2f * p) - bob, 0f);
    }

    // Crouch, take off with the arms thrown up, tuck in the air, land and stand up again.
    private static void Jump(float t, Span<Quaternion> r, out Vector3 hipShift)
    {
        // Full crouch at 0.30 s, straight by 0.40, a landing crouch of 0.7 at 0.98, upright again
        // at 1.20.
        float crouch = t < 0.30f ? Smooth(t / 0.30f)
            : t < 0.40f ? 1f - Smooth((t - 0.30f) / 0.10f)
            : t < 0.90f ? 0f
            : t < 0.98f ? 0.7f * Smooth((t - 0.90f) / 0.08f)
            : 0.7f * (1f - Smooth((t - 0.98f) / 0.22f));
        // -1 marks being on the ground; in flight this runs from 0 to 1.
        float air = t is > 0.40f and < 0.90f ? (t - 0.40f) / 0.50f : -1f;
        // 4a(1 - a) is a parabola peaking at 1 halfway, so the jump reaches 0.55 at t = 0.65 s.
        float height = air < 0f ? 0f : 0.55f * 4f * air * (1f - air);
        float tuck = air < 0f ? 0f : MathF.Sin(MathF.PI * air);
        float armsUp = t < 0.30f ? 0f
            : t < 0.45f ? Smooth((t - 0.30f) / 0.15f)
            : t < 0.85f ? 1f
            : 1f - Smooth(MathF.Min(1f, (t - 0.85f) / 0.25f));

        r[SPINE] = X(0.35f * crouch);
        r[CHEST] = X(0.15f * crouch - 0.1f * armsUp);
        r[HEAD] = X(-0.2f * crouch);
        r[L_THIGH] = X(-1.0f * crouch - 1.1f * tuck);
        r[R_THIGH] = X(-1.0f * crouch - 1.1f * tuck);
        r[L_SHIN] = X(1.7f * crouch + 1.9f * tuck);
        r[R_SHIN] = X(1.7f * crouch + 1.9f * tuck);
        // Cancels the leg's turns in a crouch: -1.0 + 1.7 - 0.7 = 0, so the soles stay level.
        r[L_FOOT] = X(-0.7f * crouch);
        r[R_FOOT] = X(-0.7f * crouch);
        r[L_UPPER_ARM] = Z(0.1f + 0.35f * armsUp) * X(0.7f * crouch - 2.7f * armsUp);
        r[R_UPPER_ARM] = Z(-0.1f - 0.35f * armsUp) * X(0.7f * crouch - 2.7f * armsUp);
        r[L_LOWER_ARM] = X(-0.3f * armsUp - 0.3f);
        r[R_LOWER_ARM] = X(-0.3f * armsUp - 0.3f);
        hipShift = new Vector3(0f, height - 0.32f * crouch + 0.45f * tuck * 0.5f, 0.05f * crouch);
    }

    /// <summary>
    /// Eases with zero slope at both ends, so phases join without a jerk; 0.25 gives about 0.16.
    /// Input outside 0 to 1 is clamped.
    /// </summary>
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static Quaternion X(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    private static Quaternion Y(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    private static Quaternion Z(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
}
