using Platform.Core;

namespace Platform.Http;

/// <summary>
/// The HTTP client: per-host connection limits with a waiting queue, transfers on the thread pool, and
/// delivery of every callback on the main thread in <see cref="Update"/>, which runs once per frame in the
/// services phase and may also be called on demand.
/// </summary>
public static class HttpManager
{
    static readonly Dictionary<string, HostQueue> Hosts = new(StringComparer.Ordinal);
    static readonly Queue<HttpEvent> Events = new();
    static readonly FrameService Service = new();
    static bool delivering;

    /// <summary>Finished events that delivery in idle time stepped over, oldest first; main thread only.</summary>
    static readonly Queue<HttpEvent> SteppedOver = new();

    static readonly Lock ProgressGate = new();

    /// <summary>Requests whose transfer received bytes since their last progress callback; guarded by <see cref="ProgressGate"/>.</summary>
    static List<HttpRequest> progressDue = [];

    /// <summary>The list being reported, swapped with <see cref="progressDue"/> so that reporting allocates nothing; main thread only.</summary>
    static List<HttpRequest> progressReporting = [];

    public static HttpSettings Settings { get; set; } = new();

    /// <summary>Events waiting for the main thread.</summary>
    public static int PendingEvents
    {
        get
        {
            lock (Events)
                return Events.Count + SteppedOver.Count;
        }
    }

    /// <summary>Puts the per-frame delivery into the frame loop (again after <see cref="Runtime.Reset"/>).</summary>
    public static void Install()
    {
        Runtime.RemoveFrameService(FramePhase.Services, Service);
        Runtime.AddFrameService(FramePhase.Services, Service, 0);
    }

    /// <summary>
    /// Delivers, on the main thread, what happened up to this call: fragments and finished callbacks, then
    /// one progress callback per request that received bytes since its last one, so that progress moves
    /// as bytes arrive and not only with whole fragments, at most once per update. While fragments keep
    /// arriving (each delivered fragment lets its transfer fetch the next one), it goes on delivering them
    /// until <see cref="HttpSettings.DeliveryBudget"/> of the engine's time provider has passed, so that a
    /// download is not held to a few fragments per frame. A call from inside a callback returns at once.
    /// </summary>
    public static void Update()
    {
        Runtime.CheckMainThread();
        if (delivering)
            return;
        delivering = true;
        try
        {
            DeliverEvents();
            ReportDueProgress();
        }
        finally
        {
            delivering = false;
        }
    }

