/// <summary>Where a mount point's track stands: the animation, seconds into it, and whether it loops.</summary>
internal readonly record struct TrackTime(string Animation, float Seconds, bool Loop);
