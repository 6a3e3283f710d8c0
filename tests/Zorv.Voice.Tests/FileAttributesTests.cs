/*
 * Checks the JSON attributes that travel with a file message, on the way out and on the way in.
 * BuildFileAttrs writes a signed "vqm" object followed by the game's "custom" value. BuildFileInfo
 * reads the message body into fileInfo, then takes the voice fields from "vqm" and replaces the
 * message's attrs with "custom". Unreadable text and wrongly typed attributes go to the Recorder
 * and the message is kept, but a wrongly typed body value throws. Info and Received build the
 * inputs, Sign recomputes the expected signature, and ParsableDepth measures how deeply the JSON
 * reader can nest.
 */
using System.Security.Cryptography;
using System.Text;
using com.zorv.common;
using com.zorv.vqm;

namespace Zorv.Voice.Tests;

public class FileAttributesTests
{
    /// <summary>
    /// Shared by Info and the expected signatures, so both sides sign the same content.
    /// </summary>
    private static readonly byte[] fileBytes = "file bytes"u8.ToArray();

    /// <summary>
    /// With vqm left null the attributes start out absent, and BuildFileAttrs creates the
    /// dictionary itself. The token must stay "tok", since the expected signatures are computed
    /// with it.
    /// </summary>
    private static VQMClient.SendFileInfo Info(string? filename = null, string? ext = null, string? userAttrs = null, Dictionary<string, object?>? vqm = null) =>
        new() { fileContent = fileBytes, token = "tok", filename = filename, fileExtension = ext, userAttrs = userAttrs, vqmAttrs = vqm };

