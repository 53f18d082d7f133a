using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Media;

/// <summary>
/// Plays the video of a local file into a render texture of the video's size. Decoding runs in an
/// ffmpeg child process fed to a decoder thread; each per-frame step uploads the frame that is due by
/// the frame time, so playback follows game time and skips frames when decoding falls behind. Events
/// (first frame, end, error) reach the listeners in the per-frame step, on the main thread. A player
/// whose frames nobody can see may skip the decoding and keep only the video's time.
/// </summary>
public sealed class MediaPlayer : Behaviour
{
    VideoDecoder? decoder;
    RenderTexture? texture;
    [Serialized]
    bool loop;
    bool playing;
    bool finished;
    bool firstFrameSent;
    double playSeconds;
    long shownIndex = -1;
    MediaErrorCode pendingError;
    string? pendingProblem;

    /// <summary>When set, the start step opens <see cref="MediaPath"/>.</summary>
    [field: Serialized]
    public bool AutoOpen { get; set; } = true;

    /// <summary>When set, media opened by the start step plays at once.</summary>
    [field: Serialized]
    public bool AutoStart { get; set; } = true;

    /// <summary>At the end of the video, start again from its first frame.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            decoder?.Loop = value;
        }
    }

    /// <summary>
    /// When clear, media opened afterwards is only probed (ffprobe) and no decoder runs: the size is
    /// known, no frame reaches <see cref="Texture"/>, and the first-frame and end events come when
    /// playback would raise them, so whoever waits for them goes on as with pictures.
    /// </summary>
    [field: Serialized]
    public bool DecodeFrames { get; set; } = true;

    /// <summary>The kind of <see cref="MediaPath"/>: how it is resolved to a file.</summary>
    [field: Serialized]
    public MediaPathType PathType { get; set; } = MediaPathType.RelativeToPackageFolder;

    /// <summary>The media path as given to the last open, or null.</summary>
    [field: Serialized]
    public string? MediaPath { get; set; }

    public MediaPlayerEvent Events { get; } = new();

    /// <summary>The video's width in pixels; 0 until the file has been read.</summary>
    public int VideoWidth { get; private set; }

    public int VideoHeight { get; private set; }

    /// <summary>The latest frame shown, rows bottom-up like every render texture; null before the first frame.</summary>
    public RenderTexture? Texture => IsAlive(texture) ? texture : null;

    public bool IsPlaying => playing && decoder is not null && !finished;

    /// <summary>True once a video that does not loop has shown its last frame.</summary>
    public bool IsFinished => finished;

    /// <summary>Changes with every frame put into <see cref="Texture"/>.</summary>
    internal int TextureVersion { get; private set; }

    /// <summary>The index of the frame in the texture, counted over every loop; -1 before the first.</summary>
    internal long ShownFrameIndex => shownIndex;

    /// <summary>How many decoded frames wait to be shown.</summary>
    internal int FramesWaiting => decoder?.Status.Waiting ?? 0;

    /// <summary>The process id of the last decoding program started for the open media, or 0.</summary>
    internal int ChildProcessId => decoder?.LastChildId ?? 0;

    /// <summary>
    /// Opens a media path and starts decoding; with <paramref name="autoPlay"/> it plays from the first
    /// frame, else it shows the first frame and waits for <see cref="Play"/>. A path that cannot be opened
    /// is reported by an error event in the next per-frame step, and false is returned.
    /// </summary>
    public bool OpenMedia(MediaPathType pathType, string path, bool autoPlay = true)
    {
        Runtime.CheckMainThread();
        CloseDecoder();
        ResetPlayback();
        PathType = pathType;
        MediaPath = path;
        if (!MediaPathResolver.TryResolve(pathType, path, out var fullPath, out var code, out var problem))
        {
            pendingError = code;
            pendingProblem = problem;
            return false;
        }
        decoder = new VideoDecoder(fullPath, loop, DecodeFrames);
        decoder.Start();
        playing = autoPlay;
        return true;
    }

    /// <summary>Plays the open media; after <see cref="Stop"/> it plays again from the start.</summary>
    public void Play()
    {
        Runtime.CheckMainThread();
        if (decoder is null && MediaPath is { } path)
        {
            OpenMedia(PathType, path, autoPlay: true);
            return;
        }
        playing = decoder is not null;
    }

    /// <summary>Ends decoding (the child process is killed) and keeps the last frame in the texture.</summary>
    public void Stop()
    {
        Runtime.CheckMainThread();
        CloseDecoder();
        ResetPlayback();
    }

    /// <summary>Stops and frees everything the media held: the child process, the buffers and the texture.</summary>
    public void Dispose()
    {
        Runtime.CheckMainThread();
        Stop();
        if (IsAlive(texture))
            DestroyImmediate(texture);
        texture = null;
        MediaPath = null;
        VideoWidth = 0;
        VideoHeight = 0;
        pendingError = MediaErrorCode.None;
        pendingProblem = null;
    }

    /// <summary>Test aid: waits until the decoder has a frame, has ended or has failed.</summary>
    internal bool WaitForDecoder(TimeSpan timeout) => decoder?.WaitForNews(timeout) ?? true;

    protected override void Start()
    {
        if (AutoOpen && decoder is null && !string.IsNullOrEmpty(MediaPath) && pendingError == MediaErrorCode.None)
            OpenMedia(PathType, MediaPath, AutoStart);
    }

    protected override void Update()
    {
        if (pendingError != MediaErrorCode.None)
        {
            var code = pendingError;
            pendingError = MediaErrorCode.None;
            Fail(code, pendingProblem);
            return;
        }
        if (decoder is null)
            return;
        var status = decoder.Status;
        if (status.Error != MediaErrorCode.None)
        {
            CloseDecoder();
            Fail(status.Error, status.Problem);
            return;
        }
        if (status.Info is not { } info)
            return;
        VideoWidth = info.Width;
        VideoHeight = info.Height;
        if (playing && shownIndex >= 0 && !finished)
            playSeconds += Time.DeltaTime;
        if (DecodeFrames)
            ShowDueFrame(info, status);
        else
            KeepTimeWithoutFrames(info);
    }

    /// <summary>Moves through the frame indices as playback would, raising the same events, with no pixels.</summary>
    void KeepTimeWithoutFrames(VideoInfo info)
    {
        var due = shownIndex < 0 ? 0 : (long)Math.Floor(playSeconds * info.FramesPerSecond + 1e-6);
        var last = Math.Max(1, info.FrameCount) - 1;
        if (!loop && due > last)
        {
            if (!finished)
            {
                finished = true;
                Events.Invoke(this, MediaPlayerEventType.FinishedPlaying, MediaErrorCode.None);
            }
            return;
        }
        if (due == shownIndex)
            return;
        shownIndex = due;
        if (!firstFrameSent)
        {
            firstFrameSent = true;
            Events.Invoke(this, MediaPlayerEventType.FirstFrameReady, MediaErrorCode.None);
        }
    }

    protected override void OnDestroy() => Dispose();

    void ShowDueFrame(VideoInfo info, DecoderStatus status)
    {
        // The first frame is shown as soon as it exists; the others when the frame time reaches them.
        var due = shownIndex < 0 ? 0 : (long)Math.Floor(playSeconds * info.FramesPerSecond + 1e-6);
        var taken = false;
        DecodedFrame latest = default;
        while (decoder!.TryTake(due, out var frame))
        {
            if (taken)
                decoder.Return(latest.Pixels);
            latest = frame;
            taken = true;
        }
        if (!taken)
        {
            if (status.Ended && shownIndex == status.Produced - 1 && !finished)
            {
                finished = true;
                Events.Invoke(this, MediaPlayerEventType.FinishedPlaying, MediaErrorCode.None);
            }
            return;
        }
        try
        {
            if (!IsAlive(texture) || texture.Width != info.Width || texture.Height != info.Height)
            {
                if (IsAlive(texture))
                    DestroyImmediate(texture);
                texture = new RenderTexture(info.Width, info.Height) { Name = $"{Name} video" };
            }
            FrameUpload.Into(texture, latest.Pixels);
        }
        finally
        {
            decoder.Return(latest.Pixels);
        }
        shownIndex = latest.Index;
        TextureVersion++;
        if (!firstFrameSent)
        {
            firstFrameSent = true;
            Events.Invoke(this, MediaPlayerEventType.FirstFrameReady, MediaErrorCode.None);
        }
    }

    void Fail(MediaErrorCode code, string? problem)
    {
        PlatformLog.Error($"Media player '{Name}' cannot play '{ConfinedPath.Printable(MediaPath)}': {code}, {problem}.");
        Events.Invoke(this, MediaPlayerEventType.Error, code);
    }

    void CloseDecoder()
    {
        var closing = decoder;
        decoder = null;
        closing?.Stop();
    }

    void ResetPlayback()
    {
        playing = false;
        finished = false;
        firstFrameSent = false;
        playSeconds = 0;
        shownIndex = -1;
        pendingError = MediaErrorCode.None;
        pendingProblem = null;
    }
}
