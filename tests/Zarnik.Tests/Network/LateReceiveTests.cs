using GameServerKit;
using GameServerKit.Messages;

namespace Zarnik.Tests.Network;

/// <summary>
/// A receive that completes just as its session is closed: the module is held at the gate between the
/// session raising the bytes and the policy seeing them, while the main thread closes the connection
/// and opens the next one.
/// </summary>
public sealed class LateReceiveTests : StaticStateGuard
{
    readonly FrameworkLogCapture log = new();
    readonly ScriptedGameServer server = ScriptedGameServer.Start();
    readonly GatedNetworkSystem network = new();
    readonly RecordingPolicy policy = new();
    readonly List<int> dispatched = [];

    public LateReceiveTests()
    {
        TestMessages.Register();
        var dispatcher = new MessageDispatcher();
        dispatcher.RegisterHandler(TestMessageIds.Numbered, (_, msg, _) => dispatched.Add(((Numbered)msg!).Seq));
        policy.Init(dispatcher);
        network.async_policy = policy;
    }

    public override void Dispose()
    {
        network.Gate.Set();
        network.Release();
        server.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BytesOfAClosedConnectionNeverFrameTheNextOne(bool disconnectFirst)
    {
        network.AsyncConnect(server.Host, server.Port, null);
        var first = Wait.Result(server.AcceptAsync(Wait.Timeout), "the first accept");
        Wait.Until(network.IsAsyncConnected, "the first connection");
        // A header that announces 100 bytes and a little of its body: taken as the start of the next stream, it would swallow that stream's frame.
        Wait.Done(first.SendAsync(Frames.Build((int)TestMessageIds.Numbered, new byte[100])[..12]), "the partial frame");
        Assert.True(network.Arrived.Wait(Wait.Timeout), "The partial frame did not arrive.");

        if (disconnectFirst)
            network.AsyncDisconnect();
        network.AsyncConnect(server.Host, server.Port, null);
        var next = Wait.Result(server.AcceptAsync(Wait.Timeout), "the next accept");
        Wait.Until(network.IsAsyncConnected, "the next connection");
        network.Gate.Set();
        Assert.True(network.Passed.Wait(Wait.Timeout), "The held bytes did not reach the policy.");

        Wait.Done(next.SendAsync(Frames.Build((int)TestMessageIds.Numbered, new Numbered { Seq = 5 })), "the next connection's frame");
        Wait.Until(() =>
        {
            network.Tick(0f);
            return dispatched.Count > 0;
        }, "the next connection's frame to be dispatched");
        Assert.Equal([5], dispatched);
        Assert.Empty(log.Errors);
    }

    /// <summary>Holds the first received block at the gate before it reaches the policy.</summary>
    sealed class GatedNetworkSystem : NetworkSystem
    {
        int blocks;

        public ManualResetEventSlim Arrived { get; } = new();

        public ManualResetEventSlim Gate { get; } = new();

        public ManualResetEventSlim Passed { get; } = new();

        protected override void OnAsyncData(object? sender, DataEventArgs e)
        {
            var held = Interlocked.Increment(ref blocks) == 1;
            if (held)
            {
                Arrived.Set();
                Gate.Wait(Wait.Timeout);
            }
            base.OnAsyncData(sender, e);
            if (held)
                Passed.Set();
        }
    }
}
