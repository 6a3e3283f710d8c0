using System.Globalization;

namespace Zorv.Desktop.Talk;

/// <summary>
/// The CPU time of the messaging and chat-panel work per frame beside the animation components' time, summed over
/// the run and written at its end, with the frame rate.
/// </summary>
internal sealed class TalkMeter
{
    private readonly long started = System.Diagnostics.Stopwatch.GetTimestamp();
    private double talkMs, animationMs, worstTalkMs;
    private long frames, messages;

    public double MeanTalkMs => frames == 0 ? 0 : talkMs / frames;

    public void EndFrame(TalkSession talk, double animationFrameMs)
    {
        double ms = talk.LastFrameMs + talk.LastDrawMs;
        talkMs += ms;
        worstTalkMs = Math.Max(worstTalkMs, ms);
        animationMs += animationFrameMs;
        messages += talk.LastDrained;
        frames++;
    }

    public void Report()
    {
        if (frames == 0)
        {
            return;
        }
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"talk: messaging+panel CPU {talkMs / frames:0.000} ms/frame (worst {worstTalkMs:0.000}), animation components {animationMs / frames:0.000} ms/frame, {messages / seconds:0.0} client events/s, {frames / seconds:0.0} fps over {frames} frames"));
    }
}
