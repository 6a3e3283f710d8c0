/// <summary>One timed event of an <see cref="AnimatorEvent"/>.</summary>
internal sealed class AnimatorEventObj
{
    /// <summary>Seconds after the timer's start at which the event first fires.</summary>
    public float time;

    public string key = "";

    public Action<string> func = static _ => { };

    /// <summary>How many times the event has fired; never reset, also not by a restart of the timer.</summary>
    public int zhengshu;
}
