/*
 * Checks how the master processor passes session closing and relogin events to a game processor,
 * and what happens to the connection's entry in the control center. The constructor wires a master
 * to a scripted game and a recorder, then registers a client under the same connection id the
 * master was given. Each test scripts the game's answer or fault, calls the master directly, and
 * then looks at the game's calls, the registry and the recorded errors. Disposing the test
 * disposes the rig.
 */
using com.zorv.proto;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Push;

/// <summary>The session events the master processor forwards, and the registry clean-up around them.</summary>
public sealed class SessionEventTests : IDisposable
{
    private const long CONNECTION = 41;

    private readonly Rig rig = new();
    private readonly Recorder recorder = new();
    private readonly GameProcessor game = new();
    private readonly VQMMasterProcessor master;

    public SessionEventTests()
    {
        master = new VQMMasterProcessor(game);
        master.SetErrorRecorder(recorder);
        master.SetConnectionId(CONNECTION);
        // Without this entry the later checks that FindSession returns null would pass even if the
        // master removed nothing. The id must equal the one given to SetConnectionId.
        rig.Center.RegisterSession(CONNECTION, new VQMClient("127.0.0.1:13321", 1, 2, null, false));
    }

    public void Dispose() => rig.Dispose();

    private sealed class GameProcessor : VQMQuestProcessor
    {
        /// <summary>
        /// When set, each callback logs its call first and then throws this, so a test can still
        /// see that the game was reached.
        /// </summary>
        public Exception? fault;
        public bool allowRelogin;
        public readonly List<string> calls = [];

        public override void SessionClosed(int ClosedByErrorCode)
        {
            calls.Add("SessionClosed " + ClosedByErrorCode);
            if (fault != null)
            {
                throw fault;
            }
        }

        public override bool ReloginWillStart(int lastErrorCode, int retriedCount)
        {
            calls.Add("ReloginWillStart");
            // A fault wins over allowRelogin, so the method then gives no answer at all.
            return fault != null ? throw fault : allowRelogin;
        }

        public override void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount)
        {
            calls.Add("ReloginCompleted " + successful + " " + retryAgain + " " + errorCode + " " + retriedCount);
            if (fault != null)
            {
                throw fault;
            }
        }
    }

    /// <summary>The game's recorder may fail as well: that changes nothing of what the processor does.</summary>
    private Recorder Recording(bool recorderThrows)
    {
        // The caller must assert on the returned recorder, since the throwing one replaces the
        // shared field's recorder in the master.
        var used = recorderThrows ? new Recorder { Throws = true } : recorder;
        master.SetErrorRecorder(used);
        return used;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void SessionClosed_tells_the_game_first_and_leaves_the_registry_even_when_the_game_throws(bool throws, bool recorderThrows)
    {
        var recorded = Recording(recorderThrows);
        game.fault = throws ? new InvalidOperationException("game fault") : null;
        master.SessionClosed(20002);
        Assert.Equal(["SessionClosed 20002"], game.calls);
        Assert.Null(rig.Center.FindSession(CONNECTION));
        // The null check keeps entries without an exception from matching when game.fault is null,
        // so the quiet case really counts 0.
        Assert.Equal(throws ? 1 : 0, recorded.Entries.Count(r => r.Error == game.fault && r.Error != null));
    }

    [Theory]
    [InlineData("refuses", false, true, false)]
    [InlineData("allows", true, false, false)]
    [InlineData("throws", false, false, false)]
    [InlineData("throws", false, false, true)]
    public void ReloginWillStart_leaves_the_registry_unless_the_game_refuses(string behaviour, bool proceeds, bool stillRegistered, bool recorderThrows)
    {
        var recorded = Recording(recorderThrows);
        game.allowRelogin = behaviour == "allows";
        game.fault = behaviour == "throws" ? new InvalidOperationException("game fault") : null;
        // A throwing game counts as a refusal in the return value, yet as an allowance for the
        // registry: only a plain false leaves the session registered.
        Assert.Equal(proceeds, master.ReloginWillStart(20002, 1));
        Assert.Equal(stillRegistered, rig.Center.FindSession(CONNECTION) != null);
        Assert.Equal(behaviour == "throws", recorded.Entries.Any(r => r.Error == game.fault && r.Error != null));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ReloginCompleted_reaches_the_game_and_one_that_throws_is_recorded_and_does_not_escape(bool throws, bool recorderThrows)
    {
        var recorded = Recording(recorderThrows);
        game.fault = throws ? new InvalidOperationException("game fault") : null;
        master.ReloginCompleted(false, true, 200010, 3);
        Assert.Equal(["ReloginCompleted False True 200010 3"], game.calls);
        Assert.Equal(throws, recorded.Entries.Any(r => r.Message == "ReloginCompleted of the quest processor failed." && r.Error == game.fault));
    }

    [Fact]
    public void Without_a_game_processor_relogin_proceeds_and_a_ping_still_moves_the_clock()
    {
        master.SetProcessor(null);
        Assert.True(master.ReloginWillStart(20002, 1));
        Assert.Null(rig.Center.FindSession(CONNECTION));

        master.BeginCheckPingInterval();
        // The ping arrives at 59 seconds. At 118 seconds it is 59 seconds old and the connection
        // is alive; at 119 it is 60 seconds old and the connection is not. Had the ping not moved
        // the clock, the check at 118 would already fail.
        rig.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Null(master.GetQuestProcessDelegate("ping")!(CONNECTION, "127.0.0.1:1", new Quest("ping")));
        rig.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(master.ConnectionIsAlive());
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(master.ConnectionIsAlive());
    }
}
