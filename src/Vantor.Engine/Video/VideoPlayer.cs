using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Video;

public enum VideoSource { VideoClip, Url }

public enum VideoTimeUpdateMode
{
    /// <summary>Game clock: stands still while the time scale is 0.</summary>
    GameTime,
    UnscaledGameTime,
}

/// <summary>
/// Plays a video clip given directly or by file name ("logo.mp4" plays Video/logo.vclip.json; a full path to a
/// .vclip.json works too). Preparing happens in the animate step after <see cref="Play"/> or
/// <see cref="Prepare"/>; until then there is no frame. Time runs on the game clock (or real time) in the
/// animate step of each frame; the stage pauses its background video itself.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoSource source;
    public bool playOnAwake = true;
    public float playbackSpeed = 1;
    public VideoTimeUpdateMode timeUpdateMode;

    private VideoClip? clipValue;
    private string urlValue = "";
    private bool? loopSetting;
    private bool wantPrepare, wantPlay, prepared, playing, paused, failed, firstShown, autoPlayPending, touched;
    private double timeValue;
    private double? pendingTime;
    private VideoTexture output = new();
    private VideoSystem? system;

    public VideoClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value) && source == VideoSource.VideoClip) return;
            clipValue = value;
            source = VideoSource.VideoClip;
            Unprepare();
        }
    }

    /// <summary>A file name or path; only its name counts unless it is a .vclip.json file that exists.</summary>
    public string url
    {
        get => urlValue;
        set
        {
            if (urlValue == value && source == VideoSource.Url) return;
            urlValue = value ?? "";
            source = VideoSource.Url;
            Unprepare();
        }
    }

    public bool isLooping
    {
        get => loopSetting ?? clipValue?.loop ?? false;
        set => loopSetting = value;
    }

    public bool isPrepared => prepared;
    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    public float frameRate => prepared ? clipValue!.frameRate : 0;
    public ulong frameCount => prepared ? (ulong)clipValue!.frameCount : 0;
    public double length => prepared ? clipValue!.length : 0;
    public uint width => prepared ? (uint)clipValue!.width : 0;
    public uint height => prepared ? (uint)clipValue!.height : 0;

    /// <summary>Seconds into the clip. Set before the clip is prepared, it applies once it is.</summary>
    public double time
    {
        get => prepared ? timeValue : pendingTime ?? 0;
        set
        {
            if (!prepared)
            {
                pendingTime = Math.Max(0, value);
                return;
            }
            timeValue = Math.Clamp(value, 0, clipValue!.length);
            if (firstShown) ShowCurrent();
        }
    }

    /// <summary>The frame shown, or −1 before the first one.</summary>
    public long frame
    {
        get => output.hasFrame ? output.frameIndex : -1;
        set
        {
            var fps = prepared ? clipValue!.frameRate : 0;
            if (fps > 0) time = value / (double)fps;
        }
    }

    /// <summary>The current frame for a raw image; null until the first frame is ready and after Stop.</summary>
    public VideoTexture? texture => output.hasFrame ? output : null;

    /// <summary>The player's output, kept for the host to upload from: check <see cref="VideoTexture.hasFrame"/>.</summary>
    public VideoTexture targetTexture => output;

    public event Action<VideoPlayer>? prepareCompleted;
    /// <summary>Raised when the first frame shows after Play.</summary>
    // "new": the core's internal lifecycle flag of the same name stays reachable through Behaviour.
    public new event Action<VideoPlayer>? started;
    /// <summary>Raised each time the end is reached (every loop, when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    public void Prepare()
    {
        touched = true;
        if (!prepared) wantPrepare = true;
    }

    public void Play()
    {
        touched = true;
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing) return;
        wantPlay = true;
        if (!prepared) wantPrepare = true;
    }

    public void Pause()
    {
        touched = true;
        if (playing || wantPlay) paused = true;
    }

    /// <summary>Stops, rewinds and lets the clip go: the next Play prepares it again.</summary>
    public void Stop()
    {
        touched = true;
        playing = false;
        paused = false;
        wantPlay = false;
        Unprepare();
        wantPrepare = false;
    }

    private void Unprepare()
    {
        prepared = false;
        firstShown = false;
        failed = false;
        wantPrepare = wantPrepare || playing || wantPlay;
        if (playing) wantPlay = true;
        playing = false;
        timeValue = 0;
        output.Clear();
    }

    protected override void Awake()
    {
        system = engine.GetFrameSystem<VideoSystem>();
        autoPlayPending = true;
    }

    protected override void OnEnable() => system?.Add(this);

    protected override void OnDisable() => system?.Remove(this);

    protected override void OnDestroy() => system?.Remove(this);

    protected internal override void OnCopied()
    {
        output = new VideoTexture();
        sheetsOf = null;
        system = null;
        prepared = firstShown = playing = paused = failed = wantPlay = wantPrepare = touched = false;
        timeValue = 0;
        pendingTime = null;
        prepareCompleted = null;
        started = null;
        loopPointReached = null;
        errorReceived = null;
    }

    internal void Tick(Time clock)
    {
        if (autoPlayPending)
        {
            // Scene code sets fields after AddComponent, so play-on-awake is decided on the first step.
            autoPlayPending = false;
            if (playOnAwake && !touched) Play();
        }
        if (wantPrepare && !prepared && !failed && !TryPrepare()) return;
        if (!prepared) return;
        if (wantPlay && !playing)
        {
            wantPlay = false;
            playing = true;
            // Played again after it ended: from the start.
            if (timeValue >= clipValue!.length - 1e-9) timeValue = 0;
            if (!firstShown)
            {
                firstShown = true;
                ShowCurrent();
                started?.Invoke(this);
                return;
            }
        }
        if (!playing || paused) return;
        var dt = timeUpdateMode == VideoTimeUpdateMode.UnscaledGameTime ? clock.unscaledDeltaTime : clock.deltaTime;
        Advance(dt * playbackSpeed);
    }

    private void Advance(double delta)
    {
        if (delta <= 0) return;
        var len = clipValue!.length;
        timeValue += delta;
        if (timeValue + 1e-9 >= len)
        {
            if (isLooping)
            {
                timeValue %= len;
                if (len - timeValue < 1e-9) timeValue = 0;
                ShowCurrent();
                loopPointReached?.Invoke(this);
                return;
            }
            timeValue = len;
            playing = false;
            ShowCurrent();
            loopPointReached?.Invoke(this);
            return;
        }
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        var c = clipValue!;
        var f = (long)Math.Floor(timeValue * c.frameRate + 1e-6);
        // The player itself, not a delegate to its sheet loader: that would be a new object every frame.
        output.Show(c, Math.Min(f, c.frameCount - 1), this);
    }

    private Texture2D?[] sheetTextures = [];
    private VideoClip? sheetsOf;

    internal Texture2D? SheetTexture(int sheet)
    {
        var c = clipValue!;
        if (!ReferenceEquals(sheetsOf, c))
        {
            sheetsOf = c;
            sheetTextures = new Texture2D?[c.sheets.Count];
            sheetTried = new bool[c.sheets.Count];
        }
        if (!sheetTried[sheet])
        {
            sheetTried[sheet] = true;
            // Through resources when the sheet lies in the assets folder (shared, cached), else from its file.
            sheetTextures[sheet] = c.sheetResourcePaths[sheet].Contains('/') && engine.Resources.FindFile(c.sheetResourcePaths[sheet], ".png") is not null
                ? engine.Resources.Load<Texture2D>(c.sheetResourcePaths[sheet])
                : Texture2D.FromPngFile(c.sheets[sheet], out var error) ?? Missing(c.sheets[sheet], error);
        }
        return sheetTextures[sheet];
    }

    private bool[] sheetTried = [];

    private Texture2D? Missing(string file, string? error)
    {
        engine.Log.Error($"{this}: video sheet \"{file}\" unreadable: {error}");
        return null;
    }

    private bool TryPrepare()
    {
        wantPrepare = false;
        VideoClip? found;
        string what;
        if (source == VideoSource.Url)
        {
            what = $"\"{urlValue}\"";
            found = string.IsNullOrEmpty(urlValue) ? null : VideoClips.Find(engine, urlValue);
            clipValue = found;
        }
        else
        {
            what = "(no clip)";
            found = clipValue;
        }
        if (found is null)
        {
            failed = true;
            var message = $"{this}: video {what} not found";
            engine.Log.Error(message);
            errorReceived?.Invoke(this, message);
            return false;
        }
        prepared = true;
        timeValue = pendingTime is { } t ? Math.Clamp(t, 0, found.length) : 0;
        pendingTime = null;
        prepareCompleted?.Invoke(this);
        return true;
    }
}
