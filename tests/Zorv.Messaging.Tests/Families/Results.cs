/*
 * Flattens client results into arrays of plain values, so that tests can compare them by content
 * with Same, writing the expected values through R.
 */
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Families;

/// <summary>Results as comparable shapes: result records by their fields, everything else as <see cref="Wire"/> shapes.</summary>
internal static class Results
{
    /// <summary>
    /// The leading text keeps kinds of records apart even if their fields agree. A null matches no
    /// type pattern and stays null through Wire.Shape. For a message, the null test tells a missing
    /// fileInfo from one whose url is null.
    /// </summary>
    public static object? Of(object? value) => value switch
    {
        TextCheckResult r => new object?[] { "text check", r.result, r.text, Wire.Shape(r.tags), Wire.Shape(r.wlist) },
        CheckResult r => new object?[] { "check", r.result, Wire.Shape(r.tags) },
        TranslatedInfo t => new object?[] { "translation", t.sourceLanguage, t.targetLanguage, t.sourceText, t.targetText },
        RetrievedMessage m => new object?[] { "message", m.cursorId, m.messageType, m.attrs, m.modifiedTime, m.stringMessage,
            Wire.Shape(m.binaryMessage), m.fileInfo == null, m.fileInfo?.url, m.fileInfo?.size },
        _ => Wire.Shape(value),
    };

    public static void Same(object?[] expected, object?[] actual) =>
        Assert.Equivalent(expected.Select(Of).ToArray(), actual.Select(Of).ToArray(), strict: true);

    public static object?[] R(params object?[] results) => results;
}
