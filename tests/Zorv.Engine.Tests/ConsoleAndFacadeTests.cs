/*
 * Checks the engine's console and the static `Engine` facade. The console keeps a bounded list of
 * entries and copies each to an optional writer. The facade holds one current core, which `Start`
 * replaces, retiring the old one and passing its quit handlers on. That core is shared by the
 * whole process, so the facade tests sit in a collection that does not run in parallel.
 */
namespace Zorv.Engine.Tests;

public class ConsoleTests
{
    [Fact]
    public void Entries_are_kept_in_order_with_their_level_and_copied_to_the_writer()
    {
        var console = new EngineConsole();
        var writer = new StringWriter();
        console.Writer = writer;
        console.LogInfo("one");
        console.LogWarning("two");
        console.LogError("three");
        Assert.Equal(
            [new ConsoleEntry(LogLevel.Info, "one"), new ConsoleEntry(LogLevel.Warning, "two"), new ConsoleEntry(LogLevel.Error, "three")],
            console.Entries);
        // Line endings are normalised because `StringWriter` uses those of the platform.
        Assert.Equal("Info: one\nWarning: two\nError: three\n", writer.ToString().ReplaceLineEndings("\n"));
        console.Clear();
        Assert.Empty(console.Entries);
    }

    [Fact]
    public void Only_the_most_recent_entries_are_kept()
    {
        var console = new EngineConsole();
        for (var i = 0; i < EngineConsole.KEPT_ENTRIES + 5; i++)
        {
            console.LogInfo(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(EngineConsole.KEPT_ENTRIES, console.Entries.Count);
        // Entries are numbered from 0, so five too many push out 0 to 4 and leave "5" as the
        // oldest.
        Assert.Equal("5", console.Entries[0].Text);
    }
}

[Collection(StaticEngine.NAME)]
public class EngineFacadeTests
{
    [Fact]
    public void Start_gives_a_fresh_current_core_and_retires_the_old_one()
    {
        var first = Engine.Start(new ManualClock());
        var obj = Engine.CreateSceneObject("old");
        var second = Engine.Start(new ManualClock());

        Assert.Same(second, Engine.Current);
        Assert.NotSame(first, second);
        // Starting a new core also ends the life of the old core's objects.
        Assert.False(obj.IsAlive);
        Assert.Empty(second.ActiveScene.Objects);
        Assert.Same(second.Time, Engine.Time);
        Assert.Same(second.Console, Engine.Console);
    }

    [Fact]
    public void Quit_handlers_of_the_replaced_core_move_to_the_new_one()
    {
        var first = Engine.Start(new ManualClock());
        var runs = 0;
        first.Quitting += () => runs++;
        var second = Engine.Start(new ManualClock());
        // The handler has moved, so quitting the retired core must not run it.
        first.Quit();
        Assert.Equal(0, runs);
        second.Quit();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_quit_handler_added_to_the_replaced_core_after_the_start_reaches_the_new_one()
    {
        // A subscriber that read the current core just before the host started a new one.
        var first = Engine.Start(new ManualClock());
        var second = Engine.Start(new ManualClock());
        var runs = 0;
        // Kept in a variable because the removal below must pass an equal delegate.
        Action handler = () => runs++;
        first.Quitting += handler;
        first.Quit();
        Assert.Equal(0, runs);
        second.Quit();
        Assert.Equal(1, runs);

        var third = Engine.Start(new ManualClock());
        var fourth = Engine.Start(new ManualClock());
        third.Quitting += handler;
        // Removal through the retired core must also reach the new one. The count staying at 1
        // further shows that the handler which ran at the second core's quit is not run again.
        third.Quitting -= handler;
        fourth.Quit();
        Assert.Equal(1, runs);
    }
}

[Collection(StaticEngine.NAME)]
public class EngineFacadeLazyTests
{
    [Fact]
    public void The_current_core_stays_the_same_until_a_start()
    {
        // Read without calling `Start`; an earlier test may have left a core, so only its staying
        // the same is checked.
        var core = Engine.Current;
        Assert.Same(core, Engine.Current);
        var obj = Engine.CreateSceneObject("x");
        Assert.Same(core, obj.Engine);
    }
}

[CollectionDefinition(NAME, DisableParallelization = true)]
public static class StaticEngine
{
    public const string NAME = "static engine";
}
