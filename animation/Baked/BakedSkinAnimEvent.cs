/// <summary>An event baked into a clip at one frame.</summary>
public class BakedSkinAnimEvent : IComparable<BakedSkinAnimEvent>
{
    public int frameIndex;
    public int eventId;

    /// <summary>
    /// Orders events by descending frame index; equal frames compare as 0 so that sorting stays
    /// consistent (an event compared with itself is equal to it).
    /// </summary>
    public virtual int CompareTo(BakedSkinAnimEvent? other)
    {
        if (other is null)
        {
            return 1;
        }
        return other.frameIndex.CompareTo(frameIndex);
    }
}
