/*
 * Keeps a nullable string per user and key in one dictionary; each call holds dataGate for a
 * single operation, so another thread can come between a DataHas and the DataSet that follows it.
 */
namespace Zorv.Service.State;

/// <summary>The users' key-value data.</summary>
public sealed partial class ServiceState
{
    private readonly object dataGate = new();
    private readonly Dictionary<(UserKey User, string Key), string?> data = [];

    /// <summary>
    /// Null means either a missing key or a stored null; DataHas tells them apart.
    /// </summary>
    public string? DataGet(UserKey user, string key)
    {
        lock (dataGate)
        {
            return data.GetValueOrDefault((user, key));
        }
    }

    /// <summary>True when the key was there before.</summary>
    public bool DataHas(UserKey user, string key)
    {
        lock (dataGate)
        {
            return data.ContainsKey((user, key));
        }
    }

    public void DataSet(UserKey user, string key, string? value)
    {
        lock (dataGate)
        {
            data[(user, key)] = value;
        }
    }

    public bool DataDelete(UserKey user, string key)
    {
        lock (dataGate)
        {
            return data.Remove((user, key));
        }
    }
}
