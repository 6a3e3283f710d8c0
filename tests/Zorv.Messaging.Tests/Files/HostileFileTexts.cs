namespace Zorv.Messaging.Tests.Files;

/// <summary>Bodies and attributes of received file messages that cannot be read, each holding one text of 1.9 million characters.</summary>
internal static class HostileFileTexts
{
    public const int LONG = 1_900_000;

    /// <summary>What a record of one such message may cost at most, stacks of its errors included.</summary>
    public const int RECORDED_PER_MESSAGE = 8_000;

    private static readonly string longText = new('x', LONG);

    private const string BODY = "{\"url\":\"u\",\"size\":1}";

    public static TheoryData<string, string, string> Table => new()
    {
        { "body not JSON", longText, "{}" },
        { "attributes not JSON", BODY, longText },
        { "game attributes a number", BODY, "{\"custom\":5,\"pad\":\"" + longText + "\"}" },
        { "voice type a number", BODY, "{\"vqm\":{\"type\":5},\"pad\":\"" + longText + "\"}" },
        { "body key twice", "{\"" + longText + "\":1,\"" + longText + "\":2}", "{}" },
        { "body number unreadable", "{\"size\":1" + new string('2', LONG) + "e}", "{}" },
    };
}
