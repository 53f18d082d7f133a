/*
 * Pins down the wire format of MessageSerializer and what it does on bad input. A frame is an
 * 8-byte header, body length then id as little-endian 32-bit integers, followed by the body.
 * Encode logs and rethrows a failure, while Decode returns null, with an error line for a bad body
 * or negative id and silently for an unregistered one. Decoding depends on static id and type maps
 * filled by RegisterGameEvent or by registries, so tests that add registrations use ids of their
 * own, such as 4242 or 4343.
 */
using System.Collections;
using GameServerKit.Messages;
using Google.Protobuf;

namespace Zarnik.Tests.Network;

public sealed class MessageSerializerTests : StaticStateGuard
{
    readonly FrameworkLogCapture log = new();

    public MessageSerializerTests() => TestMessages.Register();

    /// <summary>
    /// The ids show the byte order: 258 is 0x0102 and appears as 02 01 00 00, and -1 is written as
    /// FF FF FF FF without being refused.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], 7, "00 00 00 00 07 00 00 00")]
    [InlineData(new byte[] { 0xAA, 0xBB, 0xCC }, 258, "03 00 00 00 02 01 00 00 AA BB CC")]
    [InlineData(new byte[] { 0x01 }, -1, "01 00 00 00 FF FF FF FF 01")]
    public void EncodeBytesWritesLengthIdAndTheBodyUnchanged(byte[] body, int id, string expected)
    {
        Assert.Equal(expected, Convert.ToHexString(MessageSerializer.EncodeBytes(body, id, 0)).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
        // The third argument must leave no trace in the frame: 0 and 12345 give identical bytes.
        Assert.Equal(MessageSerializer.EncodeBytes(body, id, 0), MessageSerializer.EncodeBytes(body, id, 12345));
    }

    [Fact]
    public void AnEmptyMessageEncodesToTheHeaderAlone()
    {
        Assert.Equal(new byte[] { 0, 0, 0, 0, 7, 0, 0, 0 }, MessageSerializer.Encode(new Ping(), 7, 99));
    }

    [Fact]
    public void AnEncodedMessageDecodesBackFromItsBody()
    {
        // The two accented letters take two bytes each in UTF-8, so 5,007 characters become 5,009
        // bytes and a length counted in characters would be wrong.
        var chat = new Chat { Sender = 42, Text = new string('x', 5000) + "ünïcode" };
        var frame = MessageSerializer.Encode(chat, (int)TestMessageIds.Chat, 0);

        Assert.Equal(frame.Length - 8, BitConverter.ToInt32(frame, 0));
        Assert.Equal((int)TestMessageIds.Chat, BitConverter.ToInt32(frame, 4));
        // The size argument covers the body alone, and the offset of 8 steps over the header.
        var decoded = MessageSerializer.Decode(frame, frame.Length - 8, 8, (int)TestMessageIds.Chat);
        Assert.Equal(chat, decoded);
    }

    [Fact]
    public void ASmallEncodeAfterALargeOneCarriesNothingOfTheLargeOne()
    {
        // The large result is discarded; the call is there to leave 20,000 characters in any
        // buffer that the next encode might reuse.
        MessageSerializer.Encode(new Chat { Text = new string('y', 20_000) }, 1, 0);
        var small = MessageSerializer.Encode(new Chat { Sender = 3 }, 2, 0);
        Assert.Equal(Frame(2, new Chat { Sender = 3 }.ToByteArray()), small);
    }

    [Fact]
    public void EncodingSomethingThatIsNoMessageLogsAndRethrowsAndLeavesTheCodecUsable()
    {
        var failure = Assert.Throws<ArgumentException>(() => MessageSerializer.Encode("not a message", 9, 0));

        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"[Error]:ecode message error:id(9) {failure.Message}\n", line);
        // A success after the failure shows that the exception left no half-written state; an
        // empty message gives just the 8 header bytes.
        Assert.Equal(8, MessageSerializer.Encode(new Ping(), 1, 0).Length);
    }

    [Fact]
    public void DecodingAnUnregisteredIdGivesNullSilently()
    {
        Assert.Null(MessageSerializer.Decode([1, 2, 3], 3, 0, (int)TestMessageIds.Unregistered));
        // Checks all lines and not just errors, so a warning would fail the test too.
        Assert.Empty(log.All);
    }

    [Fact]
    public void DecodingANegativeIdGivesNullWithOneErrorLine()
    {
        Assert.Null(MessageSerializer.Decode(new byte[4], 4, 0, -3));
        Assert.Equal(["[Error]:decode message error:id(-3) len(4) error !!!"], log.Errors);
    }

