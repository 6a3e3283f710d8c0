using Zorv.Engine;

public partial class BaseAnimation
{
    /// <summary>The resource path of the clip table.</summary>
    public string ClipTablePath => "AnimationData/" + fileName + "AnimationData";

    private bool tableRead;

    /// <summary>The clip table, read at the first need.</summary>
    internal Dictionary<string, animationData> Clips
    {
        get
        {
            ReadClipTable();
            return dic;
        }
    }

    /// <summary>
    /// Reads the clip table into <see cref="dic"/> once: before the first frame, or earlier when a
    /// clip is asked for, so that the host can name the table after adding the component. A
    /// missing table or a bad line is reported on the engine's console; the clips read before it
    /// stay and the component goes on with them.
    /// </summary>
    private void ReadClipTable()
    {
        if (tableRead)
        {
            return;
        }
        tableRead = true;
        string path = ClipTablePath;
        TextResource? table = Resources.Load(path);
        if (table is null)
        {
            Engine.Console.LogError($"{this}: the clip table resource \"{path}\" was not found.");
            return;
        }
        try
        {
            ClipTable.Read(table.Text, dic, "\"" + path + "\"");
        }
        catch (FormatException e)
        {
            Engine.Console.LogError($"{this}: {e.Message} The clips after it were not read.");
        }
    }
}
