using System.Buffers.Binary;
using System.IO;
using Game;

namespace Game.Tests.host.net;

public class MsgHandlerTests : GameTest
{
    const int Max = MsgHandler.MAX_MSG_LENGTH;
    readonly MsgHandler mh;

    public MsgHandlerTests()
    {
        MsgHandler.ResetForTests();
        mh = MsgHandler.getInstance();
        mh.SetSendMsgType(7);
        mh.WriteBegin();
    }

    [Fact]
    public void Numeric_fields_are_written_little_endian_one_after_another()
    {
        mh.WriteChar(0x1FF & 0xFF);
        mh.WriteUChar(0x80);
        mh.WriteShort(-2);
        mh.WriteUShort(0xBEEF);
        mh.WriteInt(1);
        mh.WriteUInt(0xDEADBEEF);
        mh.WriteLL(-3);
        mh.WriteFloat(1.5f);
        mh.WriteDouble(-0.25);

        byte[] expected =
        [
            0xFF, 0x80, 0xFE, 0xFF, 0xEF, 0xBE, 1, 0, 0, 0, 0xEF, 0xBE, 0xAD, 0xDE,
            0xFD, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
            0, 0, 0xC0, 0x3F,
            0, 0, 0, 0, 0, 0, 0xD0, 0xBF,
        ];
        Assert.Equal(expected, mh.SendBody.ToArray());
        Assert.Equal(9, mh.WriteCount);
        Assert.Equal(7, mh.GetSendMsgType());

        // WriteBegin starts over without touching the message id.
        mh.WriteBegin();
        Assert.Equal(0, mh.SendBody.Length);
        Assert.Equal(7, mh.GetSendMsgType());
    }

    public static TheoryData<string, int, Action<MsgHandler>> NumericWrites => new()
    {
        { "Byte", 1, m => m.WriteChar(1) },
        { "Byte", 1, m => m.WriteUChar(1) },
        { "Int16", 2, m => m.WriteShort(1) },
        { "UInt16", 2, m => m.WriteUShort(1) },
        { "Int32", 4, m => m.WriteInt(1) },
        { "UInt32", 4, m => m.WriteUInt(1) },
        { "Int64", 8, m => m.WriteLL(1) },
        { "Single", 4, m => m.WriteFloat(1) },
        { "Double", 8, m => m.WriteDouble(1) },
    };

    [Theory, MemberData(nameof(NumericWrites))]
    public void A_numeric_field_that_ends_at_the_limit_fits_and_one_byte_more_is_logged_and_skipped(string type, int size, Action<MsgHandler> write)
    {
        // Filled up with one wide text field, then the numeric field right at the end.
        Assert.True(mh.WriteStrN("", Max - size));
        write(mh);
        Assert.Equal(Max, mh.BodyIndex);
        Assert.Equal(2, mh.WriteCount);
        Assert.Empty(Errors);

        mh.WriteBegin();
        Assert.True(mh.WriteStrN("", Max - size + 1));
        write(mh);
        Assert.Equal(Max - size + 1, mh.BodyIndex);
        Assert.Equal(1, mh.WriteCount);
        Assert.Equal([$"LL_ERROR: MsgHandler::WRITENUM {type} length error:msg_type[7] error_field[2]"], Errors);

        // A smaller field still fits after the skipped one.
        if (size > 1)
        {
            mh.WriteChar(9);
            Assert.Equal(2, mh.WriteCount);
            Assert.Equal(9, mh.SendBody[^1]);
        }
    }

    [Fact]
    public void With_the_body_at_131068_bytes_an_int_fits_and_a_long_does_not()
    {
        mh.WriteStrN("x", Max - 4);
        mh.WriteLL(1);
        mh.WriteInt(5);
        Assert.Equal(Max, mh.BodyIndex);
        Assert.Equal(5, BinaryPrimitives.ReadInt32LittleEndian(mh.SendBody[^4..]));
        Assert.Equal(["LL_ERROR: MsgHandler::WRITENUM Int64 length error:msg_type[7] error_field[2]"], Errors);
    }

