namespace com.zorv;

public partial class TCPClient
{
    /// <summary>Status of a client and of its connection.</summary>
    public enum ClientStatus
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }
}
