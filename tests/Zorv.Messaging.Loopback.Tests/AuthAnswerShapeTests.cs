/*
 * Feeds the login a table of "auth" answers and checks the reported outcome, the client's status
 * and the number of sessions. For each row a loopback peer replies with the given payload, as an
 * ordinary or an error answer, and AuthProbe collects the callbacks.
 */
using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Loopback.Tests;

/// <summary>Whatever the "auth" answer holds, the login ends once with a defined outcome.</summary>
public class AuthAnswerShapeTests
{
    /// <summary>
    /// Columns are name, error flag, payload, expected success and expected code. A false or absent
    /// "ok" is a plain refusal with code 0, while a null or unconvertible one is an invalid
    /// package. An error answer passes its numeric code on, as with 200024, and otherwise becomes
    /// an invalid package too.
    /// </summary>
    public static TheoryData<string, bool, Dictionary<object, object?>, bool, int> Shapes => new()
    {
        { "ok true", false, new() { ["ok"] = true }, true, 0 },
        { "ok as 1", false, new() { ["ok"] = 1 }, true, 0 },
        { "ok as text", false, new() { ["ok"] = "True" }, true, 0 },
        { "ok false", false, new() { ["ok"] = false }, false, 0 },
        { "no ok", false, new(), false, 0 },
        { "ok nil", false, new() { ["ok"] = null }, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE },
        { "ok unreadable text", false, new() { ["ok"] = "maybe" }, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE },
        { "ok a list", false, new() { ["ok"] = new object?[] { 1 } }, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE },
        { "ok a map", false, new() { ["ok"] = new Dictionary<object, object?> { ["x"] = 1 } }, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error with a code", true, new() { ["code"] = 200024, ["ex"] = "denied" }, false, 200024 },
        { "error without a code", true, new() { ["ex"] = "no code" }, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error code as text", true, new() { ["code"] = "abc", ["ex"] = "x" }, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE },
        { "error code a map", true, new() { ["code"] = new Dictionary<object, object?>() }, false, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_auth_answer_of_any_shape_ends_the_login_once(string shape, bool error, Dictionary<object, object?> payload, bool ok, int code)
    {
        using var rig = new ServiceRig();
        using var peer = LoopbackPeer.Start();
        // The answer carries the quest's sequence number, which ties it to the waiting login.
        peer.Answer("auth", quest => new Answer(quest.SeqNum, error, payload));
        var client = rig.NewClient(1, endpoint: peer.Endpoint);
        var probe = new AuthProbe();
        client.Login(probe.Callback, "token");
        // The message is built even when the check passes, so Wait runs twice and must give the
        // same result again.
        Assert.True(probe.Wait() == (ok, code), shape + ": got " + probe.Wait());
        Assert.Single(probe.Calls);
        Assert.Equal(ok ? com.zorv.vqm.VQMClient.ClientStatus.Connected : com.zorv.vqm.VQMClient.ClientStatus.Closed, client.Status);
        Assert.Equal(ok ? 1 : 0, rig.Rig.Center.SessionCount);
    }
}
