using System.Numerics;

/// <summary>A mount point's placement between two records of its track, or between two tracks of a blend.</summary>
internal readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>
    /// The placement at a time into a track, one record per thirtieth of a second, interpolated
    /// between the two records around it. A looping track runs from its last record back into its
    /// first; one that does not loop holds its last record.
    /// </summary>
    public static Pose At(List<mData> records, in TrackTime at)
    {
        int count = records.Count;
        float p = at.Seconds * MountData.RECORDS_PER_SECOND;
        int a, b;
        if (at.Loop)
        {
            p -= count * MathF.Floor(p / count);
            a = Math.Min((int)p, count - 1);
            b = a + 1 == count ? 0 : a + 1;
        }
        else
        {
            p = Math.Clamp(p, 0f, count - 1);
            a = (int)p;
            b = Math.Min(a + 1, count - 1);
        }
        mData first = records[a];
        float f = p - a;
        if (f <= 0f || a == b)
        {
            return new Pose(first.pos, first.r, first.scale);
        }
        mData second = records[b];
        return new Pose(
            Vector3.Lerp(first.pos, second.pos, f),
            Nlerp(first.r, second.r, f),
            Vector3.Lerp(first.scale, second.scale, f));
    }

    /// <summary>The placement weighed as the shader weighs the two clips of a blend: weight toward the new one.</summary>
    public static Pose Mix(in Pose from, in Pose to, float weight) => new(
        Vector3.Lerp(from.Position, to.Position, weight),
        Nlerp(from.Rotation, to.Rotation, weight),
        Vector3.Lerp(from.Scale, to.Scale, weight));

    // Rotations as written need not be unit: they are weighed as they stand, on the shorter arc.
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float f)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }
        Quaternion q = a * (1f - f) + b * f;
        float length = q.Length();
        return length > 0f ? q * (float.Lerp(a.Length(), b.Length(), f) / length) : q;
    }
}
