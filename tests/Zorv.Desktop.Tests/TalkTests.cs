using System.Text.RegularExpressions;
using Zorv.Desktop.Talk;
using Zorv.Desktop.Tests.Display;

namespace Zorv.Desktop.Tests;

/// <summary>
/// The game talking on its embedded service, run from a script under a private X server: what the client reports
/// against what the service routed and logged, and the panel's pixels against a run without messages.
/// </summary>
public sealed partial class TalkTests(TalkRun run) : IClassFixture<TalkRun>
{
    [Fact]
    public void TheScriptedRunChatsHearsTheAnswerTradesVoiceAndRelogsIn()
    {
        DesktopProcess.Outcome o = run.Talking.Outcome;
        Assert.True(o.ExitCode == 0, o.Errors + o.Output);
        string chatMid = SentMid().Match(o.Output).Groups[1].Value;
        string voiceMid = VoiceMid().Match(o.Output).Groups[1].Value;
        Assert.NotEqual("", chatMid);
        Assert.NotEqual("", voiceMid);
        Assert.Contains("talk: chat from 101 in Ada: Ada got 'hello Ada'.", o.Output, StringComparison.Ordinal);
        Assert.Contains("talk: chat from 101 in Ada: Ada heard your voice message.", o.Output, StringComparison.Ordinal);
        // A voice line has no text to follow a colon.
        Assert.Matches(@"(?m)^talk: voice 1000 ms from 101 in Ada$", o.Output.ReplaceLineEndings("\n"));
        Assert.Matches(@"talk: fetched a voice message of 1000 ms, \d{4,} bytes as WAV", o.Output);
        Assert.Contains("talk: relogging, attempt 1", o.Output, StringComparison.Ordinal);
        Assert.Contains("talk: relogged in after", o.Output, StringComparison.Ordinal);

        // The service's side of the same run: the chat and the voice file under the ids the client reported.
        string[] r = run.Talking.Records;
        Assert.Contains($"routed P2P from 1 to 101 mtype 30 mid {chatMid}: hello Ada", r);
        Assert.Single(r, line => line.StartsWith($"routed P2P from 1 to 101 mtype 41 mid {voiceMid}: {{\"url\":\"zfile://127.0.0.1:", StringComparison.Ordinal));
        Assert.Single(r, line => line.StartsWith("routed P2P from 101 to 1 mtype 30 mid ", StringComparison.Ordinal) && line.EndsWith(": Ada got 'hello Ada'.", StringComparison.Ordinal));
        Assert.Contains("files stored 2", r);
        // Logged in twice: the first login and the relogin after the drop.
        Assert.Equal(2, r.Count(line => line.Contains("auth ok for pid 1017 uid 1 on session", StringComparison.Ordinal)));
    }

    [Fact]
    public void ThePanelShowsTheExchangedText()
    {
        Assert.True(run.Silent.Outcome.ExitCode == 0, run.Silent.Outcome.Errors);
        int talking = new PanelPicture(run.Talking.Picture).Count(ChatPanel.Mine);
        int silent = new PanelPicture(run.Silent.Picture).Count(ChatPanel.Mine);

        // The player's own lines (a chat and a voice message) against none.
        Assert.True(talking > 100 && silent < 10, $"{talking} pixels of the player's lines with messages, {silent} without.");
    }

    [Fact]
    public void ThePanelOpensOnTheRoomWhereTheCrowdTalks()
    {
        var silent = new PanelPicture(run.Silent.Picture);
        var talking = new PanelPicture(run.Talking.Picture);

        // The selected tab: the first (the room) until Tab moved on to Ada.
        var opened = silent.FillBounds(ChatPanel.TabOn);
        var picked = talking.FillBounds(ChatPanel.TabOn);
        Assert.NotNull(opened);
        Assert.NotNull(picked);
        Assert.True(opened.Value.Left - silent.Panel.Left < 20, $"The selected tab starts at {opened.Value.Left}, the panel at {silent.Panel.Left}.");
        Assert.True(picked.Value.Left > opened.Value.Right, $"After Tab the selected tab starts at {picked.Value.Left}.");
    }

    [Fact]
    public void AFirstRunWithoutASoundCardSaysSoOnceAndTheSoundLibrariesSayNothing()
    {
        foreach (TalkRun.Result r in new[] { run.Talking, run.Silent })
        {
            string all = r.Outcome.Output + r.Outcome.Errors;
            Assert.DoesNotContain("ALSA lib", all, StringComparison.Ordinal);
            Assert.DoesNotContain("AL lib", all, StringComparison.Ordinal);
            Assert.DoesNotContain("WARNING: AUDIO", all, StringComparison.Ordinal);
            // Whatever the machine has: at most one line about what is missing.
            Assert.True(Regex.Count(r.Outcome.Output, "^No (audio|capture)", RegexOptions.Multiline) <= 1, r.Outcome.Output);
            // A run that ends by itself says nothing of how to stop it.
            Assert.DoesNotContain("Ctrl-C", r.Outcome.Output, StringComparison.Ordinal);
        }
    }

    [GeneratedRegex(@"talk: chat mid (\d+) sent to Ada")]
    private static partial Regex SentMid();

    [GeneratedRegex(@"talk: voice mid (\d+) sent to Ada")]
    private static partial Regex VoiceMid();
}