    /// <summary>
    /// Hashes the file, joins the hex digest and the token with a colon, and hashes that text
    /// again. The inner digest is hashed as text, so its lower case is part of the result.
    /// </summary>
    private static string Sign(byte[] file, string token)
    {
        var inner = Convert.ToHexStringLower(MD5.HashData(file));
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(inner + ":" + token)));
    }

    [Fact]
    public void A_voice_send_writes_the_voice_members_then_the_signature_and_no_name()
    {
        var audio = new VQMAudioData([1, 2], [], "amr-wb", "en", 3200, 51200, 16000);
        var info = Info(vqm: VQMClient.BuildAudioMessageAttrs(audio));
        // Info fills in the shared test bytes; they are replaced because the signature must cover
        // the voice data that is sent.
        info.fileContent = audio.Audio;

        // The whole text is compared, so the order of the members is fixed too: voice members,
        // then sign, then custom, which is an empty string when the game gives no attributes.
        Assert.Equal("{\"vqm\":{\"type\":\"audiomsg\",\"codec\":\"amr-wb\",\"srate\":16000,\"lang\":\"en\",\"duration\":3200,\"sign\":\""
            + Sign([1, 2], "tok") + "\"},\"custom\":\"\"}", VQMClient.BuildFileAttrs(info));
    }

    [Fact]
    public void A_voice_send_writes_a_missing_codec_as_null()
    {
        // Codec and language keep their keys with a null value; they are not left out.
        var attrs = VQMClient.BuildAudioMessageAttrs(new VQMAudioData(null, [], null, null, 0, 0, 16000));
        Assert.Equal("{\"type\":\"audiomsg\",\"codec\":null,\"srate\":16000,\"lang\":null,\"duration\":0}", Json.ToString(attrs));
    }

    /// <summary>
    /// A null extension is taken from the file name, and a given one wins over it: "photo.jpg" with
    /// "png" is sent as png. An empty name or extension is left out, so "archive." gets no ext
    /// member.
    /// </summary>
    [Theory]
    [InlineData("report.final.pdf", null, ",\"filename\":\"report.final.pdf\",\"ext\":\"pdf\"")]
    [InlineData("README", "", ",\"filename\":\"README\"")]
    [InlineData("archive.", null, ",\"filename\":\"archive.\"")]
    [InlineData("photo.jpg", "png", ",\"filename\":\"photo.jpg\",\"ext\":\"png\"")]
    [InlineData("", "png", ",\"ext\":\"png\"")]
    [InlineData(null, null, "")]
    public void The_name_and_extension_follow_the_signature(string? filename, string? ext, string expectedTail)
    {
        var text = VQMClient.BuildFileAttrs(Info(filename, ext));
        Assert.Equal("{\"vqm\":{\"sign\":\"" + Sign(fileBytes, "tok") + "\"" + expectedTail + "},\"custom\":\"\"}", text);
    }

    /// <summary>
    /// Only a JSON object is nested, and it is rewritten without spaces. Arrays, plain text, empty
    /// text and null are written as a JSON string.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData("{ \"b\" : [true, null] }", "{\"b\":[true,null]}")]
    [InlineData("[1,2]", "\"[1,2]\"")]
    [InlineData("hello", "\"hello\"")]
    [InlineData("", "\"\"")]
    [InlineData(null, "\"\"")]
    public void The_game_attributes_go_under_custom_as_an_object_or_as_text(string? userAttrs, string expectedCustom)
    {
        var text = VQMClient.BuildFileAttrs(Info(userAttrs: userAttrs));
        Assert.EndsWith(",\"custom\":" + expectedCustom + "}", text);
    }

    [Fact]
    public void Game_attributes_nested_too_deep_to_sit_under_custom_go_as_text()
    {
        // The attributes use up the whole depth, so they parse on their own but not one level
        // down. If the limit were 10, the object and its 9 arrays would make 10 levels, and 11
        // under custom, so they go as escaped text.
        var deepest = ParsableDepth();
        var userAttrs = "{\"a\":" + new string('[', deepest - 1) + new string(']', deepest - 1) + "}";
        Assert.EndsWith(",\"custom\":\"" + userAttrs.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}", VQMClient.BuildFileAttrs(Info(userAttrs: userAttrs)));
    }

    [Fact]
    public void The_signature_changes_with_one_byte_of_the_file_or_one_character_of_the_token()
    {
        // BuildFileAttrs stores the signature in info.vqmAttrs as well as in its result, so it can
        // be read back here without parsing the text.
        string SignOf(byte[] file, string token)
        {
            var info = Info();
            info.fileContent = file;
            info.token = token;
            VQMClient.BuildFileAttrs(info);
            return (string)info.vqmAttrs!["sign"]!;
        }
        var baseSign = SignOf([1, 2, 3], "token");
        Assert.Equal(Sign([1, 2, 3], "token"), baseSign);
        Assert.Matches("^[0-9a-f]{32}$", baseSign);
        Assert.NotEqual(baseSign, SignOf([1, 2, 4], "token"));
        Assert.NotEqual(baseSign, SignOf([1, 2, 3], "tokeN"));
    }

    [Fact]
    public void Digests_are_hexadecimal_md5_in_either_case_and_texts_count_as_ascii()
    {
        // The second argument selects upper case. The text and byte overloads must agree on the
        // same input.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VQMClient.GetMD5("abc", false));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", VQMClient.GetMD5("abc"u8.ToArray(), true));
        // The Replace leaves "aéc". ASCII has no é and encodes it as a question mark, so the
        // digest equals that of "a?c".
        Assert.Equal(VQMClient.GetMD5("a?c", false), VQMClient.GetMD5("aé c".Replace(" ", "", StringComparison.Ordinal), false));
        // Only the file content is missing here; there is nothing to sign without it.
        Assert.Throws<ArgumentNullException>(() => VQMClient.BuildFileAttrs(new VQMClient.SendFileInfo { token = "t" }));
    }

    /// <summary>
    /// No dot gives null, while a dot at the end gives an empty string, so callers can tell the two
    /// apart. A leading dot counts like any other.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "c")]
    [InlineData("none", null)]
    [InlineData("end.", "")]
    [InlineData(".hidden", "hidden")]
    public void The_extension_is_the_text_after_the_last_dot(string name, string? expected)
    {
        Assert.Equal(expected, VQMClient.ExtraFileExtension(name));
    }

    private static BaseMessage Received(byte mtype, string? body, string? attrs) => new() { messageType = mtype, stringMessage = body, attrs = attrs };

    /// <summary>
    /// Type 40 reads surl and type 50 ignores it although the body has it. The size arrives as text
    /// and is converted, and the body text is cleared once it has been read.
    /// </summary>
    [Theory]
    [InlineData((byte)40, "s")]
    [InlineData((byte)50, null)]
    public void The_body_gives_url_size_and_for_images_surl(byte mtype, string? expectedSurl)
    {
        var message = Received(mtype, "{\"url\":\"u\",\"size\":\"12\",\"surl\":\"s\",\"other\":[1]}", "{}");
        VQMClient.BuildFileInfo(message, null);

        Assert.Equal("u", message.fileInfo!.url);
        Assert.Equal(12, message.fileInfo.size);
        Assert.Equal(expectedSurl, message.fileInfo.surl);
        Assert.Null(message.stringMessage);
    }

    [Theory]
    [InlineData("{\"vqm\":{\"type\":\"audiomsg\",\"lang\":\"en\",\"duration\":3200}}", true, "en", 3200)]
    [InlineData("{\"vqm\":{\"type\":\"audiomsg\",\"duration\":3200.5}}", true, null, 3200)]
    [InlineData("{\"vqm\":{\"type\":\"AudioMsg\",\"lang\":\"en\",\"duration\":3200}}", false, null, 0)]
    [InlineData("{\"vqm\":{\"type\":\"file\",\"lang\":\"en\",\"duration\":\"x\"}}", false, null, 0)]
    [InlineData("{\"vqm\":{\"lang\":\"en\"}}", false, null, 0)]
    [InlineData("{ \"vqm\" : { \"type\" : \"audiomsg\", \"l\\u0061ng\" : \"en\", \"duration\" : 32e2 } }", true, "en", 3200)]
    public void The_attributes_mark_voice_messages_with_their_language_and_duration(string attrs, bool voice, string? lang, int duration)
    {
        var recorder = new Recorder();
        var message = Received(41, "{\"url\":\"u\",\"size\":1}", attrs);
        VQMClient.BuildFileInfo(message, recorder);

        Assert.Equal((voice, lang, duration), (message.fileInfo!.isVQMAudio, message.fileInfo.language, message.fileInfo.duration));
        Assert.Empty(recorder.Messages);
        // There is no custom member in these rows, so the attributes stay exactly as they came,
        // spacing included.
        Assert.Equal(attrs, message.attrs);
    }

    // A sending player writes "vqm": a wrong kind there is recorded and costs only the voice fields.
    [Theory]
    [InlineData("{\"vqm\":5,\"custom\":\"c\"}")]
    [InlineData("{\"vqm\":null,\"custom\":\"c\"}")]
    [InlineData("{\"vqm\":{\"type\":7},\"custom\":\"c\"}")]
    [InlineData("{\"vqm\":{\"type\":null},\"custom\":\"c\"}")]
    [InlineData("{\"vqm\":{\"type\":\"audiomsg\",\"lang\":[1],\"duration\":5},\"custom\":\"c\"}")]
    [InlineData("{\"vqm\":{\"type\":\"audiomsg\",\"lang\":\"en\",\"duration\":\"long\"},\"custom\":\"c\"}")]
    [InlineData("{\"vqm\":{\"type\":\"audiomsg\",\"lang\":\"en\",\"duration\":1e12},\"custom\":\"c\"}")]
    [InlineData("{\"vqm\":{\"type\":\"audiomsg\",\"lang\":\"en\",\"duration\":null},\"custom\":\"c\"}")]
    public void A_wrongly_typed_vqm_member_is_recorded_and_the_message_kept(string attrs)
    {
        var recorder = new Recorder();
        var message = Received(41, "{\"url\":\"u\",\"size\":1}", attrs);
        VQMClient.BuildFileInfo(message, recorder);

        Assert.Equal(["Parse file attrs error. Full attrs: " + attrs], recorder.Messages);
        // The voice fields are set together or not at all: a readable "en" is dropped when the
        // duration beside it is wrong.
        Assert.Equal((false, null, 0), (message.fileInfo!.isVQMAudio, message.fileInfo.language, message.fileInfo.duration));
        Assert.Equal("u", message.fileInfo.url);
        // Custom is still taken after the failure in vqm, so the game gets its attributes.
        Assert.Equal("c", message.attrs);
    }

    /// <summary>
    /// An object is written back in compact form: spaces and a trailing comma go, é becomes an
    /// escape and an escaped slash becomes a plain one. A string is unwrapped, null becomes the
    /// text "null", and without custom the whole text stays.
    /// </summary>
    [Theory]
    [InlineData("{\"custom\":{\"k\":\"v\"}}", "{\"k\":\"v\"}")]
    [InlineData("{\"custom\":\"hi\"}", "hi")]
    [InlineData("{\"custom\":null}", "null")]
    [InlineData("{\"vqm\":{}}", "{\"vqm\":{}}")]
    [InlineData("{\"custom\": { \"k\" : [1, 2,] } }", "{\"k\":[1,2]}")]
    [InlineData("{\"custom\":{\"k\":\"\u00e9\\/\"}}", "{\"k\":\"\\u00e9/\"}")]
    [InlineData("{\"custom\":{\"k\":\"q\\\"\",\"n\":-12}}", "{\"k\":\"q\\\"\",\"n\":-12}")]
    public void Custom_becomes_the_message_attributes(string attrs, string expected)
    {
        var message = Received(50, "{}", attrs);
        VQMClient.BuildFileInfo(message, null);
        Assert.Equal(expected, message.attrs);
    }

    [Fact]
    public void Short_customs_read_one_after_another_are_each_written_back_as_their_own()
    {
        // The reader shares a repeated short custom between messages: a text in another form, or another text,
        // must still be written as itself.
        string[] customs = ["{\"a\":1}", "{\"a\":1}", "{\"a\":01}", "{\"a\":1}", "{\"a\" :1}", "{\"b\":1}", "{\"a\":1}"];
        // The reader accepts 01 and writes it as 1, so five customs in three spellings end up the
        // same, with a different text among them.
        string[] expected = ["{\"a\":1}", "{\"a\":1}", "{\"a\":1}", "{\"a\":1}", "{\"a\":1}", "{\"b\":1}", "{\"a\":1}"];
        // Select is lazy, so the messages are read one by one, in array order, while Assert.Equal
        // walks the sequence. That order matters, because each read may meet what an earlier one
        // left behind.
        var written = customs.Select(custom =>
        {
            var message = Received(50, "{}", "{\"custom\":" + custom + "}");
            VQMClient.BuildFileInfo(message, null);
            return message.attrs;
        });
        Assert.Equal(expected, written);
    }

    /// <summary>
    /// Numbers, booleans and arrays are neither object nor text. Unlike null, they leave attrs as
    /// the whole wrapper, not just the custom part.
    /// </summary>
    [Theory]
    [InlineData("{\"custom\":5}")]
    [InlineData("{\"custom\":true}")]
    [InlineData("{\"custom\":[1]}")]
    public void Custom_of_another_kind_is_recorded_and_the_whole_text_kept(string attrs)
    {
        var recorder = new Recorder();
        var message = Received(50, "{}", attrs);
        VQMClient.BuildFileInfo(message, recorder);
        Assert.Equal(["Convert user attrs to string type for file attrs error. Full attrs: " + attrs], recorder.Messages);
        Assert.Equal(attrs, message.attrs);
    }

    [Fact]
    public void A_peer_custom_nested_deeper_than_the_reader_takes_is_a_recorded_parse_error()
    {
        var deep = "{\"custom\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        var recorder = new Recorder();
        var message = Received(50, "{}", deep);
        VQMClient.BuildFileInfo(message, recorder);
        // The record quotes the peer's text cut to its first 256 characters and its length.
        Assert.Equal(["Parse file attrs error. Full attrs: " + deep[..256] + "... (" + deep.Length + " characters)"], recorder.Messages);
        // Only the record is shortened; the message keeps the very same string.
        Assert.Same(deep, message.attrs);

        // The deepest custom the reader takes is written back whole.
        var deepest = ParsableDepth() - 1;
        // The wrapper object takes one level and the custom object another. If ParsableDepth gave
        // 10, deepest would be 9 and there would be 8 arrays: 1 + 1 + 8 = 10 levels, just within
        // the limit.
        var nested = new string('[', deepest - 1) + new string(']', deepest - 1);
        var ok = Received(50, "{}", "{\"custom\":{\"a\":" + nested + "}}");
        VQMClient.BuildFileInfo(ok, recorder);
        Assert.Equal("{\"a\":" + nested + "}", ok.attrs);
    }

    /// <summary>
    /// Body and attributes are read independently, so a bad body costs only its own fields. "[1]"
    /// is valid JSON but not an object, and a null body is quoted as nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "Parse file msg error. Full msg: ")]
    [InlineData("  ", "Parse file msg error. Full msg:   ")]
    [InlineData("[1]", "Parse file msg error. Full msg: [1]")]
    [InlineData("{\"url\":", "Parse file msg error. Full msg: {\"url\":")]
    public void An_unreadable_body_is_recorded_kept_and_the_attributes_still_read(string? body, string expected)
    {
        var recorder = new Recorder();
        var message = Received(41, body, "{\"vqm\":{\"type\":\"audiomsg\",\"lang\":\"fr\"},\"custom\":\"c\"}");
        VQMClient.BuildFileInfo(message, recorder);

        Assert.Equal([expected], recorder.Messages);
        Assert.Equal(body, message.stringMessage);
        Assert.Null(message.fileInfo!.url);
        Assert.Equal("fr", message.fileInfo.language);
        Assert.Equal("c", message.attrs);
    }

    /// <summary>
    /// These texts fail as a whole, so custom is not taken even where it could be seen. A repeated
    /// key such as "codec" counts as a parse failure, unlike a value of the wrong kind, which costs
    /// only the voice fields.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    [InlineData("{\"vqm\":{\"type\":\"audiomsg\",\"codec\":\"a\",\"codec\":\"b\"},\"custom\":\"c\"}")]
    [InlineData("{\"custom\":\"c\",\"sign\":\"unterminated}")]
    public void Unreadable_attributes_are_recorded_and_left_as_they_are(string? attrs)
    {
        var recorder = new Recorder();
        var message = Received(41, "{\"url\":\"u\"}", attrs);
        VQMClient.BuildFileInfo(message, recorder);
        Assert.Equal(["Parse file attrs error. Full attrs: " + attrs], recorder.Messages);
        Assert.Equal(attrs, message.attrs);
        Assert.False(message.fileInfo!.isVQMAudio);
    }

    // The service writes the body: a wrong kind there leaves the reader for the caller to turn into its error.
    [Theory]
    [InlineData("{\"url\":5}", typeof(InvalidCastException))]
    [InlineData("{\"url\":\"u\",\"size\":null}", typeof(InvalidCastException))]
    [InlineData("{\"size\":\"big\"}", typeof(FormatException))]
    [InlineData("{\"size\":4294967296}", typeof(OverflowException))]
    public void A_wrongly_typed_body_value_leaves_the_reader_with_the_message_text_kept(string body, Type error)
    {
        // The row 4294967296 is 2 to the power of 32, one more than an unsigned 32-bit number can
        // hold, hence the overflow.
        var message = Received(40, body, "{\"custom\":\"c\"}");
        Assert.Throws(error, () => VQMClient.BuildFileInfo(message, null));
        // The exception comes before the body is cleared and before custom replaces the
        // attributes, so the caller still holds both texts as received.
        Assert.Equal(body, message.stringMessage);
        Assert.Equal("{\"custom\":\"c\"}", message.attrs);
    }

    [Fact]
    public void What_one_client_writes_the_other_reads_back()
    {
        var audio = new VQMAudioData([9], [], "amr-wb", "ja", 2500, 40000, 16000);
        // The game attributes are already compact, so the text read back can be compared with the
        // one sent, character for character.
        var info = Info(userAttrs: "{\"room\":\"r1\",\"n\":[1,2]}", vqm: VQMClient.BuildAudioMessageAttrs(audio));
        var message = Received(41, "{\"url\":\"https://files/1\",\"size\":1}", VQMClient.BuildFileAttrs(info));
        VQMClient.BuildFileInfo(message, null);

        Assert.Equal((true, "ja", 2500), (message.fileInfo!.isVQMAudio, message.fileInfo.language, message.fileInfo.duration));
        Assert.Equal("{\"room\":\"r1\",\"n\":[1,2]}", message.attrs);
    }

    // Levels of nesting the reader takes, counting the root object.
    private static int ParsableDepth()
    {
        // Climbs one level at a time until parsing fails, so the depth tests follow the reader's
        // limit without naming it. The loop ends only because the reader has such a limit.
        var depth = 1;
        while (TryParse(depth + 1))
        {
            depth++;
        }
        return depth;

        // Builds an object holding levels - 1 nested arrays: 3 gives {"a":[[]]}. It needs at least
        // 2, since 1 would leave the member without a value; the loop above starts at 2.
        static bool TryParse(int levels)
        {
            try
            {
                Json.ParseObject("{\"a\":" + new string('[', levels - 1) + new string(']', levels - 1) + "}");
                return true;
            }
            catch (JsonException)
            {
                return false;
            }
        }
    }
}
