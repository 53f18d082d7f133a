using GameServerKit;

namespace Zarnik.Tests.Network;

public sealed class EventParserTests
{
    readonly List<(object? Connection, int Id, byte[] Data, int Offset, int Length)> delivered = [];
    readonly EventParser parser = new();

    public EventParserTests() => parser.callback = (connection, id, data, offset, length) => delivered.Add((connection, id, data, offset, length));

    static readonly byte[][] Bodies = [[], [1, 2, 3], Enumerable.Range(0, 1500).Select(i => (byte)i).ToArray(), [9]];

    static byte[] Stream() => Frames.Concat(Bodies.Select((body, i) => Frames.Build(100 + i, body)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EverySplitOfAStreamIntoThreeReceivesDeliversEachFrameOnceAndWhole(bool inPlace)
    {
        var stream = Stream();
        for (var first = 0; first <= stream.Length; first += 7)
        {
            for (var second = first; second <= stream.Length; second += 13)
            {
                var parser = new EventParser();
                var frames = new List<(int Id, byte[] Body)>();
                parser.callback = (_, id, data, offset, length) => frames.Add((id, data.AsSpan(offset, length).ToArray()));
                Feed(parser, stream[..first], inPlace);
                Feed(parser, stream[first..second], inPlace);
                Feed(parser, stream[second..], inPlace);

                Assert.Equal(Bodies.Length, frames.Count);
                Assert.Equal(Enumerable.Range(100, Bodies.Length), frames.Select(f => f.Id));
                Assert.Equal(Bodies, frames.Select(f => f.Body));
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryByteOnItsOwnStillDeliversEveryFrame(bool inPlace)
    {
        foreach (var b in Stream())
            Feed(parser, [b], inPlace);
        Assert.Equal(Bodies, delivered.Select(d => d.Data));
    }

    [Fact]
    public void AHeaderAloneWaitsInTheBodyStateAndIsNotReadAgain()
    {
        var frame = Frames.Build(8, [5, 6]);
        Feed(parser, frame[..8]);
        Assert.Equal(EventParser.Status.Body, parser.CurrentStatus);

        Feed(parser, frame[8..]);
        var only = Assert.Single(delivered);
        Assert.Equal(8, only.Id);
        Assert.Equal([5, 6], only.Data);
    }

    [Fact]
    public void AnEmptyBodyArrivesAsAnEmptyArray()
    {
        Feed(parser, Frames.Build(3, []));
        var only = Assert.Single(delivered);
        Assert.Equal((0, 0), (only.Offset, only.Length));
        Assert.Empty(only.Data);
    }

    [Fact]
    public void ALargeFrameThenASmallOneAreBothIntactAndEachDeliveryIsTheReceiversOwn()
    {
        var large = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        var small = Enumerable.Range(0, 100).Select(i => (byte)(255 - i)).ToArray();
        Feed(parser, Frames.Concat([Frames.Build(1, large), Frames.Build(2, small)]));

        Assert.Equal([large, small], delivered.Select(d => d.Data));
        Assert.Equal([5000, 100], delivered.Select(d => d.Data.Length));
    }

    [Fact]
    public void TheConnectionOfTheLatestParseIsHandedOn()
    {
        var connection = new object();
        parser.CopyBuffer(Frames.Build(1, [1]), 9);
        parser.Parse(connection);
        Assert.Same(connection, Assert.Single(delivered).Connection);
    }

    [Fact]
    public void WithoutACallbackFramesAreConsumedAndDropped()
    {
        var silent = new EventParser();
        Feed(silent, Stream());
        Assert.Equal(0, silent.QueuedBytes);
        Assert.NotEqual(EventParser.Status.Body, silent.CurrentStatus);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(16 * 1024 * 1024 + 1)]
    public void AnImpossibleBodyLengthBreaksTheStreamBeforeAnythingIsDelivered(int announced)
    {
        var stream = Frames.Concat([Frames.Build(1, [1]), Frames.BuildRaw(announced, 2, new byte[64]), Frames.Build(3, [3])]);
        parser.CopyBuffer(stream, stream.Length);

        Assert.Equal(EventParser.Result.ReadAll, parser.Parse(null));
        Assert.Equal(EventParser.Result.Broken, parser.Parse(null));
        Assert.Equal(EventParser.Result.Broken, parser.Parse(null));
        Assert.True(parser.IsBroken);
        Assert.Equal(announced, parser.RejectedLength);
        Assert.Equal(0, parser.QueuedBytes);
        Assert.Equal([1], delivered.Select(d => d.Id));

        parser.CopyBuffer(Frames.Build(4, [4]), 9);
        Assert.Equal(0, parser.QueuedBytes);
    }

    [Fact]
    public void TheLimitIsSettableAndALengthAtTheLimitIsAccepted()
    {
        parser.MaxBodyLength = 10;
        Feed(parser, Frames.Build(1, new byte[10]));
        Assert.Single(delivered);

        parser.CopyBuffer(Frames.Build(2, new byte[11]), 19);
        Assert.Equal(EventParser.Result.Broken, parser.Parse(null));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void ReadingInPlaceBreaksOnAnImpossibleLengthWhetherTheHeaderIsWholeOrSplit(int announced)
    {
        var stream = Frames.Concat([Frames.Build(1, [1]), Frames.BuildRaw(announced, 2, new byte[64])]);
        Assert.Equal(EventParser.Result.Broken, parser.ParseAll(null, stream, 0, stream.Length));

        var split = new EventParser();
        Assert.Equal(EventParser.Result.NeedMore, split.ParseAll(null, stream, 0, 12));
        Assert.Equal(EventParser.Result.Broken, split.ParseAll(null, stream[12..], 0, stream.Length - 12));
        Assert.Equal(0, split.QueuedBytes);
        Assert.Equal([1], delivered.Select(d => d.Id));
    }

    [Fact]
    public void ReadingInPlaceKeepsNothingOfTheCallersBlock()
    {
        var stream = Frames.Concat([Frames.Build(1, [1, 1]), Frames.Build(2, [2, 2, 2])]);
        var block = stream[..13];
        parser.ParseAll(null, block, 0, block.Length);
        Array.Clear(block);
        var rest = stream[13..];
        parser.ParseAll(null, rest, 0, rest.Length);

        Assert.Equal([[1, 1], new byte[] { 2, 2, 2 }], delivered.Select(d => d.Data));
    }

    static void Feed(EventParser parser, byte[] block, bool inPlace)
    {
        if (inPlace)
        {
            parser.ParseAll(null, block, 0, block.Length);
            return;
        }
        Feed(parser, block);
    }

    static void Feed(EventParser parser, byte[] block)
    {
        parser.CopyBuffer(block, block.Length);
        for (var i = 0; i < 10_000 && parser.Parse(null) == EventParser.Result.ReadAll; i++)
        {
        }
    }
}
