/*
 * Follows a file from its token to its delivery. A logged-in client asks the service for a token
 * with filetoken, sends the file with that token to the separate file gate, and the receiver gets
 * a push whose body holds the file's address. The helpers run in that order: Token first, then
 * SignOf, which needs the token, then Attrs, which carries the sign, and last SendFile. The
 * refusal test spoils one part of this chain at a time and uses the fixture's clock to expire a
 * token without waiting.
 */
using System.Security.Cryptography;
using System.Text;
using com.zorv.common;
using com.zorv.proto;

namespace Zorv.Service.Tests;

public sealed class FileGateTests : IDisposable
{
    /// <summary>
    /// Shared by all tests, so it must not be changed in place; the wrong sign is made from a
    /// longer copy.
    /// </summary>
    private static readonly byte[] content = Encoding.ASCII.GetBytes("RIFF....WAVEfmt voice bytes");

    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The lower case matters, because SignOf hashes this text again and upper-case digits would
    /// give another sign.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Writes the sign into the dictionary it is given, so the caller's voice is changed too.
    /// Without one it starts an empty dictionary, and a missing custom becomes an empty string.
    /// </summary>
    private static string Attrs(string sign, Dictionary<string, object?>? voice = null, object? custom = null)
    {
        var vqm = voice ?? [];
        vqm["sign"] = sign;
        return Json.ToString(new Dictionary<string, object?> { ["vqm"] = vqm, ["custom"] = custom ?? "" });
    }

    /// <summary>
    /// The sign is the MD5 of the file's MD5 in hex, a colon and the token. It therefore changes
    /// with the file and with the token, and a sign made for one token does not fit another.
    /// </summary>
    private static string SignOf(byte[] file, string token) => Md5(Encoding.ASCII.GetBytes(Md5(file) + ":" + token));

    /// <summary>
    /// Returns a new dictionary on each call, since Attrs and the refusal cases change what they
    /// get.
    /// </summary>
    private static Dictionary<string, object?> Voice() => new()
    {
        ["type"] = "audiomsg",
        ["codec"] = "amr-wb",
        ["srate"] = 16000,
        ["lang"] = "en",
        ["duration"] = 2500L,
    };

    /// <summary>
    /// The idKey names the target's parameter, "to" for a user or "gid" for a group, and must suit
    /// cmd. The error code goes into the assertion text, so a refused token explains itself.
    /// </summary>
    private static (string Token, string Endpoint) Token(TestClient client, string cmd, string idKey, long xid)
    {
        var answer = client.Call("filetoken", ("cmd", cmd), (idKey, xid));
        Assert.False(answer.IsException, "filetoken: " + answer.ErrorCode());
        return (answer.WantString("token")!, answer.WantString("endpoint")!);
    }

    /// <summary>
    /// The file is typed as object so that a test can send text in place of bytes. The mid is fixed
    /// at 900, which the push is later checked against.
    /// </summary>
    private static Answer SendFile(TestClient gate, string method, string idKey, long xid, long from, string token, byte mtype,
        object? file, string attrs) =>
        gate.Call(method, (idKey, xid), ("pid", ServiceFixture.PID), ("from", from), ("token", token), ("mtype", mtype),
            ("mid", 900L), ("file", file), ("attrs", attrs));

