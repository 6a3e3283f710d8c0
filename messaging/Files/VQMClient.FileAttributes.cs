/*
 * Gives the client short static names for building and reading file attributes; each forwards its
 * arguments unchanged, so behaviour is changed in the writer, reader or digest class.
 */
using com.zorv.common;

namespace com.zorv.vqm;

// The client's names for the file attribute writer and the file message reader.
public partial class VQMClient
{
    internal static Dictionary<string, object?> BuildAudioMessageAttrs(VQMAudioData audioData) => FileAttributeWriter.VoiceMembers(audioData);

    /// <summary>
    /// Also alters the record: it fills vqmAttrs and may set fileExtension, so token and content
    /// must be there first.
    /// </summary>
    internal static string BuildFileAttrs(SendFileInfo info) => FileAttributeWriter.Write(info);

    internal static string GetMD5(byte[] bytes, bool upper) => Md5Hex.Of(bytes, upper);

    internal static string GetMD5(string text, bool upper) => Md5Hex.Of(text, upper);

    internal static string? ExtraFileExtension(string filename) => FileAttributeWriter.ExtensionOf(filename);

    internal static void BuildFileInfo(BaseMessage message, ErrorRecorder? errorRecorder) => FileMessageReader.Read(message, errorRecorder);

    /// <summary>
    /// Unreadable JSON is recorded, but a wrongly typed value throws to the caller.
    /// </summary>
    internal static void ParseFileMessage(BaseMessage message, ErrorRecorder? errorRecorder) => FileMessageReader.ReadBody(message, errorRecorder);

    internal static void ParseFileAttrs(BaseMessage message, ErrorRecorder? errorRecorder) => FileMessageReader.ReadAttrs(message, errorRecorder);
}
