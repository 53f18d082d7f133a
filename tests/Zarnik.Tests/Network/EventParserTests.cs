/*
 * Checks how EventParser cuts a byte stream into frames, each an eight-byte header with body
 * length and id followed by the body. Bytes go in either through CopyBuffer and repeated Parse
 * calls or through ParseAll, which reads the caller's block directly; the Feed helpers let one
 * test run both ways. A parser keeps unfinished frames between calls, so blocks must be fed in
 * stream order. The shared parser records into delivered, and tests that need a fresh state create
 * their own.
 */
using GameServerKit;

namespace Zarnik.Tests.Network;

public sealed class EventParserTests
{
    readonly List<(object? Connection, int Id, byte[] Data, int Offset, int Length)> delivered = [];
    readonly EventParser parser = new();

    public EventParserTests() => parser.callback = (connection, id, data, offset, length) => delivered.Add((connection, id, data, offset, length));

    /// <summary>
    /// Sizes 0, 3, 1500 and 1 put an empty, a small and a large body in one stream. The last, tiny
    /// frame shows whether anything is left over from the large one. The whole stream is 1536 bytes
    /// with ids 100 to 103.
    /// </summary>
    static readonly byte[][] Bodies = [[], [1, 2, 3], Enumerable.Range(0, 1500).Select(i => (byte)i).ToArray(), [9]];

