namespace Zorv.Protocol.Tests.Msgpack.Suite;

/// <summary>What the reader does with one encoding where it departs from the suite on purpose.</summary>
internal abstract record ReadOutcome;

/// <summary>Reads to this value rather than the suite's.</summary>
internal sealed record ReadsTo(object? Value) : ReadOutcome;

/// <summary>Refuses the encoding with this exception and text.</summary>
internal sealed record Refused(Type Exception, string Message) : ReadOutcome;

/// <summary>What the writer does with one value where it departs from the suite's shortest encoding.</summary>
internal abstract record WriteOutcome;

/// <summary>Writes these bytes (hex, dash-separated as in the suite).</summary>
internal sealed record WritesAs(string Hex) : WriteOutcome;

/// <summary>No payload value of ours holds this suite value, so there is nothing to write.</summary>
internal sealed record NotWritable : WriteOutcome;

/// <summary>A reader departure: the suite value, which of its encodings ("*": all) and why.</summary>
internal sealed record ReaderException(string File, string Value, string Encoding, string Rule, ReadOutcome Outcome);

/// <summary>A writer departure: the suite value, the kind of value written ("*": every kind) and why.</summary>
internal sealed record WriterException(string File, string Value, string Kind, string Rule, WriteOutcome Outcome);

/// <summary>Every place where our codec departs from the suite on purpose, with the rule behind it.</summary>
internal static class SuiteExceptions
{
    private const string TIMESTAMPS = "50.timestamp.yaml";
    private const string EXTENSIONS = "60.ext.yaml";

    private const string HUNDRED_NS = "the reader keeps timestamps to 100 ns; finer nanoseconds are dropped";
    private const string YEARS = "a timestamp is a time of the years 1 to 9999; others are incomplete data";
    private const string NO_EXT = "extensions other than the timestamp (type -1) are refused";
    private const string WHOLE_MS = "the writer keeps timestamps to whole milliseconds, then takes the shortest form";
    private const string NO_EXT_VALUE = "extensions are no payload value; only the timestamp extension is written";
    private const string NO_YEAR_0 = "a timestamp value lies in the years 1 to 9999";
    private const string FLOAT64 = "a float64 is written as float 64 even where float 32 would hold it";
    private const string UNSIGNED = "integers of 0 and above take the unsigned forms";

    private const string INCOMPLETE = "Incomplete msgPack binary data.";
    private static readonly Type unsupported = typeof(com.zorv.msgpack.UnsupportedTypeException);
    private static readonly Type invalid = typeof(com.zorv.msgpack.InvalidDataException);

    public static readonly IReadOnlyList<ReaderException> Reader =
    [
        new(TIMESTAMPS, "[1514862245, 678901234]", "*", HUNDRED_NS, new ReadsTo(Utc("2018-01-02T03:04:05.6789012Z"))),
        new(TIMESTAMPS, "[2147483647, 999999999]", "*", HUNDRED_NS, new ReadsTo(Utc("2038-01-19T03:14:07.9999999Z"))),
        new(TIMESTAMPS, "[2147483648, 1]", "*", HUNDRED_NS, new ReadsTo(Utc("2038-01-19T03:14:08.0000000Z"))),
        new(TIMESTAMPS, "[4294967295, 999999999]", "*", HUNDRED_NS, new ReadsTo(Utc("2106-02-07T06:28:15.9999999Z"))),
        new(TIMESTAMPS, "[17179869183, 999999999]", "*", HUNDRED_NS, new ReadsTo(Utc("2514-05-30T01:53:03.9999999Z"))),
        new(TIMESTAMPS, "[-1, 999999999]", "*", HUNDRED_NS, new ReadsTo(Utc("1969-12-31T23:59:59.9999999Z"))),
        new(TIMESTAMPS, "[0, 1]", "*", HUNDRED_NS, new ReadsTo(Utc("1970-01-01T00:00:00.0000000Z"))),
        new(TIMESTAMPS, "[-2208988801, 999999999]", "*", HUNDRED_NS, new ReadsTo(Utc("1899-12-31T23:59:59.9999999Z"))),
        new(TIMESTAMPS, "[253402300799, 999999999]", "*", HUNDRED_NS, new ReadsTo(Utc("9999-12-31T23:59:59.9999999Z"))),
        // 0000-01-01: the year before the first one a time can hold.
        new(TIMESTAMPS, "[-62167219200, 0]", "*", YEARS, new Refused(invalid, INCOMPLETE)),
        new(EXTENSIONS, "[1, \"10\"]", "d4-01-10", NO_EXT, new Refused(unsupported, "Unsupported msgPack fix ext 1 format. type 1")),
        new(EXTENSIONS, "[2, \"20-21\"]", "d5-02-20-21", NO_EXT, new Refused(unsupported, "Unsupported msgPack fix ext 2 format. type 2")),
        new(EXTENSIONS, "[3, \"30-31-32-33\"]", "d6-03-30-31-32-33", NO_EXT,
            new Refused(unsupported, "Unsupported msgPack fix ext 4 format. type 3")),
        new(EXTENSIONS, "[4, \"40-41-42-43-44-45-46-47\"]", "d7-04-40-41-42-43-44-45-46-47", NO_EXT,
            new Refused(unsupported, "Unsupported msgPack fix ext 8 format. type 4")),
        new(EXTENSIONS, "[5, \"50-51-52-53-54-55-56-57-58-59-5a-5b-5c-5d-5e-5f\"]",
            "d8-05-50-51-52-53-54-55-56-57-58-59-5a-5b-5c-5d-5e-5f", NO_EXT,
            new Refused(unsupported, "Unsupported msgPack fix ext 16 format. type 5")),
        new(EXTENSIONS, "[6, \"\"]", "c7-00-06", NO_EXT, new Refused(unsupported, "Unsupported msgPack ext8 format. type 6, data length: 0")),
        new(EXTENSIONS, "[6, \"\"]", "c8-00-00-06", NO_EXT, new Refused(unsupported, "Unsupported msgPack ext16 format. type 6")),
        new(EXTENSIONS, "[6, \"\"]", "c9-00-00-00-00-06", NO_EXT, new Refused(unsupported, "Unsupported msgPack ext32 format. type 6")),
        new(EXTENSIONS, "[7, \"70-71-72\"]", "c7-03-07-70-71-72", NO_EXT,
            new Refused(unsupported, "Unsupported msgPack ext8 format. type 7, data length: 3")),
        new(EXTENSIONS, "[7, \"70-71-72\"]", "c8-00-03-07-70-71-72", NO_EXT, new Refused(unsupported, "Unsupported msgPack ext16 format. type 7")),
        new(EXTENSIONS, "[7, \"70-71-72\"]", "c9-00-00-00-03-07-70-71-72", NO_EXT,
            new Refused(unsupported, "Unsupported msgPack ext32 format. type 7")),
    ];

