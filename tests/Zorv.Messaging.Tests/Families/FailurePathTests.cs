/*
 * Checks what callers get when an operation cannot succeed: no login, no answer in time, or an
 * argument refused on the client's side. Calls go through delegates that turn each result shape
 * into an array, with the code last for callbacks and beside it for the synchronous form. A client
 * without a login also makes the order of checks visible, since a bad argument has to be reported
 * ahead of the missing connection. One more test reads the default time-outs by reflection,
 * without a client.
 */
using System.Reflection;
using com.zorv;
using CoreErrors = com.zorv.ErrorCode;
using com.zorv.vqm;
using Zorv.Messaging.Tests.Operations;

namespace Zorv.Messaging.Tests.Families;

/// <summary>The failure paths of each result shape: not logged in with the trigger setting off and on, and no answer
/// within the time-out.</summary>
public sealed class FailurePathTests : IDisposable
{
    /// <summary>
    /// Left null by the test that works on method signatures alone; the others choose whether their
    /// client logs in.
    /// </summary>
    private PeerClient? fixture;

    /// <summary>
    /// The setting is static and outlives the test, so it goes back to false here, even after a
    /// failed assertion. Left on, it would change what refused calls do in later tests.
    /// </summary>
    public void Dispose()
    {
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = false;
        fixture?.Dispose();
    }

    /// <summary>One call per result shape, with what a failure hands over in each form.</summary>
    public static TheoryData<string, Func<VQMClient, Action<object?[]>, bool>, Func<VQMClient, (int, object?[])>, object?[], object?[]> Shapes => new()
    {
        { "no results", (c, r) => c.AddFriends(e => r([e]), []), c => (c.AddFriends([]), []), [], [] },
        { "one set", (c, r) => c.GetUserRooms((a, e) => r([a, e])), c => (c.GetUserRooms(out var a), [a]), [null], [null] },
        { "two maps", (c, r) => c.GetGroupUnread((a, b, e) => r([a, b, e]), [1]), c => (c.GetGroupUnread(out var a, out var b, [1]), [a, b]), [null, null], [null, null] },
        { "counts only", (c, r) => c.GetP2PUnread((a, e) => r([a, e]), [1], 5), c => (c.GetP2PUnread(out var a, [1], 5), [a]), [null], [null] },
        { "two counts", (c, r) => c.GetGroupCount((a, b, e) => r([a, b, e]), 1), c => (c.GetGroupCount(out int a, out int b, 1), [a, b]), [0, 0], [0, 0] },
        { "whole message", (c, r) => c.GetChat((m, e) => r([m, e]), 1, 2, 3, MessageCategory.P2PMessage),
            c => (c.GetChat(out var m, 1, 2, 3, MessageCategory.P2PMessage), [m]), [null], [null] },
        { "record", (c, r) => c.AudioCheck((m, e) => r([m, e]), "u", "en"), c => (c.AudioCheck(out var m, "u", "en"), [m]),
            [new CheckResult()], [new CheckResult()] },
        { "empty texts", (c, r) => c.SpeechToText((a, b, e) => r([a, b, e]), [1], "en"), c => (c.SpeechToText(out var a, out var b, [1], "en"), [a, b]),
            ["", ""], ["", ""] },
        { "empty text", (c, r) => c.GetRoomPublicInfo((a, e) => r([a, e]), 6), c => (c.GetRoomPublicInfo(out var a, 6), [a]), [""], [""] },
        { "text and list", (c, r) => c.Profanity((a, b, e) => r([a, b, e]), "x"), c => (c.Profanity(out var a, out var b, "x"), [a, b]), ["", null], ["", null] },
        { "group info", (c, r) => c.GetGroupInfo((a, b, e) => r([a, b, e]), 5), c => (c.GetGroupInfo(out var a, out var b, 5), [a, b]), [null, null], [null, null] },
        { "room info", (c, r) => c.GetRoomInfo((a, b, e) => r([a, b, e]), 6), c => (c.GetRoomInfo(out var a, out var b, 6), [a, b]), ["", ""], [null, null] },
        { "translation", (c, r) => c.Translate((t, e) => r([t, e]), "x", TranslateLanguage.ja), c => (c.Translate(out var t, "x", "ja"), [t]), [null], [null] },
    };

