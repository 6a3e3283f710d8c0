using System.Collections;

namespace Zorv.Engine;

/// <summary>The running timed routines of one engine, resumed once per frame after the components' frame calls.</summary>
internal sealed class Routines(EngineCore engine)
{
    private readonly List<Entry> running = [];
    private readonly List<Entry> pass = [];

    public int Count => running.Count;

    public void Start(Component owner, string name, IEnumerator body)
    {
        var entry = new Entry(owner, name, body);
        running.Add(entry);
        Advance(entry);
    }

    /// <summary>Stops the owner's routines of that name, or all of them when name is none.</summary>
    public void Stop(Component owner, string? name)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var e = running[i];
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name))
            {
                e.Stopped = true;
                running.RemoveAt(i);
            }
        }
    }

    public bool IsRunning(Component owner, string name) =>
        running.Exists(e => ReferenceEquals(e.Owner, owner) && e.Name == name);

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for the next one.</summary>
    public void Resume()
    {
        pass.Clear();
        pass.AddRange(running);
        foreach (var e in pass)
        {
            if (e.Stopped || e.ResumeFrame > engine.Time.FrameCount || e.ResumeTicks > engine.Time.TotalTicks)
            {
                continue;
            }
            Advance(e);
        }
        pass.Clear();
    }

    private void Advance(Entry e)
    {
        bool more;
        try
        {
            more = e.Body.MoveNext();
        }
        catch (Exception ex)
        {
            engine.Console.LogError("Routine \"" + e.Name + "\" of " + e.Owner + " failed: " + ex);
            more = false;
        }
        if (e.Stopped)
        {
            return;
        }
        if (!more)
        {
            e.Stopped = true;
            running.Remove(e);
            return;
        }
        var wait = e.Body.Current as Wait;
        e.ResumeFrame = engine.Time.FrameCount + 1;
        e.ResumeTicks = wait is null ? 0 : engine.Time.TotalTicks + wait.Ticks;
    }

    private sealed class Entry(Component owner, string name, IEnumerator body)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public IEnumerator Body { get; } = body;
        public bool Stopped { get; set; }
        public long ResumeFrame { get; set; }
        public long ResumeTicks { get; set; }
    }
}