    [Fact]
    public void A_signed_voice_file_is_stored_and_pushed_with_its_body_and_attributes()
    {
        var (sender, _) = fixture.Login(1);
        var (receiver, _) = fixture.Login(2);
        using (sender)
        using (receiver)
        {
            var (token, endpoint) = Token(sender, "sendfile", "to", 2);
            Assert.Equal(fixture.Service.FileGateEndpoint, endpoint);
            Assert.NotEqual(fixture.Service.Endpoint, endpoint);
            // This client never logs in at the gate; its sends rest on the token and the sign.
            using var gate = new TestClient(endpoint);
            string attrs = Attrs(SignOf(content, token), Voice(), new Dictionary<string, object?> { ["k"] = "v" });

            Assert.False(SendFile(gate, "sendfile", "to", 2, 1, token, 41, content, attrs).IsException);

            var push = receiver.WaitPush("pushmsg");
            Assert.Equal((byte)41, push.WantByte("mtype"));
            Assert.Equal(900L, push.WantLong("mid"));
            // The attributes must arrive as the same string, not parsed and written again with
            // other spacing or order.
            Assert.Equal(attrs, push.WantString("attrs"));
            var body = Json.ParseObject(push.WantString("msg"));
            // Comparing the keys as a sequence fixes their order as well as their names.
            Assert.Equal(["url", "size", "surl"], body.Keys);
            Assert.Equal((long)content.Length, body["size"]);
            string url = (string)body["url"]!;
            // The address in the push is also the key under which the service stores the file, and
            // getfile below takes it as it stands.
            Assert.Equal(content, fixture.Service.Files.Get(url));
            Assert.Equal(content, gate.Call("getfile", ("url", url)).Want("file"));

            // A token is good for one send.
            Assert.Equal(ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN,
                SendFile(gate, "sendfile", "to", 2, 1, token, 41, content, attrs).ErrorCode());
            // Neither the accepted send nor the refused one may leave a gate session logged in.
            Assert.DoesNotContain(fixture.Service.FileGateSessions, session => session.IsLoggedIn);
        }
    }

