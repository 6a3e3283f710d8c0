using System.Net.Sockets;
using com.zorv.proto;

namespace Zorv.Service.Sessions;

/// <summary>What tests (and the service itself) do to one session on demand.</summary>
public sealed partial class ServiceSession
{
    /// <summary>Sends "kickout" and takes the session offline: no more pings or pushes reach it.</summary>
    public Task<Answer> Kickout()
    {
        Service.State.Logout(this);
        return SendQuest(new Quest("kickout"));
    }

    /// <summary>Takes the session's user out of the room and sends "kickoutroom" with "rid".</summary>
    public Task<Answer> KickoutRoom(long roomId)
    {
        if (LoggedInAs is { } user)
        {
            Service.State.LeaveRoom(user.Pid, roomId, user.Uid);
        }
        var quest = new Quest("kickoutroom");
        quest.Param("rid", roomId);
        return SendQuest(quest);
    }

    /// <summary>Sends a push; with times above 1 the same message goes again, each copy a quest of its own.</summary>
    public void SendPush(Quest push, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(push);
        for (int i = 0; i < times; i++)
        {
            _ = SendQuest(i == 0 ? push : Copy(push));
        }
    }

    /// <summary>Orderly close after what is queued has been sent: the client reads the end of the stream.</summary>
    public void Close()
    {
        if (!outgoing.Writer.TryWrite(new Outgoing([], 0, After.Close)))
        {
            End();
        }
    }

    /// <summary>Drops the connection at once with a reset.</summary>
    public void Reset() => ResetNow();

    /// <summary>Stops answering, sending and reading, with the connection left open: the client hears nothing more.</summary>
    public void GoSilent()
    {
        silent = true;
        Service.State.Logout(this);
    }

    private static Quest Copy(Quest push)
    {
        var copy = new Quest(push.Method, push.IsOneWay);
        foreach (var entry in push.Payload)
        {
            copy.Payload.Add(entry.Key, entry.Value);
        }
        return copy;
    }

    private void ShutdownNow()
    {
        // Reads go on (and are dropped) until the client closes too, so the close stays orderly.
        closing = true;
        Service.State.Logout(this);
        try
        {
            socket.Shutdown(SocketShutdown.Send);
            if (silent)
            {
                // Nothing reads any more to see the client's end of the stream.
                End();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            End();
        }
    }

    private void ResetNow()
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
        End();
    }
}
