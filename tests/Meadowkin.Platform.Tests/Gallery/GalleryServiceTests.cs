/*
 * Drives GalleryService on a headless engine with a temporary pictures folder, checking saves
 * while the write permission is granted, undecided or refused. Save returns a permission answer at
 * once, while the outcome arrives in _saved through a callback during later frames, so tests pump
 * the engine with RunUntil before looking at results. Request runs the permission routine on the
 * same engine, and the prompt set in the constructor grants it unless a test puts in another one
 * first.
 */
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Gallery;

namespace Meadowkin.Platform.Tests.Gallery;

using Engine = Meadowkin.Engine.Engine;

public sealed class GalleryServiceTests : IDisposable
{
    readonly TempFolder _pictures = new();
    readonly Engine _engine = new(new HeadlessBackend(0.02));
    readonly GalleryService _gallery;
    readonly List<(bool Success, string? Path)> _saved = [];

    public GalleryServiceTests()
    {
        _engine.Paths = new AppPaths { PicturesFolder = _pictures.Path, DataFolder = _pictures.File("data") };
        _engine.Permissions.Prompt = new FixedPermissionPrompt(PermissionAnswer.Granted, promptSeconds: 0.1f);
        _gallery = new GalleryService(_engine);
    }

    public void Dispose()
    {
        // The engine goes first, while the folder its paths point to is still there.
        _engine.Dispose();
        _pictures.Dispose();
    }

    static Texture2D Picture(Color color, int w = 8, int h = 4)
    {
        var texture = new Texture2D(w, h);
        texture.Fill(color);
        return texture;
    }

    GalleryPermission Save(Color color) => _gallery.SaveImageToGallery(Picture(color), "Gallery", "My img {0}.png", (ok, path) => _saved.Add((ok, path)));

    /// <summary>
    /// Ticks by hand until the condition holds; the 1 ms sleep gives work on other threads time to
    /// proceed. The limit is ten seconds of real time, so a result that never comes fails the test
    /// instead of hanging it.
    /// </summary>
    void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException();
            Thread.Sleep(1);
            _engine.Tick(0.02);
        }
    }

    /// <summary>
    /// Start already runs the routine up to the prompt: focus is lost before the next tick.
    /// </summary>
    void Request(List<GalleryPermission> answers) => _engine.Routines.Start(_gallery.RequestPermission(answers.Add));

    [Fact]
    public void With_the_permission_each_save_takes_the_next_number_in_the_album_folder()
    {
        _engine.Permissions.Grant(GalleryService.WritePermission);
        // Number 7 is taken, so the two saves get 8 and 9 rather than starting from 1.
        _pictures.Write("Gallery/My img 7.png", "an older picture");
        Assert.Equal(GalleryPermission.Granted, Save(Color.Red));
        Assert.Equal(GalleryPermission.Granted, Save(Color.Blue));
        Assert.Empty(_saved); // reported in the frame loop
        RunUntil(() => _saved.Count == 2);
        Assert.Equal([(true, _pictures.File("Gallery/My img 8.png")), (true, _pictures.File("Gallery/My img 9.png"))], _saved.OrderBy(s => s.Path));
        // Blue was saved second, so finding it in file 9 shows that numbers follow the order of
        // the calls, whichever callback came first.
        var picture = Texture2D.LoadPng(File.ReadAllBytes(_pictures.File("Gallery/My img 9.png")));
        Assert.Equal((8, 4, Color.Blue), (picture.Width, picture.Height, picture.GetPixel(0, 0)));
    }

    [Fact]
    public void An_undecided_permission_answers_ask_and_the_kept_save_is_written_once_it_is_granted()
    {
        Assert.Equal(GalleryPermission.Ask, _gallery.CheckPermission());
        Assert.Equal(GalleryPermission.Ask, Save(Color.Green));
        Assert.False(Directory.Exists(_pictures.File("Gallery")));
        var answers = new List<GalleryPermission>();
        Request(answers);
        Assert.False(_engine.Application.IsFocused); // the prompt is up
        RunUntil(() => _saved.Count == 1);
        Assert.Equal([GalleryPermission.Granted], answers);
        Assert.Equal((true, _pictures.File("Gallery/My img 1.png")), _saved[0]);
        Assert.True(_engine.Application.IsFocused);
    }

    [Fact]
    public void A_refused_permission_drops_the_kept_save_and_later_saves_answer_denied_without_writing()
    {
        _engine.Permissions.Prompt = new FixedPermissionPrompt(PermissionAnswer.Denied, promptSeconds: 0.1f);
        Assert.Equal(GalleryPermission.Ask, Save(Color.Green));
        var answers = new List<GalleryPermission>();
        Request(answers);
        RunUntil(() => answers.Count == 1);
        Assert.Equal([GalleryPermission.Denied], answers);
        // A dropped save still reports back, with false and no path.
        Assert.Equal([(false, (string?)null)], _saved);
        Assert.Equal(GalleryPermission.Denied, Save(Color.Green));
        // A save answered with Denied never calls back: three frames later _saved still holds just
        // the earlier entry.
        _engine.Ticks(3);
        Assert.Single(_saved);
        Assert.False(Directory.Exists(_pictures.File("Gallery")));
    }

    /// <summary>
    /// In turn: a parent step, a nested album, an empty album, a pattern without the {0} that takes
    /// the number, and a parent step in the pattern.
    /// </summary>
    [Theory]
    [InlineData("../Elsewhere", "My img {0}.png")]
    [InlineData("a/b", "My img {0}.png")]
    [InlineData("", "My img {0}.png")]
    [InlineData("Gallery", "My img.png")]
    [InlineData("Gallery", "../My img {0}.png")]
    public void Albums_and_patterns_that_would_leave_the_pictures_folder_are_refused(string album, string pattern)
    {
        _engine.Permissions.Grant(GalleryService.WritePermission);
        Assert.Throws<ArgumentException>(() => _gallery.SaveImageToGallery(Picture(Color.Red), album, pattern, null));
    }
}
