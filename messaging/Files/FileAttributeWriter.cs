using com.zorv.common;

namespace com.zorv.vqm;

// The attribute object of a file message, written by the sender:
//   {"vqm":{"type":"audiomsg","codec":..,"srate":16000,"lang":..,"duration":..,   (voice sends only)
//           "sign":"<32 hex>","filename":..,"ext":..},                            (the last two when set)
//    "custom":<the game's object, or its text, or "">}
internal static class FileAttributeWriter
{
    /// <summary>The "type" of the voice members; a receiver reads the voice fields only under it.</summary>
    internal const string VOICE_TYPE = "audiomsg";

    /// <summary>The five voice members of the attributes, in order.</summary>
    internal static Dictionary<string, object?> VoiceMembers(VQMAudioData audioData) => new()
    {
        ["type"] = VOICE_TYPE,
        ["codec"] = audioData.CodecType,
        ["srate"] = audioData.Frequency,
        ["lang"] = audioData.Language,
        ["duration"] = audioData.Duration,
    };

    /// <summary>
    /// The attribute object of a send as JSON text, signed with MD5(hex(MD5(file)) ":" token). The record's
    /// voice map (made when it has none) receives the signature and the file name and extension; the
    /// extension defaults to the name's.
    /// </summary>
    internal static string Write(VQMClient.SendFileInfo info)
    {
        var fileDigest = Md5Hex.Of(info.fileContent!, false);
        var own = info.vqmAttrs ??= [];
        own["sign"] = Md5Hex.Of(fileDigest + ":" + info.token, false);
        if (!string.IsNullOrEmpty(info.filename))
        {
            own["filename"] = info.filename;
            if (string.IsNullOrEmpty(info.fileExtension))
            {
                info.fileExtension = ExtensionOf(info.filename);
            }
        }
        if (!string.IsNullOrEmpty(info.fileExtension))
        {
            own["ext"] = info.fileExtension;
        }
        var outer = new Dictionary<string, object?> { ["vqm"] = own, ["custom"] = "" };
        if (string.IsNullOrEmpty(info.userAttrs))
        {
            return Json.ToString(outer);
        }
        try
        {
            outer["custom"] = Json.ParseObject(info.userAttrs);
            return Json.ToString(outer);
        }
        catch (JsonException)
        {
            // Not an object, or one too deep to nest one level further: the text goes as it is.
            outer["custom"] = info.userAttrs;
            return Json.ToString(outer);
        }
    }

    /// <summary>The text after the last "." of the name; none when it has no ".".</summary>
    internal static string? ExtensionOf(string filename)
    {
        var dot = filename.LastIndexOf('.');
        return dot < 0 ? null : filename[(dot + 1)..];
    }
}
