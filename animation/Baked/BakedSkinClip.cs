/// <summary>One baked clip: its length, frame rate, frames and events.</summary>
public class BakedSkinClip
{
    public string name = "";
    public float length;
    public int fps;
    public BakedSkinWrapMode wrapMode;
    public BakedSkinFrame[] frames = [];
    public int pixelSegmentation;
    public bool rootMotionEnabled;
    public bool individualDifferenceEnabled;
    public BakedSkinAnimEvent[] events = [];
}