    // Written timestamps: fixext 8 is (nanoseconds << 34 | seconds); ext 8 is 0C FF, uint32 ns, int64 s.
    public static readonly IReadOnlyList<WriterException> Writer =
    [
        // 678000000 ns, 1514862245 s
        new(TIMESTAMPS, "[1514862245, 678901234]", "*", WHOLE_MS, new WritesAs("d7-ff-a1-a5-d6-00-5a-4a-f6-a5")),
        // 999000000 ns, 2147483647 s
        new(TIMESTAMPS, "[2147483647, 999999999]", "*", WHOLE_MS, new WritesAs("d7-ff-ee-2e-1f-00-7f-ff-ff-ff")),
        // no milliseconds left: timestamp 32
        new(TIMESTAMPS, "[2147483648, 1]", "*", WHOLE_MS, new WritesAs("d6-ff-80-00-00-00")),
        new(TIMESTAMPS, "[4294967295, 999999999]", "*", WHOLE_MS, new WritesAs("d7-ff-ee-2e-1f-00-ff-ff-ff-ff")),
        // 2^34 - 1 seconds still fit fixext 8
        new(TIMESTAMPS, "[17179869183, 999999999]", "*", WHOLE_MS, new WritesAs("d7-ff-ee-2e-1f-03-ff-ff-ff-ff")),
        // before 1970: ext 8, 999000000 ns, -1 s
        new(TIMESTAMPS, "[-1, 999999999]", "*", WHOLE_MS, new WritesAs("c7-0c-ff-3b-8b-87-c0-ff-ff-ff-ff-ff-ff-ff-ff")),
        new(TIMESTAMPS, "[0, 1]", "*", WHOLE_MS, new WritesAs("d6-ff-00-00-00-00")),
        new(TIMESTAMPS, "[-2208988801, 999999999]", "*", WHOLE_MS, new WritesAs("c7-0c-ff-3b-8b-87-c0-ff-ff-ff-ff-7c-55-81-7f")),
        new(TIMESTAMPS, "[253402300799, 999999999]", "*", WHOLE_MS, new WritesAs("c7-0c-ff-3b-8b-87-c0-00-00-00-3a-ff-f4-41-7f")),
        new(TIMESTAMPS, "[-62167219200, 0]", "*", NO_YEAR_0, new NotWritable()),
        new(EXTENSIONS, "[1, \"10\"]", "*", NO_EXT_VALUE, new NotWritable()),
        new(EXTENSIONS, "[2, \"20-21\"]", "*", NO_EXT_VALUE, new NotWritable()),
        new(EXTENSIONS, "[3, \"30-31-32-33\"]", "*", NO_EXT_VALUE, new NotWritable()),
        new(EXTENSIONS, "[4, \"40-41-42-43-44-45-46-47\"]", "*", NO_EXT_VALUE, new NotWritable()),
        new(EXTENSIONS, "[5, \"50-51-52-53-54-55-56-57-58-59-5a-5b-5c-5d-5e-5f\"]", "*", NO_EXT_VALUE, new NotWritable()),
        new(EXTENSIONS, "[6, \"\"]", "*", NO_EXT_VALUE, new NotWritable()),
        new(EXTENSIONS, "[7, \"70-71-72\"]", "*", NO_EXT_VALUE, new NotWritable()),
        new("22.number-float.yaml", "0.5", nameof(Double), FLOAT64, new WritesAs("cb-3f-e0-00-00-00-00-00-00")),
        new("22.number-float.yaml", "-0.5", nameof(Double), FLOAT64, new WritesAs("cb-bf-e0-00-00-00-00-00-00")),
        // the suite lists int 64 first; our writer picks uint 64
        new("23.number-bignum.yaml", "9223372036854775807", "*", UNSIGNED, new WritesAs("cf-7f-ff-ff-ff-ff-ff-ff-ff")),
    ];

    public static ReaderException? ForReading(SuiteCase suiteCase, string encoding) =>
        Reader.SingleOrDefault(r => r.File == suiteCase.File && r.Value == suiteCase.Label && (r.Encoding == "*" || r.Encoding == encoding));

    public static WriterException? ForWriting(SuiteCase suiteCase, string kind) =>
        Writer.SingleOrDefault(w => w.File == suiteCase.File && w.Value == suiteCase.Label && (w.Kind == "*" || w.Kind == kind));

    private static DateTime Utc(string text) =>
        DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
}
