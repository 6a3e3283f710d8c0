using com.zorv;
using com.zorv.vqm;
using Zorv.Service;

namespace Zorv.Bench.Messaging;

/// <summary>The local service on loopback with recording and pings off, and users that log in to it.</summary>
internal sealed class MessagingRig : IDisposable
{
    public const long PID = 1017;
    public const long SENDER = 1;
    public const long RECEIVER = 2;

    public MessagingRig()
    {
        var settings = new ServiceSettings { Recording = false, PingIntervalSeconds = 0 };
        settings.Tokens.Set(PID, SENDER, TokenOf(SENDER));
        settings.Tokens.Set(PID, RECEIVER, TokenOf(RECEIVER));
        Service = LocalService.Start(settings);
    }

    public LocalService Service { get; }

    public static string TokenOf(long uid) => "bench-" + uid;

    public VQMClient Login(long uid, VQMQuestProcessor? processor)
    {
        var client = new VQMClient(Service.Endpoint, PID, uid, processor, autoRelogin: false);
        int code = client.Login(out bool ok, TokenOf(uid));
        if (code != 0 || !ok)
        {
            throw new InvalidOperationException("The benchmark login failed: " + code);
        }
        return client;
    }

    /// <summary>A bare transport client logged in with one "auth" quest.</summary>
    public TCPClient LoginRaw(long uid)
    {
        var client = TCPClient.Create(Service.Endpoint, false);
        if (!client.SyncConnect())
        {
            throw new InvalidOperationException("The benchmark's raw client did not connect.");
        }
        var auth = new com.zorv.proto.Quest("auth");
        auth.Param("pid", PID);
        auth.Param("uid", uid);
        auth.Param("token", TokenOf(uid));
        var answer = client.SendQuest(auth, 10);
        if (answer == null || answer.IsException)
        {
            throw new InvalidOperationException("The benchmark's raw login failed.");
        }
        return client;
    }

    public void Dispose()
    {
        Service.Dispose();
        ClientEngine.Close();
    }
}
