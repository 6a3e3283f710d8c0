/*
 * Pins down how Message, Quest and Answer store, convert and write their payload entries. The
 * first tests treat the payload as a map: keys added once, written in call order, shared with the
 * caller. The accessor tests then separate an absent key, a stored null and a value that needs
 * conversion. The rest cover the error entries of an answer, and the number and direction of a
 * quest.
 */
using com.zorv.msgpack;
using com.zorv.proto;

namespace Zorv.Protocol.Tests.Proto;

public class MessageTests
{
    [Fact]
    public void A_key_is_added_once_and_never_overwritten()
    {
        Message message = new();
        message.Param("to", 1L);
        Assert.Throws<ArgumentException>(() => message.Param("to", 2L));
        Assert.Throws<ArgumentNullException>(() => message.Param(null!, 3L));
        // Both failed calls must leave the map untouched: one entry, still 1L.
        Assert.Single(message.Payload);
        Assert.Equal(1L, message.Want("to"));
    }

    [Fact]
    public void Entries_are_written_in_the_order_of_the_Param_calls()
    {
        Message message = new();
        // The keys are added out of alphabetical order, so a writer that sorted them would produce
        // other bytes.
        message.Param("c", 3);
        message.Param("a", 1);
        message.Param("b", 2);
        byte[] expected =
        [
            0x83, // fixmap(3)
            0xA1, 0x63, 0x03, // "c": 3
            0xA1, 0x61, 0x01, // "a": 1
            0xA1, 0x62, 0x02, // "b": 2
        ];
        Assert.Equal(expected, message.Raw());
    }

    [Fact]
    public void A_message_made_from_a_map_shares_it()
    {
        Dictionary<object, object?> map = new() { ["k"] = "v" };
        Message message = new(map);
        message.Param("n", 1);
        // The map is held by reference, so an entry added through Param also appears in the
        // caller's dictionary.
        Assert.Same(map, message.Payload);
        Assert.Equal(1, map["n"]);
    }

    [Fact]
    public void A_stored_null_is_not_the_default()
    {
        Message message = new();
        message.Param("k", null);
        // A key stored with null counts as present, so the default 7 is not used.
        Assert.Null(message.Get("k", 7));
        Assert.Equal(7, message.Get("absent", 7));
        // An int or bool cannot carry the null, so these two throw rather than fall back to the
        // default; the string and map accessors pass it through.
        Assert.Throws<InvalidCastException>(() => message.GetInt("k", 7));
        Assert.Throws<InvalidCastException>(() => message.GetBool("k", true));
        Assert.Null(message.GetString("k", "default"));
        Assert.Null(message.Want("k"));
        Assert.Null(message.WantDict("k"));
    }

    [Fact]
    public void Typed_get_gives_the_default_as_passed_when_the_key_is_absent()
    {
        Message message = new();
        Assert.Equal(-5, message.GetInt("x", -5));
        Assert.True(message.GetBool("x", true));
        // A null default comes back as null, not as an empty string.
        Assert.Null(message.GetString("x", null));
        Assert.Equal("d", message.GetString("x", "d"));
    }

    [Fact]
    public void Want_of_an_absent_key_raises_a_missing_key_error()
    {
        Message message = new();
        // KeyNotFoundException tells an absent key from one that is present with an unsuitable
        // value, which raises InvalidCastException or OverflowException in the tests around this
        // one.
        Assert.Throws<KeyNotFoundException>(() => message.Want("x"));
        Assert.Throws<KeyNotFoundException>(() => message.WantByte("x"));
        Assert.Throws<KeyNotFoundException>(() => message.WantInt("x"));
        Assert.Throws<KeyNotFoundException>(() => message.WantLong("x"));
        Assert.Throws<KeyNotFoundException>(() => message.WantString("x"));
        Assert.Throws<KeyNotFoundException>(() => message.WantDict("x"));
    }