    [Fact]
    public void A_fixed_width_text_is_zero_filled_so_no_earlier_bytes_go_out()
    {
        // An earlier message leaves non-zero bytes in the send buffer.
        mh.WriteInt(-1);
        mh.WriteInt(-1);
        mh.WriteBegin();
        mh.WriteInt(1);
        Assert.True(mh.WriteStrN("ab", 4));
        Assert.Equal([1, 0, 0, 0, 0x61, 0x62, 0, 0], mh.SendBody.ToArray());

        // Exactly the width: no terminator; the next field follows at once.
        mh.WriteBegin();
        Assert.True(mh.WriteStrN("abcd", 4));
        mh.WriteChar(0x7A);
        Assert.Equal("abcdz"u8.ToArray(), mh.SendBody.ToArray());

        // Multi-byte text counts bytes, not characters; an embedded NUL is sent as it is.
        mh.WriteBegin();
        Assert.True(mh.WriteStrN("é\0x", 5));
        Assert.Equal([0xC3, 0xA9, 0, 0x78, 0], mh.SendBody.ToArray());
    }

    [Fact]
    public void Fixed_width_text_limits_and_refusals()
    {
        Assert.False(mh.WriteStrN(null, 4));
        Assert.False(mh.WriteStrN("a", 0));
        Assert.False(mh.WriteStrN("a", -1));
        Assert.Empty(Errors);

        Assert.False(mh.WriteStrN("abc", 2));
        Assert.Equal(["LL_ERROR: MsgHandler::WriteStrN length error:msg_type[7] error_field[1] 1"], Errors);

        mh.WriteInt(3);
        Assert.True(mh.WriteStrN("z", Max - 4)); // ends at the limit
        mh.WriteBegin();
        mh.WriteInt(3);
        Assert.False(mh.WriteStrN("z", Max - 3));
        Assert.False(mh.WriteStrN("z", int.MaxValue));
        Assert.Equal("LL_ERROR: MsgHandler::WriteStrN length error:msg_type[7] error_field[2] 0", Errors.Last());
        Assert.Equal(4, mh.BodyIndex);
        Assert.Equal(1, mh.WriteCount);
    }

    [Fact]
    public void Counted_text_writes_its_byte_count_then_the_bytes()
    {
        Assert.Equal(4, mh.WriteStr("a\0é"));
        Assert.Equal(0, mh.WriteStr(""));
        Assert.Equal(0, mh.WriteStr(null));
        Assert.Equal([4, 0, 0, 0, 0x61, 0, 0xC3, 0xA9, 0, 0, 0, 0], mh.SendBody.ToArray());
        Assert.Equal(2, mh.WriteCount);
        Assert.Empty(Errors);

        // n + 4 bytes that end at the limit fit; one byte more does not.
        mh.WriteBegin();
        mh.WriteStrN("", Max - 10);
        Assert.Equal(6, mh.WriteStr("123456"));
        Assert.Equal(Max, mh.BodyIndex);
        mh.WriteBegin();
        mh.WriteStrN("", Max - 10);
        Assert.Equal(0, mh.WriteStr("1234567"));
        Assert.Equal(Max - 10, mh.BodyIndex);
        Assert.Equal(["LL_ERROR: MsgHandler::WriteStr length error:msg_type[7] error_field[2] 0"], Errors);
    }

    // Both text writes make the standard encoder's bytes (a lone surrogate becomes U+FFFD), for
    // ASCII, for text beyond it wherever it starts, and for text whose chars fit the field but
    // whose bytes do not.
    [Theory]
    [InlineData("plain ascii name")]
    [InlineData("é first")]
    [InlineData("last é")]
    [InlineData("pair \uD83D\uDE00 in the middle")]
    [InlineData("lone \uD800 high")]
    [InlineData("lone low \uDC00")]
    [InlineData("31 ascii bytes then one beyond é")]
    [InlineData("twenty-nine ascii bytes then \u661F")]
    [InlineData("an ascii line longer than the thirty-two byte field")]
    public void Text_writes_encode_as_the_standard_encoder(string escaped)
    {
        string text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text);

        bool fits = utf8.Length <= 32;
        Assert.Equal(fits, mh.WriteStrN(text, 32));
        Assert.Equal(fits ? [.. utf8, .. new byte[32 - utf8.Length]] : [], mh.SendBody.ToArray());
        Assert.Equal(fits ? [] : ["LL_ERROR: MsgHandler::WriteStrN length error:msg_type[7] error_field[1] 1"], Errors);

