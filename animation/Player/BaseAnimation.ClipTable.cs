using Zorv.Engine;

public partial class BaseAnimation
{
    /// <summary>The resource path of the clip table.</summary>
    public string ClipTablePath => "AnimationData/" + fileName + "AnimationData";

    /// <summary>
    /// Reads the clip table into <see cref="dic"/>. A missing table or a bad line is reported on the
    /// engine's console; the clips read before it stay and the component goes on with them.
    /// </summary>
    private void LoadClipTable()
    {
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