    /// <summary>
    /// Both bodies end too early. In the first, each 0xFF says another varint byte follows, and
    /// none does. In the second, 0x12 opens field 2 as length-delimited, 0x10 promises 16 bytes,
    /// and one arrives.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x12, 0x10, 0x41 })]
    public void AMalformedBodyGivesNullWithOneErrorLineAndLeavesDecodingUsable(byte[] body)
    {
        Assert.Null(MessageSerializer.Decode(body, body.Length, 0, (int)TestMessageIds.Chat));

        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"[Error]:decode message error:id({(int)TestMessageIds.Chat}) len({body.Length}) ", line);
        // The body is logged through its ToString, so the line ends with the array's type name and
        // not its contents.
        Assert.EndsWith("\nData:System.Byte[]\n", line);
        var good = new Chat { Text = "ok" }.ToByteArray();
        Assert.Equal("ok", ((Chat)MessageSerializer.Decode(good, good.Length, 0, (int)TestMessageIds.Chat)!).Text);
    }

    [Fact]
    public void ARegisteredTypeThatIsNoMessageFailsOnlyItsDecodes()
    {
        // Registration accepts the type without complaint; the failure appears at the decode
        // below, as null and one error line.
        MessageSerializer.RegisterGameEvent(4242, typeof(string));
        Assert.Null(MessageSerializer.Decode([], 0, 0, 4242));
        Assert.Contains("is not a Protocol Buffers message", Assert.Single(log.Errors));
    }

    [Fact]
    public void TheLastRegistrationOfAnIdWinsAndTheReverseMapFollows()
    {
        MessageSerializer.RegisterGameEvent(4343, typeof(Ping));
        MessageSerializer.RegisterGameEvent(4343, typeof(Numbered));
        var body = new Numbered { Seq = 5 }.ToByteArray();

        Assert.IsType<Numbered>(MessageSerializer.Decode(body, body.Length, 0, 4343));
        Assert.Equal(typeof(Numbered), MessageSerializer.DicIDMsg[4343]);
        // Registering 4343 also moved the type-to-id entries. These two calls point both types
        // back at their usual ids, which the assertion checks and which matters to others using
        // the static maps.
        MessageSerializer.RegisterGameEvent(TestMessageIds.Numbered, typeof(Numbered));
        MessageSerializer.RegisterGameEvent(TestMessageIds.Ping, typeof(Ping));
        Assert.Equal((int)TestMessageIds.Numbered, MessageSerializer.DicMsgID[typeof(Numbered)]);
    }

    [Fact]
    public void AnIdOfAnotherKindIsRefused()
    {
        // The id is a long here. The value 3 would fit an int, but it is the type that is refused,
        // whereas int and TestMessageIds values are accepted above.
        Assert.Throws<InvalidCastException>(() => MessageSerializer.RegisterGameEvent(3L, typeof(Ping)));
    }

    [Fact]
    public void InitRunsBothRegistriesOnceInOrderAndReportsTrueEachTime()
    {
        // Nothing else in this test run calls Init, so this first call is the one that runs the registries.
        Assert.False(MessageSerializer.Inited);
        OrderedRegistry.Runs.Clear();
        var first = MessageSerializer.Init<FirstRegistry, SecondRegistry>();
        var second = MessageSerializer.Init<FirstRegistry, SecondRegistry>();

        Assert.True(first && second);
        Assert.True(MessageSerializer.Inited);
        // Two entries after two Init calls, not four: the second call returned true without
        // running the registries again.
        Assert.Equal(["first", "second"], OrderedRegistry.Runs);
    }

    [Fact]
    public void ARegistryFeedsItsPairsAndTheBaseRegistryRefusesToEnumerate()
    {
        new PairRegistry().Register();
        Assert.Equal(typeof(Chat), MessageSerializer.DicIDMsg[4444]);
        Assert.Equal(typeof(Ping), MessageSerializer.DicIDMsg[4445]);
        // The base class has no pairs to offer, so a registry must override GetEnumerator or, like
        // OrderedRegistry, Register itself.
        Assert.Throws<NotImplementedException>(() => new MessageSerializerRegister().Register());
    }

    static byte[] Frame(int id, byte[] body) => GameServerKit.Frames.Build(id, body);

    abstract class OrderedRegistry(string name) : MessageSerializerRegister
    {
        /// <summary>
        /// Init is given types, not instances, so the runs go into a static list. Both subclasses
        /// share it, which is what makes their order visible.
        /// </summary>
        public static List<string> Runs { get; } = [];

        public override void Register() => Runs.Add(name);
    }

    sealed class FirstRegistry() : OrderedRegistry("first");

    sealed class SecondRegistry() : OrderedRegistry("second");

    sealed class PairRegistry : MessageSerializerRegister
    {
        protected override IEnumerator GetEnumerator()
        {
            // The two entries use the two pair shapes Register must understand, a tuple and a
            // KeyValuePair. The cast makes the tuple's first item an object, matching the key type
            // of the other.
            yield return ((object)4444, typeof(Chat));
            yield return new KeyValuePair<object, Type>(4445, typeof(Ping));
        }
    }
}