    [Fact]
    public void A_group_file_reaches_the_other_members_and_an_image_gets_its_second_address()
    {
        // The members are set before the token is requested, because filetoken refuses a group
        // that the sender does not belong to.
        fixture.Service.State.SetGroupMembers(ServiceFixture.PID, 500, [1, 2]);
        var (sender, _) = fixture.Login(1);
        var (member, _) = fixture.Login(2);
        using (sender)
        using (member)
        {
            var (token, endpoint) = Token(sender, "sendgroupfile", "gid", 500);
            using var gate = new TestClient(endpoint);
            var attrs = Attrs(SignOf(content, token), new Dictionary<string, object?> { ["filename"] = "a.png", ["ext"] = "png" });
            Assert.False(SendFile(gate, "sendgroupfile", "gid", 500, 1, token, 40, content, attrs).IsException);

            var body = Json.ParseObject(member.WaitPush("pushgroupmsg").WantString("msg"));
            // For this image of type 40 the second address is the same as the first.
            Assert.Equal(body["url"], body["surl"]);
        }
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case there would
    /// send a valid file, so both lists must be changed together.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "wrong sign", ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN },
        { "wrong token", ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN },
        { "token of another target", ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN },
        { "token of another sender", ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN },
        { "expired token", ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN },
        { "attrs not JSON", ServiceErrors.ATTRS_WITHOUT_SIGN_OR_EXT },
        { "no vqm", ServiceErrors.ATTRS_WITHOUT_SIGN_OR_EXT },
        { "no sign", ServiceErrors.ATTRS_WITHOUT_SIGN_OR_EXT },
        { "type 39", ServiceErrors.INVALID_FILE_MTYPE },
        { "type 51", ServiceErrors.INVALID_FILE_MTYPE },
        { "voice as type 42", ServiceErrors.INVALID_FILE_MTYPE },
        { "voice without lang", ServiceErrors.INVALID_PARAMETER },
        { "voice duration as text", ServiceErrors.INVALID_PARAMETER },
        { "filename a number", ServiceErrors.INVALID_PARAMETER },
        { "empty file", ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN },
        { "file as text", ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN },
        { "file too large", ServiceErrors.LARGE_FILE_OR_ATTRS },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Files_that_do_not_check_out_are_refused_and_not_routed(string fault, int code)
    {
        var (sender, _) = fixture.Login(1);
        using (sender)
        {
            var (token, endpoint) = Token(sender, "sendfile", "to", 2);
            byte[] file = content;
            long to = 2;
            long from = 1;
            byte mtype = 41;
            // What is sent is kept apart from what is signed, so a case can send text or an empty
            // array while file still holds the content.
            object? sent = file;
            var voice = Voice();
            // Stays null unless a case supplies its own text. The normal attributes are built
            // after the switch, so that they take in changes to token, file and voice.
            string? attrs = null;
            switch (fault)
            {
                case "wrong sign": attrs = Attrs(SignOf([.. content, 0], token), voice); break;
                // The replacement has the same length, and the sign below is made with it, so the
                // sign fits and only the token itself is unknown.
                case "wrong token": token = new string('0', token.Length); break;
                // The token was issued to user 1 for target 2, so this case changes only the
                // target and the next only the sender.
                case "token of another target": to = 3; break;
                case "token of another sender": from = 3; break;
                // The clock moves by exactly the token's lifetime, so a token must already count
                // as expired at that moment and not just after it.
                case "expired token": fixture.Clock.Advance(TimeSpan.FromSeconds(fixture.Service.Settings.FileTokenSeconds)); break;
                case "attrs not JSON": attrs = "{vqm"; break;
                case "no vqm": attrs = "{\"custom\":\"\"}"; break;
                case "no sign": attrs = "{\"vqm\":{\"type\":\"audiomsg\"},\"custom\":\"\"}"; break;
                case "type 39": mtype = 39; break;
                case "type 51": mtype = 51; break;
                // The type is refused here because the attributes describe a voice message, which
                // the first test sends as type 41.
                case "voice as type 42": mtype = 42; break;
                case "voice without lang": voice.Remove("lang"); break;
                case "voice duration as text": voice["duration"] = "2500"; break;
                case "filename a number": voice["filename"] = 5L; break;
                case "empty file": sent = Array.Empty<byte>(); break;
                case "file as text": sent = "bytes"; break;
                // One byte over the limit. The sign is made from the same array, so the size is
                // the only thing wrong.
                case "file too large": sent = file = new byte[fixture.Service.Settings.MaxFileBytes + 1]; break;
            }
            attrs ??= Attrs(SignOf(file, token), voice);

            // Connected after the clock moved, so that only the token's expiry is tried, not the gate's deadlines.
            using var gate = new TestClient(endpoint);
            Assert.Equal(code, SendFile(gate, "sendfile", "to", to, from, token, mtype, sent, attrs).ErrorCode());
            // A refused file must leave no trace, neither in the file store nor as a message.
            Assert.Equal(0, fixture.Service.Files.Count);
            Assert.Empty(fixture.Service.State.Messages(_ => true));
        }
    }

    [Fact]
    public void Tokens_are_refused_for_unknown_commands_and_groups_the_sender_is_not_in()
    {
        var (sender, _) = fixture.Login(1);
        using (sender)
        {
            // Here the command is at fault, as sendmsg sends no file; the target is one that
            // sendfile accepts.
            Assert.Equal(ServiceErrors.INVALID_PARAMETER, sender.Call("filetoken", ("cmd", "sendmsg"), ("to", 2L)).ErrorCode());
            // No members were set for group 500 in this test, so the sender cannot be one.
            Assert.Equal(ServiceErrors.NOT_GROUP_MEMBER, sender.Call("filetoken", ("cmd", "sendgroupfile"), ("gid", 500L)).ErrorCode());
            Assert.Equal(ServiceErrors.INVALID_PARAMETER, sender.Call("filetoken", ("cmd", "sendroomfile"), ("to", 2L)).ErrorCode());
        }
        // Connected but not logged in. The same request succeeds for a logged-in user, so only the
        // login is missing.
        using var stranger = fixture.Connect();
        Assert.Equal(ServiceErrors.UNAUTHORIZED, stranger.Call("filetoken", ("cmd", "sendfile"), ("to", 2L)).ErrorCode());
    }
}
