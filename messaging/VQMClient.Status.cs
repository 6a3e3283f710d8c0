namespace com.zorv.vqm;

public partial class VQMClient
{
    /// <summary>
    /// The client's status; <see cref="Connecting"/> covers the whole login, connect and authentication.
    /// Same members as the transport's status, a different type.
    /// </summary>
    public enum ClientStatus
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }
}