        mh.WriteBegin();
        Assert.Equal(utf8.Length, mh.WriteStr(text));
        Assert.Equal([.. BitConverter.GetBytes(utf8.Length), .. utf8], mh.SendBody.ToArray());
    }

    static MsgReader Message(params byte[] body) => new(body, 0);

    [Fact]
    public void Reads_take_each_field_in_order_and_count_them()
    {
        var body = new byte[] { 0xFF, 0xFE, 0xFF, 0xFE, 0xFF, 0xFE, 0xFF, 0xFF, 0xFF, 0xFE, 0xFF, 0xFF, 0xFF, 0, 0, 0xC0, 0x3F }
            .Concat(BitConverter.GetBytes(-0.25)).Concat(BitConverter.GetBytes(-5L)).Concat(BitConverter.GetBytes(ulong.MaxValue)).ToArray();
        mh.SetRecvMsg(1, Message(body));
        Assert.True(mh.ReadResult());

        Assert.Equal(255, mh.ReadChar());
        Assert.Equal(-2, mh.ReadShort());
        Assert.Equal(65534, mh.ReadUShort());
        Assert.Equal(-2, mh.ReadInt());
        Assert.Equal(0xFFFFFFFEu, mh.ReadUInt());
        Assert.Equal(1.5f, mh.ReadFloat());
        Assert.Equal(-0.25, mh.ReadDouble());
        Assert.Equal(-5.0, mh.ReadLL());
        Assert.Equal(18446744073709551615.0, mh.ReadULL());
        Assert.Equal(9, mh.ReadCount);
        Assert.Throws<EndOfStreamException>(() => mh.ReadUChar());
    }

    [Fact]
    public void Sixty_four_bit_reads_give_numbers_that_round_past_two_to_the_53rd()
    {
        long big = (1L << 53) + 1;
        mh.SetRecvMsg(1, Message([.. BitConverter.GetBytes(big), .. BitConverter.GetBytes(long.MinValue)]));
        Assert.Equal(9007199254740992.0, mh.ReadLL());
        Assert.Equal(-9223372036854775808.0, mh.ReadLL());
    }

    [Fact]
    public void A_fixed_width_text_read_keeps_its_NULs_and_what_follows_them()
    {
        mh.SetRecvMsg(1, Message(0x61, 0x62, 0, 0, 0x61, 0x62, 0, 0x63, 0x78, 0x79));
        Assert.Equal("ab\0\0", mh.ReadStrN(4));
        Assert.Equal("ab\0c", mh.ReadStrN(4));
        Assert.Equal("", mh.ReadStrN(0));
        Assert.Throws<EndOfStreamException>(() => mh.ReadStrN(3));
        Assert.Equal("xy", mh.ReadStrN(2));
    }

    [Fact]
    public void Repeated_texts_decode_to_their_own_value()
    {
        // Texts of one width in turn: a shared decoded string must never stand for another text.
        string[] texts = ["alpha", "bravo", "alpha", "charl", "bravo"];
        foreach (string t in texts)
        {
            mh.SetRecvMsg(1, Message(System.Text.Encoding.UTF8.GetBytes(t)));
            Assert.Equal(t, mh.ReadStrN(5));
        }
        // Texts beyond ASCII and broken bytes, with the same length and first, middle and last byte
        // as an ASCII text decoded before and after them.
        byte[][] fields = [[0x61, 0x62, 0x63, 0x64], [0x61, 0xC3, 0xA9, 0x64], [0x61, 0x62, 0xFF, 0x64], [0x61, 0x62, 0x63, 0x64], [0x61, 0xC3, 0xA9, 0x64]];
        foreach (var f in fields)
        {
            mh.SetRecvMsg(1, Message(f));
            Assert.Equal(System.Text.Encoding.UTF8.GetString(f), mh.ReadStrN(4));
        }
    }

    // Widths on either side of the shared strings' sampling (under 4, under 8, the first, middle and
    // last eight bytes, the longest kept text) and the byte where the second text differs: for 25,
    // 32 and 64 one that no sample covers, so the two texts look the same until their bytes are compared.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 3)]
    [InlineData(8, 7)]
    [InlineData(9, 4)]
    [InlineData(25, 16)]
    [InlineData(32, 10)]
    [InlineData(64, 9)]
    [InlineData(65, 30)]
    public void Texts_that_come_again_are_shared_and_never_stand_for_one_that_differs_in_a_byte(int width, int differsAt)
    {
        byte[] a = Enumerable.Range(0, width).Select(i => (byte)('a' + i % 26)).ToArray();
        byte[] b = [.. a];
        b[differsAt] = (byte)'#';
        byte[] beyondAscii = [.. a];
        if (width >= 2) { beyondAscii[0] = 0xC3; beyondAscii[1] = 0xA9; }
        else beyondAscii[0] = 0xFF;

        foreach (var field in new[] { a, a, a, b, b, b, a, beyondAscii, beyondAscii, a, b, beyondAscii })
            Assert.Equal(System.Text.Encoding.UTF8.GetString(field), Read(field));

        // A text that keeps coming is decoded once, up to the longest kept width.
        string[] again = [Read(a), Read(a), Read(a)];
        Assert.All(again, t => Assert.Equal(System.Text.Encoding.UTF8.GetString(a), t));
        if (width <= 64) Assert.Same(again[1], again[2]);

        string Read(byte[] field)
        {
            // Between other bytes of the body, which the text must not take in.
            mh.SetRecvMsg(1, Message([0x7E, .. field, 0x7E]));
            mh.ReadChar();
            return mh.ReadStrN(width);
        }
    }

    string ReadText(string text)
    {
        byte[] field = System.Text.Encoding.UTF8.GetBytes(text);
        mh.SetRecvMsg(1, Message(field));
        return mh.ReadStrN(field.Length);
    }

    // Far more texts that never come again than the misses that turn the lookups off.
    void ReadOneOffTexts(string prefix)
    {
        for (int i = 0; i < 40 * Utf8Strings.MissesBeforeSkipping; i++) Assert.Equal($"{prefix} {i}", ReadText($"{prefix} {i}"));
    }

    // A name kept before a long run of one-off chat lines, or one that first comes during it, then
    // comes in every message beside a chat line that never comes again: the run turns the lookups
    // off, and the few lookups still made find the name, share it from then on and turn them on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_name_that_keeps_coming_is_shared_even_after_a_run_of_texts_that_never_come_again(bool keptBefore)
    {
        const string name = "ranger-kael";
        if (keptBefore)
        {
            ReadText(name);
            Assert.Same(ReadText(name), ReadText(name));
        }
        ReadOneOffTexts("a line of chat");
        Assert.True(Utf8Strings.Skipping);

        var reads = new List<string>();
        for (int m = 0; m < 200; m++)
        {
            reads.Add(ReadText(name));
            Assert.Equal($"chat {m}", ReadText($"chat {m}"));
        }
        Assert.All(reads, r => Assert.Equal(name, r));
        string shared = reads[^1];
        int from = reads.FindIndex(r => ReferenceEquals(r, shared));
        Assert.InRange(from, 0, 100);
        Assert.All(reads[from..], r => Assert.Same(shared, r));
        Assert.False(Utf8Strings.Skipping);
    }

    // Every kind of field decodes as the standard decoder decodes it, whether the shared strings
    // look it up or (after a run of one-off texts) decode it straight.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_field_decodes_as_the_standard_decoder_with_lookups_on_or_off(bool afterOneOffs)
    {
        if (afterOneOffs) ReadOneOffTexts("once");
        byte[][] fields =
        [
            [0x61, 0x62, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x7F, 0],
            [0x61, 0xC3, 0xA9, 0xE6, 0x98, 0x9F, 0x7A],
            [0x61, 0x62, 0xFF, 0x64],
            [0x80, 0x41],
            [0x41, 0x42, 0xE6, 0x98],
            [0xF0, 0x9F, 0x98, 0x80, 0xED, 0xA0, 0x80],
            [.. Enumerable.Repeat((byte)0x6B, 70), 0xC3, 0xA9],
            [.. Enumerable.Repeat((byte)0x6B, 100)],
        ];
        for (int round = 0; round < 3; round++)
            foreach (var f in fields)
            {
                mh.SetRecvMsg(1, Message(f));
                Assert.Equal(System.Text.Encoding.UTF8.GetString(f), mh.ReadStrN(f.Length));
            }
    }

    public static TheoryData<string, int, Func<MsgHandler, object>> FieldReads => new()
    {
        { "ReadChar", 1, m => m.ReadChar() },
        { "ReadShort", 2, m => m.ReadShort() },
        { "ReadUShort", 2, m => m.ReadUShort() },
        { "ReadInt", 4, m => m.ReadInt() },
        { "ReadUInt", 4, m => m.ReadUInt() },
        { "ReadLL", 8, m => m.ReadLL() },
        { "ReadULL", 8, m => m.ReadULL() },
        { "ReadFloat", 4, m => m.ReadFloat() },
        { "ReadDouble", 8, m => m.ReadDouble() },
        { "ReadStrN", 5, m => m.ReadStrN(5) },
    };

    [Theory, MemberData(nameof(FieldReads))]
    public void A_field_that_ends_at_the_message_end_reads_and_one_byte_short_fails_without_moving(string _, int size, Func<MsgHandler, object> read)
    {
        // The body is bytes [3, 3 + 1 + size) of a larger array: the bytes on either side belong to
        // the frame, not to the message, and a read must never reach them.
        byte[] frame = [0xEE, 0xEE, 0xEE, 0x7F, .. Enumerable.Range(1, size).Select(i => (byte)(0x40 + i)), 0xEE, 0xEE];
        mh.SetRecvMsg(1, Message(frame[4..(4 + size)]));
        object expected = read(mh); // the field on its own

        var reader = new MsgReader();
        reader.Reset(frame, 3, 4 + size);
        mh.SetRecvMsg(1, reader);
        Assert.Equal(0x7F, mh.ReadChar());
        Assert.Equal(expected, read(mh));
        Assert.Equal(2, mh.ReadCount);
        Assert.Throws<EndOfStreamException>(() => mh.ReadChar());

        reader.Reset(frame, 3, 3 + size);
        mh.SetRecvMsg(1, reader);
        Assert.Equal(0x7F, mh.ReadChar());
        Assert.Throws<EndOfStreamException>(() => read(mh));
        Assert.Equal(1, mh.ReadCount);
        // The failed read moved nothing: the bytes it would have taken are still there.
        Assert.Equal(string.Concat(Enumerable.Range(1, size - 1).Select(i => (char)(0x40 + i))), mh.ReadStrN(size - 1));
    }

    [Fact]
    public void A_negative_text_width_fails_as_an_argument_and_moves_nothing()
    {
        mh.SetRecvMsg(1, Message(0x61, 0x62));
        Assert.Throws<ArgumentOutOfRangeException>(() => mh.ReadStrN(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mh.ReadStrN(int.MinValue));
        Assert.Equal(0, mh.ReadCount);
        Assert.Equal("ab", mh.ReadStrN(2));
    }

    [Fact]
    public void Reading_before_a_message_or_past_its_end_fails_and_a_new_message_replaces_the_old()
    {
        Assert.False(mh.ReadResult());
        Assert.Throws<InvalidOperationException>(() => mh.ReadInt());
        Assert.Throws<InvalidOperationException>(() => mh.ReadStrN(0));

        var first = Message(1, 0, 0, 0, 2, 0, 0, 0);
        mh.SetRecvMsg(1, first);
        Assert.Equal(1, mh.ReadInt());
        Assert.Throws<EndOfStreamException>(() => mh.ReadLL());
        Assert.Equal(2, mh.ReadInt()); // a failed read moves nothing
        Assert.Equal(2, mh.ReadCount);

        mh.SetRecvMsg(2, Message(9));
        Assert.Equal(0, mh.ReadCount);
        Assert.False(first.IsOpen);
        Assert.Equal(9, mh.ReadChar());
    }

    [Fact]
    public void Sending_without_a_network_manager_fails()
    {
        mh.WriteInt(1);
        Assert.False(mh.Send(1));
    }

    [Theory]
    [InlineData(0, 0, new byte[] { 2, 0, 0, 0, 0, 0 })]
    [InlineData(1, 3, new byte[] { 5, 0, 0, 0, 1, 0 })]
    [InlineData(0x12345, 131072, new byte[] { 2, 0, 2, 0, 0x45, 0x23 })] // only the low 16 bits of the id
    public void The_outgoing_head_counts_the_id_and_the_body(int msgId, int bodyLength, byte[] head)
    {
        var written = new byte[FrameFormat.OutgoingHeadSize];
        FrameFormat.WriteOutgoingHead(written, msgId, bodyLength);
        Assert.Equal(head, written);
    }
}
