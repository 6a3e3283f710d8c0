using com.zorv.proto;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Operations;

public sealed class QuestKeysTests
{
    [Fact]
    public void Optional_keys_are_left_out_when_their_condition_fails_and_the_rest_keep_their_order()
    {
        var quest = new Quest("q")
            .Key("always", null)
            .KeyIfNotNull("absent", null).KeyIfNotNull("present", 0)
            .KeyIfNotEmpty("noText", "").KeyIfNotEmpty("nullText", null).KeyIfNotEmpty("text", "t")
            .KeyIfNotEmpty("noSet", new HashSet<long>()).KeyIfNotEmpty("set", new HashSet<long> { 1 })
            .KeyIfPositive("zero", 0L).KeyIfPositive("negative", -1).KeyIfPositive("long", 5L).KeyIfPositive("int", 6);
        Assert.Equal(["always", "present", "text", "set", "long", "int"], quest.Payload.Keys);
        Assert.Null(quest.Payload["always"]);
    }
}
