/*
 * Runs the stream manager's screen capture inside a headless host and checks what reaches the
 * gallery folder, the hot-fix side and the caller. The constructor paints the screen so that a
 * pixel's red value tells its row, and Capture then sets up the permission, starts a capture and
 * ticks the host until the outcome is in. A capture reports in two places, the data centre's
 * result list and the callback collected in _reported. Tests that capture twice must clear both in
 * between.
 */
using Meadowkin.Engine;
using Meadowkin.Platform.Gallery;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Content;

/// <summary>The screen capture into the gallery, with each answer the permission can give.</summary>
public sealed class CaptureTests : IDisposable
{
    readonly Host _host = new();
    readonly ContentFixture _content;
    readonly StreamMgr _mgr;
    readonly List<(bool Saved, string? Path)> _reported = [];

    /// <summary>
    /// The fixture goes first because it points the engine's picture folder at a temporary
    /// directory. The list of shown messages is emptied so that assertions see only what the test
    /// itself causes.
    /// </summary>
    public CaptureTests()
    {
        _content = new ContentFixture(_host.Engine);
        _mgr = Singleton.streamMgr;
        PaintScreen();
        HotFixList("FUIBase", "shown").Clear();
    }

    /// <summary>
    /// The fixture works on the host's engine, so it is disposed before the host.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        _host.Dispose();
    }

    HeadlessBackend Backend => (HeadlessBackend)_host.Engine.Backend;

    /// <summary>Each screen row gets its own red value: row y from the bottom is y % 256.</summary>
    void PaintScreen()
    {
        // The buffer holds four bytes per pixel with the top row first, while y counts from the
        // bottom, so row 0 is y = h - 1. Only the red byte is written.
        var rgba = Backend.ScreenRgba;
        int w = Backend.Width, h = Backend.Height;
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            for (int x = 0; x < w; x++) rgba[(row * w + x) * 4] = (byte)(y % 256);
        }
    }

    /// <summary>
    /// Reads the live list out of the hot-fix domain on each access, so clearing it here also
    /// clears what the next capture adds to.
    /// </summary>
    List<bool> ImageResults => (List<bool>)_host.Domain.GetField(Singleton.dataCenter!, "imageResults")!;

    List<string> HotFixList(string type, string field) => (List<string>)_host.Static(type, field)!;

    /// <summary>
    /// Runs one capture to its end and returns its marked log lines. A null prompt leaves the
    /// engine's permission state and prompt as they were, which lets a second capture meet an
    /// earlier refusal.
    /// </summary>
    List<string> Capture(PermissionAnswer? prompt, bool granted = false)
    {
        if (granted) _host.Engine.Permissions.Grant(GalleryService.WritePermission);
        if (prompt is { } answer) _host.Engine.Permissions.Prompt = new FixedPermissionPrompt(answer, promptSeconds: 0.1f);
        using var log = Log.Capture();
        _mgr.PrepareSaveImage(100, 50, (saved, path) => _reported.Add((saved, path)));
        var until = DateTime.UtcNow.AddSeconds(10);
        // The result list must have an entry, and while the permission is held the callback must
        // have reported too. The permission is read anew on each pass because the prompt may grant
        // it midway. Without it the callback isn't waited for, since a capture after an earlier
        // refusal never calls it.
        while (ImageResults.Count == 0 || (_reported.Count == 0 && _host.Engine.Permissions.HasPermission(GalleryService.WritePermission)))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the capture did not end");
            Thread.Sleep(1);
            _host.Ticks(1);
        }
        return log.Messages.Where(m => m.StartsWith("#####", StringComparison.Ordinal)).ToList();
    }

    string Saved(int number) => Path.Combine(_content.Pictures, "Gallery", $"My img {number}.png");

    [Fact]
    public void With_the_permission_the_strip_of_the_screen_is_saved_and_the_result_is_true()
    {
        var lines = Capture(prompt: null, granted: true);
        Assert.Equal(["##### 保存照片: Granted"], lines);
        Assert.Equal([true], ImageResults);
        Assert.Equal([(true, Saved(1))], _reported);
        // The strip starts at screen row 100 and is 50 rows high, so it has the screen's full
        // width and ends at row 149.
        var picture = Texture2D.LoadPng(File.ReadAllBytes(Saved(1)));
        Assert.Equal((Backend.Width, 50), (picture.Width, picture.Height));
        // Its bottom row is screen row 100, its top row screen row 149.
        Assert.Equal((100, 149), ((int)MathF.Round(picture.GetPixel(5, 0).R * 255), (int)MathF.Round(picture.GetPixel(5, 49).R * 255)));
        Assert.Equal(1f, picture.GetPixel(0, 0).A);
    }

    [Fact]
    public void Asked_and_granted_the_kept_capture_is_saved_and_the_result_is_true()
    {
        var lines = Capture(PermissionAnswer.Granted);
        Assert.Equal(["##### 保存照片: Ask", "##### 保存照片-Ask: Granted", "##### 保存照片-Ask: 成功"], lines);
        Assert.Equal([true], ImageResults);
        Assert.Equal([(true, Saved(1))], _reported);
        Assert.Equal([GalleryService.WritePermission], _host.Engine.Permissions.Asked);
    }

    [Fact]
    public void Asked_and_refused_nothing_is_saved_and_the_result_is_false()
    {
        var lines = Capture(PermissionAnswer.Denied);
        Assert.Equal(["##### 保存照片: Ask", "##### 保存照片-Ask: Denied", "##### 保存照片-Ask: 失败"], lines);
        Assert.Equal([false], ImageResults);
        Assert.Equal([(false, (string?)null)], _reported);
        Assert.False(File.Exists(Saved(1)));
        // Refusing at the prompt shows no hint; that is left for a later capture, as the next test
        // checks.
        Assert.Empty(HotFixList("FUIBase", "shown"));
    }

    [Fact]
    public void Once_refused_a_capture_shows_the_permission_hint_and_reports_false()
    {
        Capture(PermissionAnswer.Denied);
        // Without this the old entry would end the wait in Capture at once, before the second
        // capture had done anything.
        ImageResults.Clear();
        _reported.Clear();
        var lines = Capture(prompt: null);
        Assert.Equal(["##### 保存照片: Denied"], lines);
        Assert.Equal([false], ImageResults);
        Assert.Equal(["debug:请开启相册的保存权限再使用截图功能"], HotFixList("FUIBase", "shown"));
        Assert.Empty(_reported);
        Assert.Single(_host.Engine.Permissions.Asked); // asked once, not again
    }
}
