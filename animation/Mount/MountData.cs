using Zorv.Engine;

/// <summary>
/// Mount points of a GPU-skinned model, which has no bone objects to parent to: one child object
/// per mount track, moved each frame along the track of the animation that the model plays, one
/// record per thirtieth of a second of the animation, between records by interpolation. While a
/// host draws nothing that the points carry, they are not moved; they are placed again the moment
/// something shows. While a
/// <see cref="BaseAnimation"/> plays the animation the track follows the shader's clip time (its
/// speed, offset, freeze, blend and hold); otherwise it runs on the frame clock and repeats from
/// its first record when it runs out.
/// </summary>
public class MountData : Component
{
    /// <summary>Records per second of animation in a track.</summary>
    public const int RECORDS_PER_SECOND = 30;

    /// <summary>One mount track per mount point: mount point i follows mountTexts[i].</summary>
    public TextResource[] mountTexts = [];

    // Keyed by mount point and animation, so that names beginning with digits cannot mix the
    // tracks of two mount points (point 1 of "0a" and point 10 of "a").
    internal readonly Dictionary<(int point, string animation), List<mData>> dic = new();
    internal readonly List<Transform> mountPoints = [];
    internal string? nowAnimation;

    /// <summary>Seconds into the current animation's track: frame time since it was set, standing while there is none.</summary>
    internal float time
    {
        get => nowAnimation is { Length: 0 } ? timeValue : timeValue + (float)(Engine.Time.TotalTime - timeFrom);
        set
        {
            timeValue = value;
            timeFrom = Engine.Time.TotalTime;
        }
    }

    // The track clock runs on the engine's time, so that no frame call is needed to move it.
    private float timeValue;
    private double timeFrom;

    // The player whose clip the tracks follow; none while they run on the frame clock.
    private BaseAnimation? player;

    // The mount points as a frame places them, set once they are made.
    private Transform[] points = [];

    // The tracks of an animation, one slot per mount point (none where a point has no track), so
    // that a frame places the points without looking their keys up again. Kept in this object
    // rather than in helpers of their own: a crowd places thousands a frame, and each object more
    // to reach is a cache miss more.
    private List<mData>?[] nowTracks = [];
    private List<mData>?[] oldTracks = [];
    private string? nowTracksOf;
    private string? oldTracksOf;

    /// <summary>
    /// Follows the tracks of the animation from their start on the frame clock. The empty name stops
    /// all placing; the mount points stay where they are.
    /// </summary>
    public void setNowAnimation(string n)
    {
        nowAnimation = n;
        time = 0f;
        player = null;
    }

    /// <summary>The mount point objects' transforms, in mount point order.</summary>
    public IReadOnlyList<Transform> MountPoints => mountPoints;

    /// <summary>Follows the clip that the player has just started, in the shader's clip time.</summary>
    internal void Follow(BaseAnimation animation, string n)
    {
        nowAnimation = n;
        time = 0f;
        player = animation;
    }

    protected override void OnStart()
    {
        ReadTracks();
        foreach (Transform point in points)
        {
            point.SceneObject.VisibilityChanged += PointSeen;
        }
    }

    // Placed after every frame call, from the values that the shader draws this frame.
    protected override void OnLateUpdate() => Place();

    /// <summary>
    /// A host started or stopped drawing what a mount point carries. While nothing of any point is
    /// drawn the points are not placed; they are placed at once when something shows again, from
    /// the clip time, so they are right when drawn. Points that carry no renderer count as seen.
    /// </summary>
    private void PointSeen(SceneObject changed)
    {
        if (!IsAlive)
        {
            return;
        }
        if (AllHidden())
        {
            Sleep();
        }
        else if (Sleeping)
        {
            Wake();
            Place();
        }
    }

    private bool AllHidden()
    {
        if (points.Length == 0)
        {
            return false;
        }
        foreach (Transform point in points)
        {
            bool carries = false;
            foreach (Component c in point.SceneObject.Components)
            {
                if (c is Renderer r && r.IsAlive)
                {
                    if (r.Visible)
                    {
                        return false;
                    }
                    carries = true;
                }
            }
            if (!carries)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Places the mount points: the player's clip times when it plays the animation, else the track time.</summary>
    internal void Place()
    {
        if (nowAnimation is { Length: 0 })
        {
            return;
        }
        string animation = nowAnimation ?? "";
        if (player is null || !Exists(player) || !player.TrackTimes(Engine.Time.TimeSinceSceneLoad, out TrackTime track, out TrackTime blendOut, out float blend))
        {
            track = new TrackTime(animation, MathF.Max(0f, time), Loop: true);
            blendOut = default;
            blend = 1f;
        }
        List<mData>?[] tracks = FindTracks(ref nowTracks, ref nowTracksOf, track.Animation);
        List<mData>?[] blendingOut = blend < 1f ? FindTracks(ref oldTracks, ref oldTracksOf, blendOut.Animation) : [];
        Transform[] placed = points;
        for (int i = 0; i < tracks.Length && i < placed.Length; i++)
        {
            List<mData>? records = tracks[i];
            if (records is null)
            {
                continue;
            }
            Pose pose = Pose.At(records, track);
            if (i < blendingOut.Length && blendingOut[i] is { } oldRecords)
            {
                pose = Pose.Mix(Pose.At(oldRecords, blendOut), pose, blend);
            }
            Transform point = placed[i];
            point.LocalPosition = pose.Position;
            point.LocalRotation = pose.Rotation;
            point.LocalScale = pose.Scale;
        }
    }

    /// <summary>Creates the mount points and reads their tracks, up to the first track that fails.</summary>
    private void ReadTracks()
    {
        try
        {
            ReadEachTrack();
        }
        finally
        {
            points = [.. mountPoints];
        }
    }

    private void ReadEachTrack()
    {
        TextResource[] texts = mountTexts ?? [];
        for (int i = 0; i < texts.Length; i++)
        {
            SceneObject point = Engine.CreateSceneObject("mountPoint" + i);
            mountPoints.Add(point.Transform);
            point.Transform.SetParent(Transform, keepWorldPlacement: true);
            TextResource? track = texts[i];
            if (track is null)
            {
                Engine.Console.LogError($"{this}: mount track {i} is missing; it and the tracks after it were not read.");
                return;
            }
            MountTrack read = MountTrack.Of(track);
            read.AddTo(dic, i);
            if (read.Failure($"{i} \"{track.Name}\"") is { } failure)
            {
                Engine.Console.LogError($"{this}: {failure} The rest of it and the tracks after it were not read.");
                return;
            }
        }
    }

    /// <summary>The tracks of one animation, looked up again only when the animation changes.</summary>
    private List<mData>?[] FindTracks(ref List<mData>?[] tracks, ref string? of, string name)
    {
        if (tracks.Length == mountPoints.Count && string.Equals(of, name, StringComparison.Ordinal))
        {
            return tracks;
        }
        if (tracks.Length != mountPoints.Count)
        {
            tracks = new List<mData>?[mountPoints.Count];
        }
        for (int i = 0; i < tracks.Length; i++)
        {
            tracks[i] = dic.GetValueOrDefault((i, name));
        }
        of = name;
        return tracks;
    }
}