    /// <summary>
    /// Delivers fragments, and only fragments, as they arrive until <paramref name="deadline"/> (a timestamp
    /// of <paramref name="clock"/>), for a main thread that would otherwise sleep until its next frame. A
    /// finished event is kept for the next <see cref="Update"/>, which delivers it first, so that a request
    /// still finishes after its last fragment and inside the frame's update; progress also waits for it.
    /// Returns once the deadline has passed or less than a millisecond of it is left with nothing to deliver.
    /// </summary>
    public static void DeliverFragmentsUntil(TimeProvider clock, long deadline)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Runtime.CheckMainThread();
        if (delivering)
            return;
        delivering = true;
        try
        {
            while (clock.GetTimestamp() < deadline)
            {
                HttpEvent next;
                lock (Events)
                {
                    if (!Events.TryDequeue(out next))
                    {
                        // The monitor waits whole milliseconds; a shorter rest is the caller's to sleep.
                        var left = clock.GetElapsedTime(clock.GetTimestamp(), deadline);
                        if (left < TimeSpan.FromMilliseconds(1) || !Monitor.Wait(Events, left) || !Events.TryDequeue(out next))
                            return;
                    }
                }
                if (next.Kind == HttpEventKind.Fragment)
                    Deliver(next);
                else
                    SteppedOver.Enqueue(next);
            }
        }
        finally
        {
            delivering = false;
        }
    }

    static void DeliverEvents()
    {
        // What idle-time delivery stepped over happened before everything still queued.
        while (SteppedOver.TryDequeue(out var stepped))
            Deliver(stepped);
        var time = Time.Provider;
        var started = time.GetTimestamp();
        var budget = Settings.DeliveryBudget;
        int present;
        lock (Events)
            present = Events.Count;
        var transferMayGoOn = false;
        for (var delivered = 0; ; delivered++)
        {
            if (delivered >= present && time.GetElapsedTime(started) >= budget)
                return;
            HttpEvent next;
            lock (Events)
            {
                if (!Events.TryDequeue(out next))
                {
                    // Only a transfer that was just given room is worth waiting for; a stalled or finished
                    // one would keep the main thread idle for nothing.
                    var wait = budget - time.GetElapsedTime(started);
                    if (!transferMayGoOn || wait <= TimeSpan.Zero || !Monitor.Wait(Events, wait) || !Events.TryDequeue(out next))
                        return;
                }
            }
            transferMayGoOn = Deliver(next);
        }
    }

    /// <summary>Called by a transfer after each read of body bytes; cheap, so that it can run for every read.</summary>
    internal static void NoteReceived(HttpRequest request, long bytes)
    {
        if (!request.NoteReceived(bytes))
            return;
        lock (ProgressGate)
            progressDue.Add(request);
    }

    /// <summary>One progress callback for each request whose transfer received bytes since the last one.</summary>
    static void ReportDueProgress()
    {
        lock (ProgressGate)
        {
            if (progressDue.Count == 0)
                return;
            (progressDue, progressReporting) = (progressReporting, progressDue);
        }
        foreach (var request in progressReporting)
        {
            request.ClearProgressDue();
            // A finished request had its last count reported before its finished callback.
            if (!request.IsFinal)
                ReportProgress(request, request.Received, request.AnnouncedTotal);
        }
        progressReporting.Clear();
    }

    /// <summary>Calls the progress callback when the count grew; counts never go back within an attempt.</summary>
    static void ReportProgress(HttpRequest request, long received, long total)
    {
        if (received <= request.ReportedProgress || request.Aborted || request.OnDownloadProgress is not { } progress)
            return;
        request.ReportedProgress = received;
        try
        {
            progress(request, received, total);
        }
        catch (Exception ex)
        {
            Runtime.LogException($"Progress callback of {request}", ex);
        }
    }

    internal static void Send(HttpRequest request)
    {
        Runtime.CheckMainThread();
        if (request.State != HttpRequestState.Initial)
            throw new InvalidOperationException($"{request} was sent already; a request is sent once.");
        if (request.StreamFragmentSize < 0 || request.MaxFragmentQueueLength < 1)
            throw new ArgumentException($"{request}: the fragment size must not be negative and the fragment queue must hold at least one.");
        Install();
        request.FragmentSpace = new SemaphoreSlim(request.MaxFragmentQueueLength, request.MaxFragmentQueueLength);
        request.State = HttpRequestState.Queued;
        var key = HostKey(request.Uri);
        lock (Hosts)
        {
            if (!Hosts.TryGetValue(key, out var host))
                Hosts.Add(key, host = new HostQueue());
            if (host.Running < Math.Max(1, Settings.MaxConnectionsPerHost))
            {
                host.Running++;
                Start(request);
            }
            else
            {
                request.WaitingNode = request.IsPriority ? host.Waiting.AddFirst(request) : host.Waiting.AddLast(request);
            }
        }
    }

    internal static void Abort(HttpRequest request)
    {
        lock (Hosts)
        {
            if (request.WaitingNode is { } node)
            {
                node.List!.Remove(node);
                request.WaitingNode = null;
                Post(new HttpEvent(request, HttpEventKind.Finished, null, 0, 0, -1, false, HttpRequestState.Aborted, null, null));
                return;
            }
        }
        request.Cancellation.Cancel();
    }

    internal static void Post(in HttpEvent next)
    {
        lock (Events)
        {
            Events.Enqueue(next);
            Monitor.Pulse(Events);
        }
    }

    /// <summary>Frees the transfer's connection slot and starts the next waiting request of that host.</summary>
    internal static void TransferEnded(HttpRequest request)
    {
        lock (Hosts)
        {
            var host = Hosts[HostKey(request.Uri)];
            if (host.Waiting.First is { } next)
            {
                host.Waiting.RemoveFirst();
                next.Value.WaitingNode = null;
                Start(next.Value);
            }
            else
            {
                host.Running--;
            }
        }
    }

    static void Start(HttpRequest request)
    {
        request.State = HttpRequestState.Processing;
        ThreadPool.UnsafeQueueUserWorkItem(static r => _ = HttpTransfer.RunAsync(r), request, preferLocal: false);
    }

    static string HostKey(Uri uri) => $"{uri.Scheme}://{uri.Host}:{uri.Port}";

    /// <summary>Raises the event's callbacks; true when it gave a running transfer room for its next fragment.</summary>
    static bool Deliver(in HttpEvent e)
    {
        var request = e.Request;
        if (e.Kind == HttpEventKind.Fragment)
            return DeliverFragment(e);
        request.Response = e.Response;
        request.Exception = e.Exception;
        request.State = e.FinalState;
        request.Cancellation.Dispose();
        request.FragmentSpace?.Dispose();
        if (e.Response?.Data is { } whole)
        {
            request.Downloaded = whole.Length;
            ReportProgress(request, whole.Length, whole.Length);
        }
        else
        {
            // The last bytes are reported before the finished callback, which comes after everything else.
            ReportProgress(request, e.Downloaded, e.Total);
        }
        if (request.OnFinished is { } finished)
        {
            try
            {
                finished(request, e.Response);
            }
            catch (Exception ex)
            {
                Runtime.LogException($"Finished callback of {request}", ex);
            }
        }
        return false;
    }

    static bool DeliverFragment(in HttpEvent e)
    {
        var request = e.Request;
        var freedSlot = e.HoldsQueueSlot && !request.Aborted;
        if (freedSlot)
            request.FragmentSpace!.Release();
        if (request.Aborted || request.OnStreamingData is not { } onData)
        {
            HttpBufferPool.Return(e.Buffer);
            return freedSlot;
        }
        request.Downloaded = e.Downloaded;
        request.Response = e.Response;
        var giveBack = false;
        try
        {
            giveBack = onData(request, e.Response!, e.Buffer!, e.Length);
        }
        catch (Exception ex)
        {
            // The callee may have kept the buffer before it failed, so it is left to the collector.
            Runtime.LogException($"Fragment callback of {request}", ex);
        }
        if (giveBack)
            HttpBufferPool.Return(e.Buffer);
        return freedSlot && !request.Aborted;
    }

    sealed class FrameService : IFrameService
    {
        public void RunFrame() => Update();
    }
}