    /// <summary>
    /// The two arrays hold what a refusal hands over in the callback and in the out-parameters.
    /// They are separate because the forms can differ: room information gives empty texts to the
    /// callback and nulls to the out-parameters. Group information gives the callback nulls here,
    /// although it gives empty texts after a service error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Not_logged_in_refuses_with_empty_results_and_calls_back_only_with_the_setting(string _,
        Func<VQMClient, Action<object?[]>, bool> asyncCall, Func<VQMClient, (int, object?[])> syncCall, object?[] refused, object?[] syncEmpty)
    {
        fixture = new PeerClient(login: false);
        int calls = 0;
        Assert.False(asyncCall(fixture.client, _ => Interlocked.Increment(ref calls)));
        // Without the setting there is no callback to wait for. A marker task handed to the engine
        // after the refused call is awaited instead, which gives a wrongly queued callback the
        // chance to run before the count is read.
        var marker = new TaskCompletionSource();
        Assert.True(ClientEngine.RunTask(marker.SetResult));
        Bound.Done(marker.Task);
        Assert.Equal(0, calls);

        // The setting adds the callback but leaves the return value false, so a caller that
        // handles both will see the same refusal twice.
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        var called = new TaskCompletionSource<object?[]>();
        Assert.False(asyncCall(fixture.client, called.SetResult));
        var got = Bound.Result(called.Task);
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, got[^1]);
        Results.Same(refused, got[..^1]);
        var (code, results) = syncCall(fixture.client);
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, code);
        Results.Same(syncEmpty, results);
    }

    [Fact]
    public void No_answer_in_time_is_a_time_out_with_each_forms_failure_results()
    {
        fixture = new PeerClient();
        // The peer records the quests and never answers.
        var roomInfo = new TaskCompletionSource<object?[]>();
        var check = new TaskCompletionSource<object?[]>();
        Assert.True(fixture.client.GetRoomInfo((a, b, e) => roomInfo.SetResult([a, b, e]), 6, timeout: 1));
        Assert.True(fixture.client.ImageCheck((r, e) => check.SetResult([r, e]), "u", timeout: 1));
        // The synchronous forms block until their time-out, so they run as tasks. All four waits
        // then overlap, and a call that never returned would be caught by the bounded wait below.
        var roomInfoSync = Task.Run(() => (fixture.client.GetRoomInfo(out var a, out var b, 6, timeout: 1), a, b));
        var checkSync = Task.Run(() => (fixture.client.TextCheck(out var r, "x", timeout: 1), r));
        Results.Same(["", "", CoreErrors.ZORV_EC_CORE_TIMEOUT], Bound.Result(roomInfo.Task));
        Results.Same([new CheckResult(), CoreErrors.ZORV_EC_CORE_TIMEOUT], Bound.Result(check.Task));
        // The callback got empty texts for the same time-out; the out-parameters stay null.
        Assert.Equal((CoreErrors.ZORV_EC_CORE_TIMEOUT, null, null), Bound.Result(roomInfoSync));
        var (code, result) = Bound.Result(checkSync);
        Assert.Equal(CoreErrors.ZORV_EC_CORE_TIMEOUT, code);
        Results.Same([new TextCheckResult()], [result]);
    }

    // Login, key-value data, sends and history have their own tests.
    private static bool OfOtherFamilies(string name) =>
        name is "Login" || name.StartsWith("Data", StringComparison.Ordinal) || name.StartsWith("Send", StringComparison.Ordinal)
        || (name.StartsWith("Get", StringComparison.Ordinal) && name is not ("GetMessage" or "GetChat")
            && (name.EndsWith("Message", StringComparison.Ordinal) || name.EndsWith("Chat", StringComparison.Ordinal)));

    private static readonly HashSet<string> contentOperations = ["SpeechToText", "TextCheck", "ImageCheck", "AudioCheck", "VideoCheck"];

    [Fact]
    public void Content_operations_wait_120_seconds_by_default_and_every_other_family_operation_takes_the_transport_default()
    {
        // Picks the methods whose last parameter is named "timeout", so a new operation is covered
        // without being listed here. Overloads count one by one, and both forms of an operation
        // share its name.
        var families = typeof(VQMClient).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(method => method.GetParameters() is [.., { Name: "timeout" }] && !OfOtherFamilies(method.Name)).ToList();
        // Guards the loop below, which would pass without checking anything if the filter stopped
        // matching.
        Assert.True(families.Count > 140, families.Count + " forms");
        foreach (var method in families)
        {
            object? timeout = method.GetParameters()[^1].DefaultValue;
            // Equals on a boxed value compares type and number, so a default of another type
            // fails, and so does a parameter with no default. A default of 0 leaves the choice to
            // the transport.
            Assert.True((contentOperations.Contains(method.Name) ? 120 : 0).Equals(timeout), method + " defaults to " + timeout);
        }
    }

    public static TheoryData<MessageCategory> RefusedCategories => [MessageCategory.RoomMessage, MessageCategory.BroadcastMessage, (MessageCategory)9];

    [Theory]
    [MemberData(nameof(RefusedCategories))]
    public void A_push_option_of_another_category_is_refused_before_the_gate(MessageCategory category)
    {
        // With no login, a check of the connection first would give the invalid connection code.
        // Getting the invalid parameter code proves that the category is looked at earlier.
        fixture = new PeerClient(login: false);
        Assert.Equal(com.zorv.vqm.ErrorCode.VQM_EC_INVALID_PARAMETER, fixture.client.AddDevicePushOption(category, 1));
        Assert.Equal(com.zorv.vqm.ErrorCode.VQM_EC_INVALID_PARAMETER, fixture.client.RemoveDevicePushOption(category, 1, [30]));
        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        var called = new TaskCompletionSource<int>();
        // A refused argument follows the same setting as a missing login: the call returns false
        // and the code still reaches the callback.
        Assert.False(fixture.client.RemoveDevicePushOption(called.SetResult, category, 1));
        Assert.Equal(com.zorv.vqm.ErrorCode.VQM_EC_INVALID_PARAMETER, Bound.Result(called.Task));
        // A peer category on the same client is refused for the missing gate instead.
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, fixture.client.AddDevicePushOption(MessageCategory.P2PMessage, 1));
    }

    /// <summary>
    /// Takes in a negative value and the largest int, so a check of only one end of the range would
    /// not pass.
    /// </summary>
    public static TheoryData<TranslateLanguage> ForeignLanguages => [(TranslateLanguage)23, (TranslateLanguage)(-1), (TranslateLanguage)int.MaxValue];

    [Theory]
    [MemberData(nameof(ForeignLanguages))]
    public void A_language_outside_the_enumeration_is_refused_before_the_gate(TranslateLanguage language)
    {
        const int REFUSED = com.zorv.vqm.ErrorCode.VQM_EC_INVALID_PARAMETER;
        fixture = new PeerClient(login: false);
        var client = fixture.client;
        // The static conversion throws, while the operations below must turn the same bad value
        // into a code and let no exception out.
        Assert.Throws<ArgumentOutOfRangeException>(() => VQMClient.GetTranslatedLanguage(language));
        Assert.Equal(REFUSED, client.SetTranslatedLanguage(language));
        Assert.Equal(REFUSED, client.Translate(out var info, "x", language));
        Assert.Null(info);
        // The bad value now stands behind a valid first language, so both language arguments have
        // to be checked.
        Assert.Equal(REFUSED, client.Translate(out info, "x", TranslateLanguage.en, language));

        VQMConfig.triggerCallbackIfAsyncMethodReturnFalse = true;
        var set = new TaskCompletionSource<int>();
        Assert.False(client.SetTranslatedLanguage(set.SetResult, language));
        Assert.Equal(REFUSED, Bound.Result(set.Task));
        var translated = new TaskCompletionSource<(TranslatedInfo?, int)>();
        Assert.False(client.Translate((t, e) => translated.SetResult((t, e)), "x", TranslateLanguage.en, language));
        Assert.Equal((null, REFUSED), Bound.Result(translated.Task));
        // A member on the same client is refused for the missing gate instead.
        Assert.Equal(CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION, client.SetTranslatedLanguage(TranslateLanguage.en));
    }
}
