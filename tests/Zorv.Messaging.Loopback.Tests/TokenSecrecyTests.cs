/*
 * Sends five different tokens through logins that are refused, unanswered, accepted with a
 * throwing callback, unable to connect, or answered with a malformed error. Client texts, records
 * and console output are gathered along the way and searched for the tokens at the end.
 */
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Service.Methods;

namespace Zorv.Messaging.Loopback.Tests;

/// <summary>A login token reaches the service and nothing else: no record, exception text, ToString or console line.</summary>
public class TokenSecrecyTests
{
    [Fact]
    public void No_text_of_failing_and_succeeding_logins_holds_a_token()
    {
        using var rig = new ServiceRig();
        var texts = new List<string>();
        var console = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        // The console is process-wide, so both writers are put back in the finally block, before
        // the captured text is searched.
        Console.SetOut(console);
        Console.SetError(console);
        string[] secrets = ["Wr0ng-S3cret-aa11", "N0Answer-S3cret-bb22", ServiceRig.TokenOf(1), ServiceRig.TokenOf(2), "Peer-S3cret-cc33"];
        try
        {
            var client = rig.NewClient(1, new GameProcessor());
            texts.Add(client.ToString()!);
            Assert.NotEqual(0, client.LoginWithin(out _, secrets[0], new Dictionary<string, string> { ["k"] = "v" }, TranslateLanguage.en));

            rig.Service.Faults.Set("auth", Fault.Never, times: 1);
            var probe = new AuthProbe();
            client.Login(probe.Callback, secrets[1], 2);
            // The refused login already sent one auth on this connection, so the pending one is
            // the second.
            Assert.NotNull(rig.Service.WaitForSession(_ => true, Bound.Wait)!.WaitForQuest("auth", Bound.Wait, skip: 1));
            // The login was given 2 seconds, which two engine seconds use up.
            rig.EngineSecond();
            rig.EngineSecond();
            Assert.False(probe.Wait().Ok);

            // The callback throws so that whatever is written about a game's exception is searched
            // too.
            client.Login((_, _, _, _) => throw new InvalidOperationException("game callback failed"), secrets[2]);
            Assert.Equal(0, client.LoginWithin(out _, secrets[2]));
            texts.Add(client.ToString()!);
            client.Close();

            var refused = rig.NewClient(2, endpoint: ServiceRig.RefusingEndpoint());
            Assert.NotEqual(0, refused.LoginWithin(out _, secrets[3]));

            using var peer = LoopbackPeer.Start();
            peer.Answer("auth", quest => new Answer(quest.SeqNum, true, new Dictionary<object, object?> { ["ex"] = "bad" }));
            var odd = rig.NewClient(3, endpoint: peer.Endpoint);
            Assert.NotEqual(0, odd.LoginWithin(out _, secrets[4]));
            texts.Add(odd.ToString()!);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        texts.AddRange(rig.Recorder.Texts);
        texts.Add(console.ToString());
        // Without any record the search below would pass while proving nothing.
        Assert.NotEmpty(rig.Recorder.Texts);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(texts, t => t.Contains(secret, StringComparison.Ordinal));
        }
    }
}
