/*
 * Runs file and voice sends through a client against FileGateRig, which answers the quests and
 * keeps what reached it: the quests in order and the endpoints connected to. A successful send
 * asks for a token, connects to the endpoint named in the answer, or takes the client cached for
 * it, and then sends the file quest there. The tests change one stage of that path and check the
 * code, the id, the number of callbacks and which quests still went out. Rig answers, maps and
 * clock hooks must be set before the send starts, because the send reads them on its way. FileSend
 * hides whether the synchronous or the asynchronous form was used.
 */
using com.zorv.common;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Messaging.Tests.Operations;
using CoreErrors = com.zorv.ErrorCode;

namespace Zorv.Messaging.Tests.Files;

public sealed class FileSendTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so quests, connections and
    /// cached clients of one case cannot leak into the next through this field.
    /// </summary>
    private readonly FileGateRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Gives 3 targets x voice or file x synchronous or asynchronous = 12 cases. A value added to
    /// Target gets its cases here by itself, but the default arms in FileSend would send it as a
    /// room voice message until they are extended.
    /// </summary>
    public static TheoryData<Target, bool, bool> AllForms()
    {
        var forms = new TheoryData<Target, bool, bool>();
        foreach (var target in Enum.GetValues<Target>())
        {
            foreach (bool voice in new[] { false, true })
            {
                forms.Add(target, voice, false);
                forms.Add(target, voice, true);
            }
        }
        return forms;
    }

    /// <summary>
    /// The value is the Sync argument of FileSend: false runs the asynchronous form, true the
    /// synchronous one.
    /// </summary>
    public static TheoryData<bool> BothForms => new() { false, true };

    /// <summary>
    /// Keeps the order of the payload, so comparing the result with a list checks the order of the
    /// keys as well as their names. A key that is not a string fails the cast.
    /// </summary>
    private static string[] Keys(Message message) => [.. message.Payload.Keys.Cast<string>()];

    /// <summary>
    /// Follows one successful send from the token quest to the fields of the file quest, including
    /// the signature that ties the two together.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllForms))]
    public void Every_form_asks_for_a_token_then_sends_the_signed_file_to_the_file_gate(Target target, bool voice, bool sync)
    {
        var send = new FileSend(target, voice, sync) { Attrs = "{\"k\":\"v\"}" };
        var (id, code) = send.Run(rig.Client);

        Assert.Equal(0, code);
        var (idKey, method) = send.Names;
        // The token quest must come first: the file quest carries the token from its answer.
        var (token, file) = (rig.Quests[0], rig.Quests[1]);
        Assert.Equal("filetoken", token.Method);
        Assert.Equal(["cmd", idKey], Keys(token));
        // The token is asked for one method and one recipient, the same pair the file quest uses
        // afterwards.
        Assert.Equal((method, FileSend.XID), (token.WantString("cmd"), token.WantLong(idKey)));

        Assert.Equal(method, file.Method);
        Assert.Equal([idKey, "pid", "from", "token", "mtype", "mid", "file", "attrs"], Keys(file));
        // The mid in the quest must be the id handed back to the caller, or the caller could not
        // match its message later.
        Assert.Equal((FileSend.XID, FileGateRig.PID, FileGateRig.UID, FileGateRig.TOKEN, id),
            (file.WantLong(idKey), file.WantLong("pid"), file.WantLong("from"), file.WantString("token"), file.WantLong("mid")));
        Assert.Equal(voice ? 41 : 40, file.WantByte("mtype"));
        Assert.Equal(FileSend.content, file.Want("file"));

        var attrs = Json.ParseObject(file.WantString("attrs"));
        var own = (Dictionary<string, object?>)attrs["vqm"]!;
        // The signature is computed again here from its parts: the MD5 text of the content, a
        // colon and the token, hashed once more. A change to the content or to the token therefore
        // changes the sign.
        string sign = VQMClient.GetMD5(VQMClient.GetMD5(FileSend.content, false) + ":" + FileGateRig.TOKEN, false);
        // A voice message describes its audio and has no filename or ext. The order of the keys is
        // compared too.
        string[] keys = voice ? ["type", "codec", "srate", "lang", "duration", "sign"] : ["sign", "filename", "ext"];
        Assert.Equal(keys, own.Keys);
        Assert.Equal(sign, own["sign"]);
        // The extension is what follows the last dot: photo.final.jpg gives jpg, not final.jpg,
        // and the filename stays whole.
        if (!voice)
        {
            Assert.Equal(("photo.final.jpg", "jpg"), (own["filename"], own["ext"]));
        }
        // The caller's attributes go in as JSON text and come out as an object under custom,
        // beside the client's own entries under vqm, so neither can overwrite the other.
        Assert.Equal(new Dictionary<string, object?> { ["k"] = "v" }, attrs["custom"]);
        Assert.NotEqual(0, id);
    }

    /// <summary>
    /// Columns are type, content, voice, expected code and the text recorded, where null means
    /// nothing is recorded. 39 and 51 are the nearest values outside the range 40 to 50. In the
    /// voice row the type has no effect, because the voice forms pass on the audio and not Type.
    /// </summary>
    public static TheoryData<MessageType, byte[]?, bool, int, string?> Refusals => new()
    {
        { (MessageType)39, FileSend.content, false, ErrorCode.VQM_EC_INVALID_MTYPE, "Send file require mtype between [40, 50], current mtype is 39" },
        { (MessageType)51, FileSend.content, false, ErrorCode.VQM_EC_INVALID_MTYPE, "Send file require mtype between [40, 50], current mtype is 51" },
        { MessageType.NormalFile, null, false, ErrorCode.VQM_EC_INVALID_PARAMETER, null },
        { MessageType.NormalFile, [], false, ErrorCode.VQM_EC_INVALID_PARAMETER, null },
        // A voice message recorded without a codec has no audio.
        { MessageType.AudioFile, null, true, ErrorCode.VQM_EC_INVALID_PARAMETER, null },
    };

    /// <summary>
    /// Makes the same refused send three times, so a text that is recorded at all must be recorded
    /// three times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_wrong_type_or_no_content_is_refused_before_any_quest(MessageType type, byte[]? content, bool voice, int refusal,
        string? recorded)
    {
        var send = new FileSend(Target.Group, voice, Sync: false) { Type = type, Content = content };

        // Asynchronous, quiet: false and no callback at all.
        var quiet = new Outcomes();
        // RunAsync is called directly because Run asserts that the send was accepted.
        Assert.False(send.RunAsync(rig.Client, quiet.Callback));
        // Asynchronous, with the trigger: false and the callback once, from the pool.
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        var triggered = new Outcomes();
        Assert.False(send.RunAsync(rig.Client, triggered.Callback));
        Assert.Equal((0, refusal), triggered.First());
        // Synchronous.
        Assert.Equal(refusal, send.RunSync(rig.Client, out long id));
        Assert.Equal(0, id);

        // The callbacks are counted after the drain, so that one still on its way is not missed.
        rig.Drain();
        Assert.Empty(quiet.Calls);
        Assert.Single(triggered.Calls);
        // Not even a token was asked for: the arguments are checked before the network is used.
        Assert.Empty(rig.Quests);
        Assert.Equal(recorded == null ? [] : new[] { recorded, recorded, recorded }, rig.Recorder.Entries.Select(r => r.Message));
    }

    /// <summary>
    /// Closes the client first and expects the same code from the callback and from the synchronous
    /// return value.
    /// </summary>
    [Fact]
    public void A_client_that_is_not_logged_in_refuses_with_20012()
    {
        rig.Client.Close();
        var send = new FileSend(Target.User, Voice: false, Sync: false);
        // Without this setting the asynchronous form would just return false, and there would be
        // no callback to read the code from.
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        var outcomes = new Outcomes();
        Assert.False(send.RunAsync(rig.Client, outcomes.Callback));
        Assert.Equal((0, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION), outcomes.First());
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, send.RunSync(rig.Client, out _));
    }

    /// <summary>
    /// Pairs 13 answer shapes with both forms, 26 cases. A token or endpoint that is missing or of
    /// the wrong type, and an error without a code, give the invalid package code. An endpoint that
    /// is nil or text that cannot be connected to gives the invalid connection code, so nil counts
    /// differently for the token and for the endpoint.
    /// </summary>
    public static TheoryData<string, bool, int> TokenAnswers()
    {
        var table = new TheoryData<string, bool, int>();
        foreach (bool sync in new[] { false, true })
        {
            table.Add("error 200999", sync, 200999);
            table.Add("error without code", sync, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE);
            table.Add("no token", sync, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE);
            table.Add("nil token", sync, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE);
            table.Add("no endpoint", sync, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE);
            table.Add("map endpoint", sync, CoreErrors.ZORV_EC_CORE_INVALID_PACKAGE);
            table.Add("nil endpoint", sync, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            table.Add("empty endpoint", sync, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            table.Add("endpoint of 1.9 million characters", sync, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            table.Add("endpoint without colon", sync, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            table.Add("port not a number", sync, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            table.Add("port too large", sync, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
            table.Add("no host", sync, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION);
        }
        return table;
    }

    /// <summary>
    /// Builds the answer when the quest arrives, since an answer needs the quest it belongs to; the
    /// table can therefore hold names only. The names must match the table exactly: the last arm
    /// stands for "no host", and a misspelt name would end there unnoticed.
    /// </summary>
    private static Answer TokenAnswer(string shape, Quest quest) => shape switch
    {
        "error 200999" => Answers.Error(quest, ("code", 200999), ("ex", "no")),
        "error without code" => Answers.Error(quest, ("ex", "no")),
        "no token" => Answers.Ok(quest, ("endpoint", "127.0.0.1:1")),
        "nil token" => Answers.Ok(quest, ("token", null), ("endpoint", "127.0.0.1:1")),
        "no endpoint" => Answers.Ok(quest, ("token", "t")),
        "map endpoint" => Answers.Ok(quest, ("token", "t"), ("endpoint", new Dictionary<object, object?> { ["a"] = 1 })),
        "nil endpoint" => Answers.Ok(quest, ("token", "t"), ("endpoint", null)),
        "empty endpoint" => Answers.Ok(quest, ("token", "t"), ("endpoint", "")),
        "endpoint of 1.9 million characters" => Answers.Ok(quest, ("token", "t"), ("endpoint", new string('a', 1_900_000) + ":9000")),
        "endpoint without colon" => Answers.Ok(quest, ("token", "t"), ("endpoint", "files.example")),
        "port not a number" => Answers.Ok(quest, ("token", "t"), ("endpoint", "127.0.0.1:abc")),
        "port too large" => Answers.Ok(quest, ("token", "t"), ("endpoint", "127.0.0.1:99999")),
        _ => Answers.Ok(quest, ("token", "t"), ("endpoint", ":9000")),
    };

    [Theory]
    [MemberData(nameof(TokenAnswers))]
    public void A_token_answer_of_any_shape_ends_the_send_once_with_a_clear_code(string shape, bool sync, int expected)
    {
        rig.TokenAnswer = quest => TokenAnswer(shape, quest);
        var outcomes = new Outcomes();
        // A send that fails at the token reports id 0 in both forms.
        Assert.Equal((0L, expected), new FileSend(Target.Room, Voice: false, sync).Run(rig.Client, outcomes));
        rig.Drain();
        // Run does not use outcomes in the synchronous form, so 0 is certain there; the check that
        // matters is the single callback of the asynchronous form.
        Assert.Equal(sync ? 0 : 1, outcomes.Calls.Length);
        // No file quest may follow a token answer that cannot be used.
        Assert.Equal(["filetoken"], rig.Quests.Select(q => q.Method));
        // What the client records about the answer quotes none of its texts whole.
        Assert.True(rig.Recorder.Texts.Sum(t => t.Length) < 10_000);
    }

    /// <summary>
    /// A budget of 0 does not stop the token quest. The send ends after its answer, before any file
    /// quest.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_budget_of_0_gets_its_token_and_then_ends_with_20003(bool sync)
    {
        var outcomes = new Outcomes();
        Assert.Equal((0L, CoreErrors.ZORV_EC_CORE_TIMEOUT), new FileSend(Target.User, Voice: true, sync) { Timeout = 0 }.Run(rig.Client, outcomes));
        rig.Drain();
        Assert.Equal(["filetoken"], rig.Quests.Select(q => q.Method));
        Assert.Equal(sync ? 0 : 1, outcomes.Calls.Length);
    }

    /// <summary>
    /// A remainder of 0 counts as used up: 3 seconds of 3 time out, while 3 of 4 leave one second
    /// and succeed.
    /// </summary>
    public static TheoryData<bool, int, int, int, int> BudgetSteps()
    {
        var table = new TheoryData<bool, int, int, int, int>();
        foreach (bool sync in new[] { false, true })
        {
            // Seconds the token answer takes, seconds the connection takes, the budget, the outcome.
            table.Add(sync, 0, 3, 3, CoreErrors.ZORV_EC_CORE_TIMEOUT);
            table.Add(sync, 0, 3, 4, 0);
            // Each step is charged once: 2 + 2 seconds of 5 leave one for the file quest.
            table.Add(sync, 2, 2, 4, CoreErrors.ZORV_EC_CORE_TIMEOUT);
            // Charging the token time twice would make 2 + 2 + 2 = 6 seconds, more than the 5
            // allowed, and this row would fail.
            table.Add(sync, 2, 2, 5, 0);
        }
        return table;
    }

    [Theory]
    [MemberData(nameof(BudgetSteps))]
    public void Time_spent_on_the_token_and_the_connection_is_charged_to_the_one_budget_once(bool sync, int tokenSeconds,
        int connectSeconds, int timeout, int expected)
    {
        // The clock moves inside the answer, so the time passes while the token quest is open,
        // without any real waiting.
        rig.TokenAnswer = quest =>
        {
            rig.Clock.Advance(TimeSpan.FromSeconds(tokenSeconds));
            return Answers.Ok(quest, ("token", FileGateRig.TOKEN), ("endpoint", rig.Peer.Endpoint));
        };
        // Moves the clock before the connection is made, which charges these seconds to the
        // connection step.
        rig.BeforeConnect = () => rig.Clock.Advance(TimeSpan.FromSeconds(connectSeconds));
        Assert.Equal(expected, new FileSend(Target.User, Voice: false, sync) { Timeout = timeout }.Run(rig.Client).Code);
        // Success needs the token quest and the file quest; after a timeout the file quest must
        // not have left.
        Assert.Equal(expected == 0 ? 2 : 1, rig.Quests.Length);
    }

    /// <summary>
    /// Uses 3 of 10 seconds on the token and then leaves the file quest unanswered, so the moment
    /// of the timeout shows which budget the file quest was given.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothForms))]
    public void The_file_quest_waits_only_for_what_is_left_of_the_budget(bool sync)
    {
        using var tokenHeld = new ManualResetEventSlim(false);
        // Holds the token answer until the test lets it go, so that the engine seconds below fall
        // between the token quest and its answer. The bounded wait keeps a broken test from
        // hanging.
        rig.TokenAnswer = quest =>
        {
            Assert.True(tokenHeld.Wait(Bound.Wait));
            return Answers.Ok(quest, ("token", FileGateRig.TOKEN), ("endpoint", rig.Peer.Endpoint));
        };
        // A null answer means no reply, so the file quest can end by its timeout.
        rig.FileAnswer = _ => null;
        var send = new FileSend(Target.User, Voice: false, sync) { Timeout = 10 };
        var outcomes = new Outcomes();
        // Run comes back when the send has a result, so it needs its own task while the test moves
        // the time.
        var sent = Task.Run(() => send.Run(rig.Client, outcomes));
        // The seconds must not start before the token quest has arrived, or they would not count
        // against it.
        rig.WaitForQuests(1);
        for (int i = 0; i < 3; i++)
        {
            rig.EngineSecond();
        }
        tokenHeld.Set();
        rig.WaitForQuests(2);
        // 7 of the 10 seconds are left when the file quest goes: it has not timed out 6 seconds later, and has 3 seconds after that.
        for (int i = 0; i < 6; i++)
        {
            rig.EngineSecond();
        }
        Assert.False(sent.IsCompleted);
        Assert.Empty(outcomes.Calls);
        // This makes 9 seconds since the file quest went. With the 7 that were left it must have
        // ended by now; with a fresh 10 it would still be waiting.
        for (int i = 0; i < 3; i++)
        {
            rig.EngineSecond();
        }
        var (id, code) = Bound.Result(sent);
        // The id is compared for the asynchronous form only; for the synchronous form it is
        // replaced by 0, as that form may hand back the id it sent.
        Assert.Equal((0L, CoreErrors.ZORV_EC_CORE_TIMEOUT), (sync ? 0 : id, code));
    }

    /// <summary>
    /// Breaks the connection between two sends. The second must go through the same client without
    /// the first file being sent again.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_cached_client_that_reconnects_carries_only_the_new_file_and_each_callback_comes_once(bool sync)
    {
        var first = new Outcomes();
        Assert.Equal(0, new FileSend(Target.User, Voice: false, sync).Run(rig.Client, first).Code);
        var cached = rig.Center.FecthFileGateClient(rig.Peer.Endpoint)!;
        rig.FileGateConnections.Single().Close();
        // Closing at the gate reaches the client a little later. Sending before it has noticed
        // would test a dying connection instead of a reconnect.
        Assert.True(SpinWait.SpinUntil(() => !cached.IsConnected(), Bound.Wait));

        var second = new Outcomes();
        Assert.Equal(0, new FileSend(Target.Group, Voice: true, sync).Run(rig.Client, second).Code);
        rig.Drain();
        Assert.Equal(["filetoken", "sendfile", "filetoken", "sendgroupfile"], rig.Quests.Select(q => q.Method));
        Assert.Equal(sync ? 0 : 1, first.Calls.Length);
        Assert.Equal(sync ? 0 : 1, second.Calls.Length);
        // One endpoint connected to by way of the rig, but two connections at the gate: the cached
        // client reconnected itself and no second client was made.
        Assert.Equal([rig.Peer.Endpoint], rig.Connected);
        Assert.Equal(2, rig.FileGateConnections.Length);
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public void An_error_answer_to_the_file_quest_is_passed_through(bool sync)
    {
        rig.FileAnswer = quest => Answers.Error(quest, ("code", ErrorCode.VQM_EC_INVALID_FILE_OR_SIGN_OR_TOKEN), ("ex", "bad sign"));
        var (id, code) = new FileSend(Target.Group, Voice: false, sync).Run(rig.Client);
        Assert.Equal(ErrorCode.VQM_EC_INVALID_FILE_OR_SIGN_OR_TOKEN, code);
        // The synchronous form keeps the id it sent; the callback reports 0.
        Assert.Equal(sync ? rig.Quests[1].WantLong("mid") : 0, id);
    }

    /// <summary>
    /// The two sends differ in target and in kind, so the client is shared by endpoint and not by
    /// who the file is for.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_second_send_to_the_same_file_gate_reuses_the_cached_client(bool sync)
    {
        Assert.Equal(0, new FileSend(Target.User, Voice: false, sync).Run(rig.Client).Code);
        Assert.Equal(0, new FileSend(Target.Group, Voice: true, sync).Run(rig.Client).Code);
        Assert.Equal([rig.Peer.Endpoint], rig.Connected);
        Assert.NotNull(rig.Center.FecthFileGateClient(rig.Peer.Endpoint));
    }

    /// <summary>
    /// An exception from the caller's callback must not be taken for a failed send, which would
    /// report a second time or drop a working client from the cache.
    /// </summary>
    [Fact]
    public void A_success_callback_that_throws_is_not_called_again_and_the_client_stays_cached()
    {
        int calls = 0;
        Assert.True(new FileSend(Target.User, Voice: false, Sync: false).RunAsync(rig.Client, (id, code) =>
        {
            Interlocked.Increment(ref calls);
            throw new InvalidOperationException("game bug");
        }));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) > 0, Bound.Wait));
        // The first call has been seen; draining gives a wrong second call the time to show up
        // before the count is read.
        rig.Drain();
        Assert.Equal(1, calls);
        Assert.NotNull(rig.Center.FecthFileGateClient(rig.Peer.Endpoint));
    }

    /// <summary>
    /// Fills the cache with one good send, then tries the cached client without budget and after it
    /// was closed.
    /// </summary>
    [Fact]
    public void A_cached_client_that_cannot_take_the_quest_or_has_no_budget_left_reports_once()
    {
        // With reconnecting off, the client closed further down stays unable to take a quest.
        rig.AutoConnect = false;
        Assert.Equal(0, new FileSend(Target.User, Voice: false, Sync: false).Run(rig.Client).Code);
        Assert.Equal((0L, CoreErrors.ZORV_EC_CORE_TIMEOUT), new FileSend(Target.User, Voice: false, Sync: false) { Timeout = 0 }.Run(rig.Client));

        rig.Center.FecthFileGateClient(rig.Peer.Endpoint)!.Close();
        var outcomes = new Outcomes();
        Assert.Equal((0L, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION), new FileSend(Target.User, Voice: false, Sync: false).Run(rig.Client, outcomes));
        rig.Drain();
        Assert.Single(outcomes.Calls);
        // The closed client was not replaced by a new connection; the send simply failed.
        Assert.Equal([rig.Peer.Endpoint], rig.Connected);
    }

    /// <summary>
    /// Answers token quests with the given endpoint, which lets a test choose the address the
    /// client tries first.
    /// </summary>
    private void TokenFor(string endpoint) => rig.TokenAnswer = quest => Answers.Ok(quest, ("token", "t"), ("endpoint", endpoint));

    /// <summary>
    /// The first address refuses and its NAT64 form leads to the gate. 10.0 becomes a00 and 0.7
    /// becomes 7 in hexadecimal, hence 64:ff9b::a00:7.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothForms))]
    public void A_failed_connection_is_retried_once_at_the_nat64_form_and_cached_under_the_token_endpoint(bool sync)
    {
        TokenFor("10.0.0.7:9000");
        // Map leads an address the client asks for to a real local one, while Connected still
        // lists the address asked for.
        rig.Map["10.0.0.7:9000"] = FileGateRig.RefusedEndpoint();
        rig.Map["64:ff9b::a00:7:9000"] = rig.Peer.Endpoint;
        var send = new FileSend(Target.Room, Voice: true, sync);

        Assert.Equal(0, send.Run(rig.Client).Code);
        Assert.Equal(["10.0.0.7:9000", "64:ff9b::a00:7:9000"], rig.Connected);
        // The key is the endpoint from the token and not the form that worked, because the next
        // token answer names that endpoint again.
        Assert.NotNull(rig.Center.FecthFileGateClient("10.0.0.7:9000"));
        // Within the holding time the next send takes the cached client: no connection, no retry.
        Assert.Equal(0, send.Run(rig.Client).Code);
        Assert.Equal(2, rig.Connected.Length);
    }

    [Fact]
    public void The_synchronous_nat64_retry_is_not_made_once_the_budget_is_used_up()
    {
        TokenFor("10.0.0.7:9000");
        rig.Map["10.0.0.7:9000"] = FileGateRig.RefusedEndpoint();
        rig.Map["64:ff9b::a00:7:9000"] = rig.Peer.Endpoint;
        // The first attempt uses all 3 seconds, so the result is a timeout and not the refused
        // connection.
        rig.BeforeConnect = () => rig.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(CoreErrors.ZORV_EC_CORE_TIMEOUT, new FileSend(Target.User, Voice: false, Sync: true) { Timeout = 3 }.RunSync(rig.Client, out _));
        Assert.Equal(["10.0.0.7:9000"], rig.Connected);
    }

    /// <summary>
    /// One host name, which has no NAT64 form, and one IPv4 address, which has one.
    /// </summary>
    public static TheoryData<string, bool> FailedConnections()
    {
        var table = new TheoryData<string, bool>();
        foreach (bool sync in new[] { false, true })
        {
            table.Add("files.example:9000", sync);
            table.Add("10.0.0.7:9000", sync);
        }
        return table;
    }

    [Theory]
    [MemberData(nameof(FailedConnections))]
    public void A_host_name_is_not_retried_and_a_failed_retry_is_not_tried_again(string endpoint, bool sync)
    {
        TokenFor(endpoint);
        rig.Map[endpoint] = FileGateRig.RefusedEndpoint();
        // Matters for the IPv4 rows, where the retry must fail as well; a host name does not get
        // this far.
        rig.Map["64:ff9b::a00:7:9000"] = FileGateRig.RefusedEndpoint();
        var outcomes = new Outcomes();

        Assert.Equal((0L, CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION), new FileSend(Target.User, Voice: false, sync).Run(rig.Client, outcomes));
        rig.Drain();
        Assert.Equal(endpoint.StartsWith("10.", StringComparison.Ordinal) ? [endpoint, "64:ff9b::a00:7:9000"] : new[] { endpoint }, rig.Connected);
        Assert.Equal(sync ? 0 : 1, outcomes.Calls.Length);
        // A client that could not connect must not stay in the cache, where the next send would
        // pick it up.
        Assert.Null(rig.Center.FecthFileGateClient(endpoint));
    }
}
