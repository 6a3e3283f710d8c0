using System.Numerics;

namespace Zorv.Desktop.Skinning;

/// <summary>
/// The skinning shader's choice of frames and its matrix blend, done on the CPU: the reference the
/// pixel test checks the shader against, and the CPU-skinned mode of the bench. Keep it in step
/// with skin.vs.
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

    /// <summary>The baked frame (texel row) nearest to a time into a clip.</summary>
    public static int Frame(float start, float end, float local, float fps)
    {
        int first = (int)MathF.Floor(start * fps + 0.5f);
        int last = (int)MathF.Floor(end * fps + 0.5f);
        return Math.Clamp(first + (int)MathF.Floor(local * fps + 0.5f), first, last);
    }

    public static int NewFrame(in AnimValues v, float time, float fps) =>
        Frame(v.AnimStart, v.AnimEnd, ClipLocal(v.AnimStart, v.AnimEnd, v.AnimOff, v.Speed, v.Pause, time), fps);

    // The clip blended out has no pause of its own: it keeps its clock.
    public static int OldFrame(in AnimValues v, float time, float fps) =>
        Frame(v.OldAnimStart, v.OldAnimEnd, ClipLocal(v.OldAnimStart, v.OldAnimEnd, v.OldAnimOff, v.Speed, 0f, time), fps);

    /// <summary>The skinning matrix of every bone, the old clip's weighed in by 1 - blend.</summary>
    public static void Pose(BoneTexture texture, in AnimValues v, float time, float fps, Span<Matrix4x4> bones)
    {
        int frame = Math.Clamp(NewFrame(v, time, fps), 0, texture.Height - 1);
        float blend = Math.Clamp(v.Blend, 0f, 1f);
        int count = Math.Min(bones.Length, texture.BoneCount);
        if (blend >= 1f)
        {
            for (int b = 0; b < count; b++)
            {
                bones[b] = texture.Matrix(frame, b);
            }
            return;
        }
        int old = Math.Clamp(OldFrame(v, time, fps), 0, texture.Height - 1);
        for (int b = 0; b < count; b++)
        {
            bones[b] = texture.Matrix(old, b) * (1f - blend) + texture.Matrix(frame, b) * blend;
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