    static byte[] Stream() => Frames.Concat(Bodies.Select((body, i) => Frames.Build(100 + i, body)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EverySplitOfAStreamIntoThreeReceivesDeliversEachFrameOnceAndWhole(bool inPlace)
    {
        var stream = Stream();
        foreach (var (first, second) in Splits(stream.Length))
        {
            // A new parser for each pair of cuts keeps leftovers of a failed split from disturbing
            // the next one.
            var parser = new EventParser();
            var frames = new List<(int Id, byte[] Body)>();
            parser.callback = (_, id, data, offset, length) => frames.Add((id, data.AsSpan(offset, length).ToArray()));
            Feed(parser, stream[..first], inPlace);
            Feed(parser, stream[first..second], inPlace);
            Feed(parser, stream[second..], inPlace);

            var whole = frames.Count == Bodies.Length && frames.Select((f, i) => f.Id == 100 + i && f.Body.AsSpan().SequenceEqual(Bodies[i])).All(same => same);
            Assert.True(whole, $"Cut at {first} and {second}: delivered {string.Join(", ", frames.Select(f => $"{f.Id}:{f.Body.Length}"))}.");
        }
    }

    /// <summary>
    /// Pairs of cut points: every pair of cuts in or next to a frame's header (where the parser changes
    /// state), cuts through the large body every few bytes (where it assembles in place) paired with one
    /// inside its header, and a fixed sample of other pairs.
    /// </summary>
    static IEnumerable<(int First, int Second)> Splits(int length)
    {
        var boundaries = new SortedSet<int> { 0, length };
        var frameStart = 0;
        foreach (var body in Bodies)
        {
            // For the second frame, which starts at byte 8, this adds cuts 7 to 17. Clamping folds
            // positions outside the stream onto its ends, and the set drops the duplicates.
            for (var cut = frameStart - 1; cut <= frameStart + Frames.HeaderSize + 1; cut++)
                boundaries.Add(Math.Clamp(cut, 0, length));
            frameStart += Frames.HeaderSize + body.Length;
        }
        var cuts = boundaries.ToArray();
        for (var i = 0; i < cuts.Length; i++)
        {
            // Starting at i allows two equal cuts, which makes the middle receive empty.
            for (var j = i; j < cuts.Length; j++)
                yield return (cuts[i], cuts[j]);
        }
        // The large frame's header starts at 8 + 8 + 0 + 3 = 19 and its body at 27, so the pairs
        // below cut at 22, inside the header, and then at 27, 64 and so on through the body.
        var largeHeader = Frames.HeaderSize * 2 + Bodies[0].Length + Bodies[1].Length;
        for (var inBody = largeHeader + Frames.HeaderSize; inBody < largeHeader + Frames.HeaderSize + Bodies[2].Length; inBody += 37)
            yield return (largeHeader + 3, inBody);
        // The fixed seed yields the same pairs on each run, so a reported cut can be reproduced.
        var random = new Random(1234);
        for (var i = 0; i < 400; i++)
        {
            var a = random.Next(length + 1);
            var b = random.Next(length + 1);
            yield return (Math.Min(a, b), Math.Max(a, b));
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
        // The header has been consumed and its length and id remembered. Reading it again would
        // take the two body bytes for the start of a header.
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

        // Both arrays are compared after the second frame was parsed, so a buffer reused between
        // deliveries would show up as damage to the first.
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
        // An empty queue proves that the frames were consumed even though nobody received them;
        // otherwise they would pile up.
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

        // The first Parse delivers frame 1, the second meets the bad length, and the third shows
        // that the broken state lasts.
        Assert.Equal(EventParser.Result.ReadAll, parser.Parse(null));
        Assert.Equal(EventParser.Result.Broken, parser.Parse(null));
        Assert.Equal(EventParser.Result.Broken, parser.Parse(null));
        Assert.True(parser.IsBroken);
        Assert.Equal(announced, parser.RejectedLength);
        // The queue is dropped along with the good frame 3, because after a bad length the next
        // frame boundary is unknown.
        Assert.Equal(0, parser.QueuedBytes);
        Assert.Equal([1], delivered.Select(d => d.Id));

        // Input given to a broken parser is discarded, so the queue stays empty.
        parser.CopyBuffer(Frames.Build(4, [4]), 9);
        Assert.Equal(0, parser.QueuedBytes);
    }

    [Fact]
    public void TheLimitIsSettableAndALengthAtTheLimitIsAccepted()
    {
        parser.MaxBodyLength = 10;
        Feed(parser, Frames.Build(1, new byte[10]));
        Assert.Single(delivered);

        // A body of 11 bytes is one over the limit; with its header the frame is 19 bytes.
        parser.CopyBuffer(Frames.Build(2, new byte[11]), 19);
        Assert.Equal(EventParser.Result.Broken, parser.Parse(null));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void ReadingInPlaceBreaksOnAnImpossibleLengthWhetherTheHeaderIsWholeOrSplit(int announced)
    {
        var stream = Frames.Concat([Frames.Build(1, [1]), Frames.BuildRaw(announced, 2, new byte[64])]);
        // ParseAll works through the block in one call, so it delivers frame 1 and reports Broken
        // straight away, where Parse needs two calls.
        Assert.Equal(EventParser.Result.Broken, parser.ParseAll(null, stream, 0, stream.Length));

        var split = new EventParser();
        // Twelve bytes are the whole nine-byte first frame plus three bytes of the bad header, so
        // the length can be judged only after the next block.
        Assert.Equal(EventParser.Result.NeedMore, split.ParseAll(null, stream, 0, 12));
        Assert.Equal(EventParser.Result.Broken, split.ParseAll(null, stream[12..], 0, stream.Length - 12));
        Assert.Equal(0, split.QueuedBytes);
        // Only the shared parser has a callback, so this single entry comes from the unsplit run.
        Assert.Equal([1], delivered.Select(d => d.Id));
    }

    /// <summary>
    /// 1024 spreads the large body over several blocks, 1 stops at each possible position, and 5008
    /// ends a block exactly where the first frame ends (8 + 5000).
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(1)]
    [InlineData(5008)]
    public void ALargeBodyReadInPlaceAcrossBlocksArrivesWholeWithTheFrameBehindIt(int blockSize)
    {
        var large = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray();
        var stream = Frames.Concat([Frames.Build(1, large), Frames.Build(2, [7]), Frames.Build(3, new byte[2000])]);
        foreach (var block in stream.Chunk(blockSize))
            parser.ParseAll(null, block, 0, block.Length);

        Assert.Equal([1, 2, 3], delivered.Select(d => d.Id));
        Assert.Equal(large, delivered[0].Data);
        Assert.Equal([7], delivered[1].Data);
        Assert.Equal(2000, delivered[2].Length);
    }

    [Fact]
    public void ReadingInPlaceKeepsNothingOfTheCallersBlock()
    {
        var stream = Frames.Concat([Frames.Build(1, [1, 1]), Frames.Build(2, [2, 2, 2])]);
        // The first frame takes ten bytes, so this block also holds three bytes of the second
        // header.
        var block = stream[..13];
        parser.ParseAll(null, block, 0, block.Length);
        // Wiping the block shows that the parser copied both the delivered body and the partial
        // header; if it still pointed into the block, it would now read zeros.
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
        // Parse is repeated while it returns ReadAll, since one block can hold several frames. The
        // cap turns a parser that never stops into a failing test instead of a hang.
        for (var i = 0; i < 10_000 && parser.Parse(null) == EventParser.Result.ReadAll; i++)
        {
        }
    }
}
