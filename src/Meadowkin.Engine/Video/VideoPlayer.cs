namespace Meadowkin.Engine;

/// <summary>A video player's events; the player passes itself.</summary>
public delegate void VideoPlayerEventHandler(VideoPlayer source);

/// <summary>
/// Plays a <see cref="VideoClip"/> on a sprite renderer (<see cref="TargetRenderer"/>, else the one on its scene
/// object). Preparing takes one frame: <see cref="prepareCompleted"/> comes in the player's next frame event, then
/// <see cref="started"/> when playback was asked for. Time advances by the scaled frame time × <see cref="PlaybackSpeed"/>
/// while active and enabled. Passing the end raises <see cref="loopPointReached"/> once in that frame; a looping
/// player goes on from the start, another stops on its last frame. <see cref="frameReady"/> follows each new frame
/// shown. <see cref="Stop"/> gives the renderer back the sprite it had before.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    // Times are sums of single-precision frame steps; this slack, in frames, keeps five steps of 0.02 s at
    // 10 fps on frame 1 and not just short of it.
    const double Slack = 1e-6;

    enum Phase { Stopped, Preparing, Prepared, Playing, Paused }

    Phase _phase;
    bool _playWhenPrepared;
    VideoClip? _clip;
    double _time;
    float _speed = 1f;
    int _shown = -1;
    SpriteRenderer? _shownOn;
    Sprite? _spriteBefore;

    /// <summary>Setting another clip stops the player.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Where frames are shown; without one, the sprite renderer of the player's scene object.</summary>
    public SpriteRenderer? TargetRenderer { get; set; }

    public bool IsLooping { get; set; }

    /// <summary>A multiple of the scaled frame time; 0 holds the picture while still playing.</summary>
    public float PlaybackSpeed
    {
        get => _speed;
        set => _speed = value >= 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the playback speed must be a finite number of at least 0.");
    }

    public bool IsPrepared => _phase >= Phase.Prepared;
    public bool IsPlaying => _phase == Phase.Playing;
    public bool IsPaused => _phase == Phase.Paused;

    public int FrameCount => _clip?.FrameCount ?? 0;
    public double Length => _clip?.Length ?? 0;

    /// <summary>Seconds into the clip; setting it seeks (clamped to the clip) and shows that frame once prepared.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the time must be a finite number.");
            _time = Math.Clamp(value, 0, Length);
            if (IsPrepared) Show(FrameAt(_time));
        }
    }

    /// <summary>The frame at <see cref="Time"/>; setting it seeks to the frame's start.</summary>
    public int Frame
    {
        get => _clip is null ? 0 : FrameAt(_time);
        set => Time = _clip is null ? 0 : Math.Clamp(value, 0, _clip.FrameCount - 1) / (double)_clip.FrameRate;
    }

    public event VideoPlayerEventHandler? prepareCompleted;
    public event VideoPlayerEventHandler? started;
    public event VideoPlayerEventHandler? loopPointReached;
    public event VideoPlayerEventHandler? frameReady;

    /// <summary>Starts preparing the clip; <see cref="prepareCompleted"/> follows in the next frame.</summary>
    public void Prepare()
    {
        if (_phase != Phase.Stopped) return;
        RequireClipAndRenderer();
        _phase = Phase.Preparing;
    }

    /// <summary>Plays from <see cref="Time"/> (from the start once the end was reached), preparing first if needed.</summary>
    public void Play()
    {
        switch (_phase)
        {
            case Phase.Stopped:
                Prepare();
                _playWhenPrepared = true;
                break;
            case Phase.Preparing:
                _playWhenPrepared = true;
                break;
            case Phase.Prepared or Phase.Paused:
                Start();
                break;
        }
    }

    /// <summary>Holds the picture and the time; a stopped player is prepared and waits paused on its frame.</summary>
    public void Pause()
    {
        switch (_phase)
        {
            case Phase.Stopped:
                Prepare();
                break;
            case Phase.Preparing:
                _playWhenPrepared = false;
                break;
            case Phase.Playing:
                _phase = Phase.Paused;
                break;
        }
    }

    /// <summary>Ends playback and preparation, rewinds, and gives the renderer back its own sprite.</summary>
    public void Stop()
    {
        _phase = Phase.Stopped;
        _playWhenPrepared = false;
        _time = 0;
        _shown = -1;
        if (_shownOn is { IsDestroyed: false }) _shownOn.Sprite = _spriteBefore;
        _shownOn = null;
        _spriteBefore = null;
    }

    protected internal override void OnFrame()
    {
        switch (_phase)
        {
            case Phase.Preparing:
                FinishPreparing();
                break;
            case Phase.Playing:
                Advance(Engine.Clock.DeltaTime * (double)_speed);
                break;
        }
    }

    protected internal override void OnDestroyed() => Stop();

    void FinishPreparing()
    {
        _phase = Phase.Prepared;
        prepareCompleted?.Invoke(this);
        if (_phase != Phase.Prepared) return; // a handler stopped or started it
        if (_playWhenPrepared) Start();
        else Show(FrameAt(_time));
    }

    void Start()
    {
        _playWhenPrepared = false;
        if (AtEnd(_clip!)) _time = 0;
        _phase = Phase.Playing;
        started?.Invoke(this);
        if (IsPrepared) Show(FrameAt(_time));
    }

    void Advance(double seconds)
    {
        var clip = _clip!;
        _time += seconds;
        if (AtEnd(clip))
        {
            double length = clip.Length;
            if (IsLooping) _time = Math.Max(0, _time - length) % length;
            else
            {
                _time = length;
                _phase = Phase.Prepared;
            }
            loopPointReached?.Invoke(this);
            if (!IsPrepared || !ReferenceEquals(clip, _clip)) return;
        }
        Show(FrameAt(_time));
    }

    bool AtEnd(VideoClip clip) => _time * clip.FrameRate + Slack >= clip.FrameCount;

    int FrameAt(double time) => (int)Math.Min(Math.Floor(time * _clip!.FrameRate + Slack), _clip.FrameCount - 1);

    void Show(int frame)
    {
        if (frame == _shown) return;
        var renderer = RequireClipAndRenderer();
        if (!ReferenceEquals(renderer, _shownOn))
        {
            if (_shownOn is { IsDestroyed: false }) _shownOn.Sprite = _spriteBefore;
            _shownOn = renderer;
            _spriteBefore = renderer.Sprite;
        }
        _shown = frame;
        renderer.Sprite = _clip!.FrameSprite(frame);
        frameReady?.Invoke(this);
    }

    SpriteRenderer RequireClipAndRenderer()
    {
        if (_clip is null) throw new InvalidOperationException($"{this} has no clip to play; set Clip first.");
        var renderer = TargetRenderer ?? (IsAttached ? GetComponent<SpriteRenderer>() : null);
        if (renderer is null || renderer.IsDestroyed)
            throw new InvalidOperationException($"{this} has nowhere to show clip '{_clip.Name}': add a SpriteRenderer to its object or set TargetRenderer.");
        return renderer;
    }
}