    [Fact]
    public void Typed_accessors_convert_values_as_the_reader_delivers_them()
    {
        // What a peer sends: integers narrowed to their wire form.
        byte[] wire =
        [
            0x86, // fixmap(6)
            0xA3, 0x62, 0x69, 0x67, 0xCE, 0x80, 0x00, 0x00, 0x00, // "big": uint 32 2147483648
            0xA2, 0x6D, 0x74, 0x1E, // "mt": 30 (int8)
            0xA3, 0x6E, 0x65, 0x67, 0xFF, // "neg": -1 (int8)
            0xA3, 0x6F, 0x6E, 0x65, 0xA5, 0x20, 0x32, 0x30, 0x30, 0x20, // "one": " 200 "
            0xA1, 0x66, 0xCB, 0x40, 0x04, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, // "f": float 64 2.5
            0xA1, 0x6D, 0x81, 0xA1, 0x6B, 0xC3, // "m": {"k": true}
        ];
        Message message = new(MsgUnpacker.Unpack(wire));
        // 2147483648 is one above Int32.MaxValue, so it must fail rather than wrap to a negative
        // number; WantLong holds it.
        Assert.Throws<OverflowException>(() => message.WantInt("big"));
        Assert.Equal(2147483648L, message.WantLong("big"));
        Assert.Equal((byte)30, message.WantByte("mt"));
        // -1 arrives as a signed byte and must not turn into 255.
        Assert.Throws<OverflowException>(() => message.WantByte("neg"));
        // Text is parsed as a number, and the blanks around it are accepted.
        Assert.Equal((byte)200, message.WantByte("one"));
        // Rounding half to even and cutting off both turn 2.5 into 2; rounding half up would give
        // 3.
        Assert.Equal(2, message.WantInt("f"));
        Assert.Equal("2.5", message.WantString("f"));
        // A number other than zero reads as true, here 30.
        Assert.True(message.GetBool("mt", false));
        Assert.Equal(true, message.WantDict("m")!["k"]);
        // A value of another type throws here, whereas a stored null comes back as null.
        Assert.Throws<InvalidCastException>(() => message.WantDict("mt"));
    }

    [Fact]
    public void Error_code_reads_code_whatever_the_flag_says()
    {
        // Without entries the code is 0 and the text empty, so neither call throws on a plain
        // answer.
        Assert.Equal(0, new Answer(1).ErrorCode());
        Assert.Equal("", new Answer(1).Ex());
        Assert.Equal(20003, new Answer(1, true, new() { ["code"] = (ushort)20003 }).ErrorCode());
        Assert.Equal(20003, new Answer(1, true, new() { ["code"] = "20003" }).ErrorCode());
        // The flag is false, yet the code is still read. A caller that needs to know whether the
        // answer is an error must look at IsException, not at a nonzero code.
        Assert.Equal(7, new Answer(1, false, new() { ["code"] = (sbyte)7 }).ErrorCode());
        // A code that cannot be converted throws; it is not reported as 0.
        Assert.Throws<InvalidCastException>(() => new Answer(1, true, new() { ["code"] = new byte[] { 1 } }).ErrorCode());
        Assert.Equal("boom", new Answer(1, true, new() { ["ex"] = "boom" }).Ex());
    }

    [Fact]
    public void Fill_error_info_adds_code_then_ex()
    {
        Answer answer = new(5);
        answer.FillErrorInfo(20001, "x");
        Assert.True(answer.IsException);
        // Key order shows on the wire, since entries are written in the order they were added.
        Assert.Equal(["code", "ex"], answer.Payload.Keys.ToArray());
        Assert.Equal(20001, answer.Payload["code"]);
        Assert.Equal(20001, answer.ErrorCode());
        Assert.Equal("x", answer.Ex());
    }

    [Fact]
    public void Filling_an_error_twice_sets_the_flag_and_keeps_the_first_entries()
    {
        Answer answer = new(5);
        answer.Param("code", 1);
        Assert.Throws<ArgumentException>(() => answer.FillErrorCode(2));
        // The flag is set although adding the code threw, so a caller that catches the exception
        // holds an answer marked as an error with the earlier code 1.
        Assert.True(answer.IsException);
        Assert.Equal(1, answer.ErrorCode());

        Answer other = new(6);
        other.FillErrorCode(3);
        Assert.Throws<ArgumentException>(() => other.FillErrorInfo(4, "y"));
        // The duplicate code stops FillErrorInfo before "ex" is added, leaving only the code 3.
        Assert.Single(other.Payload);
    }

    [Fact]
    public void An_answer_takes_the_quest_number_as_it_is_when_made()
    {
        Quest quest = new("bye");
        // A quest has number 0 until Raw gives it one, so an answer made before that carries 0 and
        // does not match the quest as sent.
        Assert.Equal(0u, new Answer(quest).SeqNum);
        quest.Raw();
        Assert.NotEqual(0u, quest.SeqNum);
        Assert.Equal(quest.SeqNum, new Answer(quest).SeqNum);
    }

    [Fact]
    public void A_received_quest_keeps_what_it_was_given()
    {
        Dictionary<object, object?> payload = [];
        Quest quest = new("ping", true, 0, payload);
        Assert.Equal("ping", quest.Method);
        Assert.True(quest.IsOneWay);
        Assert.False(quest.IsTwoWay);
        Assert.Equal(0u, quest.SeqNum);
        // The payload is the caller's own dictionary, not a copy.
        Assert.Same(payload, quest.Payload);
        // Two-way is the default when no direction is passed.
        Assert.True(new Quest("sendmsg").IsTwoWay);
        Assert.False(new Quest("sendmsg", true).IsTwoWay);
    }
}
