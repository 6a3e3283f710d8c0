using com.zorv.common;
using com.zorv.proto;
using Zorv.Service.Methods;

namespace Zorv.Service.Tests.Limits;

/// <summary>A small signed file sent through the file gate with a token, on a connection of its own.</summary>
internal static class FileSend
{
    private static long mid;

    public static Answer Call(ServiceFixture fixture, string token, long from, long to)
    {
        byte[] file = "a small file"u8.ToArray();
        string attrs = Json.ToString(new Dictionary<string, object?>
        {
            ["vqm"] = new Dictionary<string, object?> { ["sign"] = FileMethods.Sign(file, token) },
            ["custom"] = "",
        });
        using var gate = new TestClient(fixture.Service.FileGateEndpoint);
        return gate.Call("sendfile", ("to", to), ("pid", ServiceFixture.PID), ("from", from), ("token", token), ("mtype", (byte)42),
            ("mid", Interlocked.Increment(ref mid)), ("file", file), ("attrs", attrs));
    }
}
