using System.Numerics;

namespace Zorv.Desktop.Skinning;

/// <summary>
/// The skinning shader's place on the baked timeline, its mix of the two frames around it and its
/// matrix blend, done on the CPU: the reference the pixel test checks the shader against, and the
/// CPU-skinned mode of the bench. Keep it in step with skin.vs.
/// </summary>
internal static class AnimSampler
{
    /// <summary>
    /// Seconds into a clip at the shader's clock: (time since scene load + offset) x speed, wrapped
    /// into the clip; the clip's end while paused.
    /// </summary>
    public static float ClipLocal(float start, float end, float off, float speed, float pause, float time)
    {
        float len = end - start;
        if (!(len > 0f))
        {
            return 0f;
        }
        if (pause > 0.5f)
        {
            return len;
        }
        float t = (time + off) * speed;
        return t - len * MathF.Floor(t / len);
    }

    /// <summary>
    /// The place on the baked timeline, in frames (texel rows), of a time into a clip, kept inside
    /// the clip. A stretch of no length is one held point of the timeline.
    /// </summary>
    public static float Place(float start, float end, float local, float fps)
    {
        if (!(end - start > 0f))
        {
            float held = start * fps;
            float nearest = MathF.Floor(held + 0.5f);
            return MathF.Abs(held - nearest) < 1e-3f ? nearest : held;
        }
        float first = MathF.Floor(start * fps + 0.5f);
        float last = MathF.Floor(end * fps + 0.5f);
        return Math.Clamp(first + local * fps, first, last);
    }

    public static float NewPlace(in AnimValues v, float time, float fps) =>
        Place(v.AnimStart, v.AnimEnd, ClipLocal(v.AnimStart, v.AnimEnd, v.AnimOff, v.Speed, v.Pause, time), fps);

    // The clip blended out has no pause of its own: it keeps its clock, or its stretch is one held point.
    public static float OldPlace(in AnimValues v, float time, float fps) =>
        Place(v.OldAnimStart, v.OldAnimEnd, ClipLocal(v.OldAnimStart, v.OldAnimEnd, v.OldAnimOff, v.Speed, 0f, time), fps);

    /// <summary>A bone's matrix between the two baked frames around a place, as the shader mixes them.</summary>
    public static Matrix4x4 Matrix(BoneTexture texture, float place, int bone)
    {
        float whole = MathF.Floor(place);
        int a = Math.Clamp((int)whole, 0, texture.Height - 1);
        Matrix4x4 first = texture.Matrix(a, bone);
        float f = place - whole;
        if (f <= 0f)
        {
            return first;
        }
        int b = Math.Min(a + 1, texture.Height - 1);
        return first * (1f - f) + texture.Matrix(b, bone) * f;
    }

    /// <summary>The skinning matrix of every bone, the old clip's weighed in by 1 - blend.</summary>
    public static void Pose(BoneTexture texture, in AnimValues v, float time, float fps, Span<Matrix4x4> bones)
    {
        float place = NewPlace(v, time, fps);
        float blend = Math.Clamp(v.Blend, 0f, 1f);
        int count = Math.Min(bones.Length, texture.BoneCount);
        if (blend >= 1f)
        {
            for (int b = 0; b < count; b++)
            {
                bones[b] = Matrix(texture, place, b);
            }
            return;
        }
        float old = OldPlace(v, time, fps);
        for (int b = 0; b < count; b++)
        {
            bones[b] = Matrix(texture, old, b) * (1f - blend) + Matrix(texture, place, b) * blend;
        }
    }

    /// <summary>Skins the mesh's vertices into model space with the given bone matrices.</summary>
    public static void Skin(SkinnedMesh mesh, ReadOnlySpan<Matrix4x4> bones, in Matrix4x4 world, Span<Vector3> positions, Span<Vector3> normals)
    {
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector4 ids = mesh.BoneIds[i];
            Vector4 w = mesh.Weights[i];
            Matrix4x4 m = bones[(int)ids.X] * w.X;
            if (w.Y > 0f)
            {
                m += bones[(int)ids.Y] * w.Y;
            }
            if (w.Z > 0f)
            {
                m += bones[(int)ids.Z] * w.Z;
            }
            if (w.W > 0f)
            {
                m += bones[(int)ids.W] * w.W;
            }
            m *= world;
            positions[i] = Vector3.Transform(mesh.Positions[i], m);
            normals[i] = Vector3.TransformNormal(mesh.Normals[i], m);
        }
    }
}
