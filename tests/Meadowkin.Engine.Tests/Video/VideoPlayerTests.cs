/*
 * Drives a VideoPlayer through a headless engine and checks its events, clock and picture. The
 * constructor builds a four-frame clip and a player that draws on the "screen" sprite, and its
 * listeners log events to _heard through Hear. Tests advance time with Ticks, then compare the
 * log, the player's state and the texture found by Drawn. Drawn itself runs one engine frame, so
 * it counts in the frame numbers that later assertions expect.
 */
using System.Numerics;
using Meadowkin.Engine.Tests.Rendering;

namespace Meadowkin.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    // 4 frames at 10 fps: each frame lasts 5 engine frames of 0.02 s, the clip 20.
    readonly Engine _engine;
    readonly HeadlessBackend _backend;
    readonly Texture2D[] _textures;
    readonly VideoClip _clip;
    /// <summary>
    /// The renderer's sprite before playback, kept to check that Stop puts it back.
    /// </summary>
    readonly Sprite _own;
    readonly SpriteRenderer _screen;
    readonly VideoPlayer _player;
    readonly List<string> _heard = [];

    public VideoPlayerTests()
    {
        // The engine must come first: the camera, textures and sprites below are made without
        // being handed one.
        _engine = TestEngine.Create(out _backend);
        RenderScene.AddCamera();
        _textures = new Texture2D[4];
        var frames = new Sprite[4];
        for (int i = 0; i < 4; i++)
        {
            _textures[i] = RenderScene.SolidTexture(10, 10, new Color(i / 4f, 0, 0, 1), "frame" + i);
            frames[i] = Sprite.Create(_textures[i]);
        }
        _clip = new VideoClip("intro", frames, 10);
        _screen = RenderScene.AddSprite("screen", Vector3.Zero);
        _own = _screen.Sprite!;
        _player = _screen.SceneObject.AddComponent<VideoPlayer>();
        _player.Clip = _clip;
        _player.prepareCompleted += p => Hear("prepared", p);
        _player.started += p => Hear("started", p);
        _player.loopPointReached += p => Hear("loop", p);
        _player.frameReady += p => Hear("frame", p);
    }

    public void Dispose() => _engine.Dispose();

    void Hear(string what, VideoPlayer source)
    {
        Assert.Same(_player, source);
        // An entry reads engine frame, event, clip frame. The clip frame is read while the event
        // is being raised, so it also shows whether the player had already moved on by then.
        _heard.Add($"{_engine.Clock.FrameCount}:{what}:{source.Frame}");
    }

    Texture2D? Drawn()
    {
        // The recorder has to exist before the tick, since it picks up what that frame draws. The
        // result is null if "screen" was not drawn.
        using var recorder = new DrawRecorder(_backend);
        _engine.Ticks(1);
        return recorder.Find("screen")?.Texture;
    }

    [Fact]
    public void Playing_prepares_in_the_next_frame_then_shows_each_frame_on_time_and_stops_on_the_last()
    {
        _player.Play();
        Assert.False(_player.IsPrepared);
        _engine.Ticks(1);
        // Play only asks for preparation; the next tick completes it and shows frame 0 at time 0.
        // Clip frame 1 therefore comes at engine frame 1 + 5 = 6.
        Assert.Equal(["1:prepared:0", "1:started:0", "1:frame:0"], _heard);
        Assert.True(_player.IsPlaying);
        _engine.Ticks(18);
        Assert.Equal(["1:prepared:0", "1:started:0", "1:frame:0", "6:frame:1", "11:frame:2", "16:frame:3"], _heard);
        Assert.Same(_textures[3], Drawn()); // frame 20: 0.38 s in, still the last frame
        _heard.Clear();
        _engine.Ticks(1);
        // At engine frame 21 the time is 20 * 0.02 = 0.4 s, the clip's length. The loop event is
        // raised even though the clip does not loop, and the last picture stays.
        Assert.Equal(["21:loop:3"], _heard);
        Assert.False(_player.IsPlaying);
        Assert.True(_player.IsPrepared);
        Assert.Same(_textures[3], Drawn());

        // Playing again after the end starts over.
        _heard.Clear();
        _player.Play();
        // The player is still prepared, so Play raises its events at once, without a tick. The
        // frame is 22 because Drawn ran one.
        Assert.Equal(["22:started:0", "22:frame:0"], _heard);
        _engine.Ticks(5);
        Assert.Equal(["22:started:0", "22:frame:0", "27:frame:1"], _heard);
    }

    [Fact]
    public void A_looping_clip_goes_on_from_the_start_at_its_speed_once_per_pass()
    {
        _player.IsLooping = true;
        _player.PlaybackSpeed = 2;
        _player.Play();
        _engine.Ticks(1 + 10);
        // At double speed a tick adds 0.04 s: three ticks reach 0.12 and show frame 1 at engine
        // frame 4, and ten reach 0.4, the end. The player rewinds before it raises the loop event,
        // hence "loop:0".
        Assert.Equal(["1:prepared:0", "1:started:0", "1:frame:0", "4:frame:1", "6:frame:2", "9:frame:3", "11:loop:0", "11:frame:0"], _heard);
        Assert.True(_player.IsPlaying);
        Assert.Equal(0, _player.Time, 9);
        _engine.Ticks(30);
        // A pass takes 10 ticks, so 30 more add three loops to the first.
        Assert.Equal(4, _heard.Count(h => h.Contains(":loop:")));
        Assert.Equal(0.0, _player.Time, 9);
        Assert.Same(_textures[0], Drawn());
    }

    [Fact]
    public void Pause_holds_the_picture_and_stop_rewinds_and_gives_the_renderer_its_sprite_back()
    {
        _player.Play();
        _engine.Ticks(8);
        _player.Pause();
        Assert.True(_player.IsPaused);
        double held = _player.Time;
        _engine.Ticks(20);
        Assert.Equal(held, _player.Time);
        // 7 ticks after the start is 0.14 s, which is frame 1.
        Assert.Same(_textures[1], Drawn());
        Assert.DoesNotContain(_heard, h => h.Contains(":loop:"));

        _heard.Clear();
        _player.Play();
        // Resuming raises started but no frame event, because the picture does not change. Engine
        // frame 29 is 8 + 20 + the one in Drawn.
        Assert.Equal(["29:started:1"], _heard);

        _player.Stop();
        Assert.False(_player.IsPrepared);
        Assert.Equal(0, _player.Time);
        Assert.Same(_own, _screen.Sprite);
        _engine.Ticks(5);
        Assert.Equal(["29:started:1"], _heard);

        // Stopped means unprepared: the next play prepares again.
        _player.Play();
        _engine.Ticks(1);
        Assert.Equal(["29:started:1", "35:prepared:0", "35:started:0", "35:frame:0"], _heard);
    }

    [Fact]
    public void Pausing_a_stopped_player_prepares_it_and_seeking_shows_the_frame_without_playing()
    {
        _player.Pause();
        _engine.Ticks(1);
        // Pause prepares the player and shows its first frame, but started is not raised.
        Assert.Equal(["1:prepared:0", "1:frame:0"], _heard);
        Assert.False(_player.IsPlaying);
        _player.Frame = 2;
        Assert.Equal(0.2, _player.Time, 9);
        Assert.Same(_textures[2], Drawn());
        _player.Time = 99;
        // A time past the end is held at the clip's length, and the frame stays at the last index,
        // 3, rather than 4.
        Assert.Equal(_clip.Length, _player.Time);
        Assert.Equal(3, _player.Frame);
        // Seeking raises the frame event straight away, within the setter, so it bears the number
        // of the last engine frame run.
        Assert.Equal(["1:prepared:0", "1:frame:0", "1:frame:2", "2:frame:3"], _heard);
    }

    [Fact]
    public void A_player_without_a_clip_or_a_renderer_says_what_it_needs()
    {
        var bare = new SceneObject("bare").AddComponent<VideoPlayer>();
        Assert.Contains("set Clip first", Assert.Throws<InvalidOperationException>(bare.Play).Message);
        bare.Clip = _clip;
        // The clip is checked before the renderer. This object has no renderer of its own, so
        // TargetRenderer must name one.
        Assert.Contains("add a SpriteRenderer", Assert.Throws<InvalidOperationException>(bare.Play).Message);
        bare.TargetRenderer = _screen;
        bare.Play();
        _engine.Ticks(1);
        Assert.True(bare.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => bare.PlaybackSpeed = -1);
    }

    [Fact]
    public void Steady_looping_playback_allocates_nothing_per_frame()
    {
        // A player of its own: the listeners of the others format text.
        var player = RenderScene.AddSprite("quiet", Vector3.One).SceneObject.AddComponent<VideoPlayer>();
        player.Clip = _clip;
        player.IsLooping = true;
        player.Play();
        // 30 ticks take the player through preparation and past its first loop at frame 21, so
        // one-time allocations are over before the measuring starts.
        _engine.Ticks(30);
        Allocations.AssertSteadyStateAllocatesNothing(20, () => _engine.Ticks(1));
    }
}
