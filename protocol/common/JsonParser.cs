using System.Buffers;
using System.Text;

namespace com.zorv.common;

/// <summary>
/// A single-pass reader of one text, driven by four expectation flags and a stack of open containers.
/// Lenient where the flags allow (trailing commas, literals in any letter case, the number words,
/// text after the root), strict elsewhere (duplicate keys, unquoted keys, misplaced signs).
/// </summary>
public sealed partial class JsonParser
{
    /// <summary>Open containers deeper than this are refused, so hostile input cannot exhaust memory.</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>Checks the text and brings it to NFC.</summary>
    public static JsonParser Create(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new InvalidJsonException("Json Parser: content error. Null or empty content.");
        }
        int first = text.AsSpan().IndexOfAnyInRange(FIRST_COMPOSING_CHAR, char.MaxValue);
        if (first < 0)
        {
            return new JsonParser(text);
        }
        try
        {
            // Nothing before the character ahead of the first one to compose can change, so only the
            // rest is checked; a text in NFC is used as it stands.
            return new JsonParser(text.AsSpan(Math.Max(0, first - 1)).IsNormalized(NormalizationForm.FormC)
                ? text
                : text.Normalize(NormalizationForm.FormC));
        }
        catch (ArgumentException e)
        {
            throw new InvalidJsonException("Json Parser: content error. Include invalid Unicode.", e);
        }
    }

    /// <summary>Decodes strict UTF-8, then as <see cref="Create(string?)"/>.</summary>
    public static JsonParser Create(ReadOnlySpan<byte> utf8)
    {
        string text;
        try
        {
            text = strictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidJsonException("Json Parser: content error. Include invalid Unicode.", e);
        }
        return Create(text);
    }

    /// <summary>Scans from the current index to the end of the next root value and returns it.</summary>
    public object? Parse()
    {
        ParseCore(null);
        return parseResult;
    }

    /// <summary>As <see cref="Parse"/>, but the root must be an object.</summary>
    public Dictionary<string, object?> ParseObject()
    {
        ParseCore(null);
        if (resultType == JsonElementType.Dictionary)
        {
            return (Dictionary<string, object?>)parseResult!;
        }
        throw new JsonTypeException("Json Parser: want the Dictionary type, but the parsed type is " + resultType + ".");
    }

    /// <summary>
    /// As <see cref="ParseObject"/>, with the same checks and errors, but of the root object only the members of
    /// the set are built; the rest of the text is read past.
    /// </summary>
    public JsonMembers ParseMembers(JsonMemberSet members)
    {
        ArgumentNullException.ThrowIfNull(members);
        ParseCore(members);
        if (resultType == JsonElementType.Dictionary)
        {
            return (JsonMembers)parseResult!;
        }
        throw new JsonTypeException("Json Parser: want the Dictionary type, but the parsed type is " + resultType + ".");
    }

    /// <summary>The kind of the last root value; <see cref="JsonElementType.Empty"/> when none was complete.</summary>
    public JsonElementType ResultType => resultType;

    // Characters below this one are in NFC and never compose with a neighbour, so a text made only of
    // them is already normalised: most texts skip the call into the Unicode library.
    internal const char FIRST_COMPOSING_CHAR = '\u0300';

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string json;
    private int idx;
    private string key = string.Empty;
    private bool wantKey;
    private bool wantValue;
    private bool wantComma;
    private bool wantSemicolon;
    private JsonElement[] elementStack = [];
    private int depth;
    private object? parseResult;
    private JsonElementType resultType;

    // Items of the open containers, innermost last: list items, or key and value for map members.
    // Containers are built at their close, at their exact size.
    private object?[] values = [];
    private int valueTop;

    // Scratch for strings with escapes.
    private char[] chars = [];

    // Recent keys by hash of their characters.
    private string?[] keyCache = [];

    // The members taken of the root object; null builds everything, and the parse never looks at parts.
    private JsonMemberSet? rootMembers;

    // Beside the element stack, in a parse of some members only.
    private JsonPart[] parts = [];

    private JsonParser(string json)
    {
        this.json = json;
    }

    /// <summary>A parser of a text that a parser has checked and normalised already, such as a part of one.</summary>
    internal static JsonParser OfChecked(string text) => new(text);

    /// <summary>An open container.</summary>
    internal struct JsonElement
    {
        // The map once it outgrows linear key checks; lists and small maps are built at their close.
        internal Dictionary<string, object?>? element;
        internal JsonElementType type;
        // Where its items start in the value stack; its own slot in the parent is just before.
        internal int start;
    }

    /// <summary>
    /// What a parse of some members knows of an open container besides its <see cref="JsonElement"/>; kept apart
    /// so that a full parse neither carries nor checks it.
    /// </summary>
    internal struct JsonPart
    {
        // Read past: checked, nothing in it built.
        internal bool skip;
        // Read past and kept as its text, which starts here.
        internal bool asText;
        internal int textStart;
        // An object that takes some members only, and which of them the pending value is (-1: none).
        internal JsonMemberSet? members;
        internal int member;
    }

    private void ParseCore(JsonMemberSet? members)
    {
        rootMembers = members;
        wantKey = wantValue = wantComma = wantSemicolon = false;
        key = string.Empty;
        depth = 0;
        valueTop = 0;
        parseResult = null;
        resultType = JsonElementType.Empty;
        try
        {
            Scan();
        }
        finally
        {
            ReleaseBuffers();
        }
    }

    private void Scan()
    {
        string text = json;
        while (idx < text.Length && resultType == JsonElementType.Empty)
        {
            char c = text[idx];
            // A jump table of direct calls: cheaper per sign than handlers called through delegates.
            switch (c)
            {
                case '{':
                    EnterObject();
                    break;
                case '}':
                    ExitObject();
                    break;
                case '[':
                    EnterArray();
                    break;
                case ']':
                    ExitArray();
                    break;
                case ',':
                    ProcessComma();
                    break;
                case ':':
                    ProcessSemicolon();
                    break;
                case '"':
                    ProcessString();
                    break;
                case ' ' or '\t' or '\n' or '\v' or '\f' or '\r':
                    idx++;
                    break;
                default:
                    if (c >= 128 && char.IsWhiteSpace(c))
                    {
                        idx++;
                    }
                    else
                    {
                        ProcessValue();
                    }
                    break;
            }
        }
    }

    private void ReleaseBuffers()
    {
        if (values.Length > 0)
        {
            values.AsSpan(0, valueTop).Clear();
            ArrayPool<object?>.Shared.Return(values);
            values = [];
        }
        if (elementStack.Length > 0)
        {
            elementStack.AsSpan(0, depth).Clear();
            ArrayPool<JsonElement>.Shared.Return(elementStack);
            elementStack = [];
        }
        if (parts.Length > 0)
        {
            parts.AsSpan(0, depth).Clear();
            ArrayPool<JsonPart>.Shared.Return(parts);
            parts = [];
        }
        if (chars.Length > 0)
        {
            ArrayPool<char>.Shared.Return(chars);
            chars = [];
        }
        if (keyCache.Length > 0)
        {
            ArrayPool<string?>.Shared.Return(keyCache, clearArray: true);
            keyCache = [];
        }
        valueTop = 0;
        depth = 0;
    }

    private InvalidJsonException Error(string message) => new(message + idx);
}
