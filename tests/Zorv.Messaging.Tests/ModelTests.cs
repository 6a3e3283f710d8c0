using System.Reflection;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests;

public class ModelTests
{
    [Theory]
    [InlineData(TranslateLanguage.zh_cn, "zh-CN")]
    [InlineData(TranslateLanguage.zh_tw, "zh-TW")]
    [InlineData(TranslateLanguage.None, "")]
    [InlineData(TranslateLanguage.no, "no")]
    [InlineData(TranslateLanguage.ar, "ar")]
    [InlineData(TranslateLanguage.vi, "vi")]
    public void Languages_have_their_wire_texts(TranslateLanguage language, string text) =>
        Assert.Equal(text, VQMClient.GetTranslatedLanguage(language));

    [Fact]
    public void Every_member_up_to_vi_is_sent_as_its_own_name()
    {
        for (var l = TranslateLanguage.ar; l <= TranslateLanguage.vi; l++)
        {
            Assert.Equal(l.ToString(), VQMClient.GetTranslatedLanguage(l));
        }
    }

    [Fact]
    public void The_service_codes_are_the_46_of_the_table_with_their_spellings()
    {
        var codes = typeof(ErrorCode).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
        Assert.Equal(46, codes.Count);
        Assert.Equal(46, codes.Values.Distinct().Count());
        Assert.All(codes.Values, v => Assert.InRange(v, 200001, 200999));
        Assert.Equal(200023, codes["VQM_EC_DUPLCATED_AUTH"]);
        Assert.Equal(200027, codes["VQM_EC_INVALID_AUTH_TOEKN"]);
        Assert.Equal(200008, codes["VQM_EC_INVALID_SERFVER_TIME"]);
        Assert.Equal(200061, codes["VQM_EC_UNSUPPORTED_TRASNCRIBE_TYPE"]);
        Assert.Equal(200999, codes["VQM_EC_UNKNOWN_ERROR"]);
    }

    [Fact]
    public void Records_start_empty_and_the_short_properties_are_the_fields()
    {
        var message = new HistoryMessage();
        Assert.Null(message.translatedInfo);
        Assert.Null(message.fileInfo);
        Assert.Equal(0, message.messageId);
        message.mid = 7;
        message.mtype = 200;
        message.mtime = 9;
        message.id = 11;
        Assert.Equal((7L, (byte)200, 9L, 11L), (message.messageId, message.messageType, message.modifiedTime, message.cursorId));
        var page = new HistoryMessageResult { lastId = 5 };
        Assert.Equal(5, page.lastCursorId);
        var retrieved = new RetrievedMessage { id = 3 };
        Assert.Equal(3, retrieved.cursorId);
    }
}
