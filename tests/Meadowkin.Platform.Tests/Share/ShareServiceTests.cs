/*
 * Checks that a share is queued by Share, carried out by the engine's next tick and reported
 * through a callback. The constructor gives each test a temp folder, an engine whose paths lie
 * inside it and a service on that engine. Most tests then follow one path: Share, Tick, and a look
 * at _heard, the shared folder or the clipboard. A request that can't be shared at all takes
 * another path, as it throws from Share and leaves nothing pending.
 */
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Share;

namespace Meadowkin.Platform.Tests.Share;

using Engine = Meadowkin.Engine.Engine;

public sealed class ShareServiceTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly Engine _engine = new(new HeadlessBackend(0.02));
    readonly ShareService _share;
    /// <summary>
    /// Heard appends here in the order the callbacks arrive, so comparing the whole list checks the
    /// results, their order and that no share is reported twice.
    /// </summary>
    readonly List<(ShareResult Result, string Target)> _heard = [];

    public ShareServiceTests()
    {
        // Both folders lie in the temp folder, so whatever a test shares lands there and not in
        // the user's own folders.
        _engine.Paths = new AppPaths { DataFolder = _temp.File("data"), PicturesFolder = _temp.File("pictures") };
        _share = new ShareService(_engine);
    }

    public void Dispose()
    {
        // The engine goes first because its paths point into the temp folder.
        _engine.Dispose();
        _temp.Dispose();
    }

    void Heard(ShareResult result, string target) => _heard.Add((result, target));

    static Texture2D Picture(Color color)
    {
        // Width and height differ so that a swap of the two would show, and (5, 2) is the last
        // pixel of a 6 by 3 picture.
        var texture = new Texture2D(6, 3);
        texture.Fill(color);
        return texture;
    }

    /// <summary>
    /// The folder may not exist before the first share, and GetFiles would throw then, hence the
    /// empty array. GetFiles promises no order, so the names are sorted by ordinal value, which
    /// puts "Harvest 1.png" before "Harvest 1.txt".
    /// </summary>
    string[] SharedFiles() => Directory.Exists(_share.SharedFolder)
        ? Directory.GetFiles(_share.SharedFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!
        : [];

    [Fact]
    public void Text_and_image_are_saved_in_the_next_frame_under_one_number_that_counts_up()
    {
        var picture = Picture(Color.Red);
        _share.Share(new ShareContent { Text = "我的村庄 day 3", Title = "Harvest", Image = picture }, ShareService.FolderTarget, Heard);
        picture.Fill(Color.Blue); // what is shared is the picture as it was when shared
        Assert.Empty(_heard);
        Assert.Empty(SharedFiles());
        _engine.Tick(0.02);
        Assert.Equal([(ShareResult.Success, "folder")], _heard);
        Assert.Equal(["Harvest 1.png", "Harvest 1.txt"], SharedFiles());
        Assert.Equal("我的村庄 day 3", File.ReadAllText(Path.Combine(_share.SharedFolder, "Harvest 1.txt")));
        var saved = Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(_share.SharedFolder, "Harvest 1.png")));
        Assert.Equal((6, 3, Color.Red), (saved.Width, saved.Height, saved.GetPixel(5, 2)));

        // The number 1 is taken for this title, so the second share gets 2 and the first pair of
        // files stays as it was.
        _share.Share(new ShareContent { Text = "again", Title = "Harvest" }, ShareService.FolderTarget, Heard);
        _engine.Tick(0.02);
        Assert.Equal(["Harvest 1.png", "Harvest 1.txt", "Harvest 2.txt"], SharedFiles());
        Assert.StartsWith(Path.Combine(_temp.File("data"), ShareService.SharedFolderName), _share.SharedFolder);
    }

    [Fact]
    public void A_png_file_is_copied_as_it_is_and_a_missing_or_broken_one_fails_naming_it()
    {
        var png = _temp.Write("shot.png", Picture(Color.Green).EncodePng());
        _share.Share(new ShareContent { ImagePath = png }, ShareService.FolderTarget, Heard);
        _engine.Tick(0.02);
        // The bytes are compared, not the pixels, because a picture decoded and encoded again
        // could look the same and still differ. Without a title the file name starts with "share".
        Assert.Equal(File.ReadAllBytes(png), File.ReadAllBytes(Path.Combine(_share.SharedFolder, "share 1.png")));

        var broken = _temp.Write("broken.png", "not a picture");
        var missing = _temp.File("missing.png");
        using var log = Log.Capture();
        _share.Share(new ShareContent { ImagePath = broken, Text = "with text" }, ShareService.FolderTarget, Heard);
        _share.Share(new ShareContent { ImagePath = missing }, ShareService.FolderTarget, Heard);
        _engine.Tick(0.02);
        // _heard still holds the Success of the first share, so the two failures come after it.
        Assert.Equal([ShareResult.Success, ShareResult.Failure, ShareResult.Failure], _heard.Select(h => h.Result));
        Assert.Equal(["share 1.png"], SharedFiles()); // the failed share left not even its text behind
        Assert.True(log.Contains(broken));
        Assert.True(log.Contains(missing));
    }

    [Fact]
    public void The_clipboard_target_copies_the_text_through_the_engine()
    {
        _share.Share(new ShareContent { Text = "邀请码 4711" }, ShareService.ClipboardTarget, Heard);
        _engine.Tick(0.02);
        Assert.Equal("邀请码 4711", _engine.Clipboard.Text);
        Assert.Equal([(ShareResult.Success, "clipboard")], _heard);
        Assert.Empty(SharedFiles());
    }

    [Fact]
    public void Cancelling_before_the_next_frame_cancels_each_pending_share_once()
    {
        _share.Share(new ShareContent { Text = "a" }, ShareService.FolderTarget, Heard);
        _share.Share(new ShareContent { Text = "b" }, ShareService.ClipboardTarget, Heard);
        // The count returned is the number of shares cancelled. The two ticks that follow would
        // bring out a share that ran after all, or a second callback for the same one.
        Assert.Equal(2, _share.CancelPending());
        _engine.Tick(0.02);
        _engine.Tick(0.02);
        Assert.Equal([(ShareResult.Cancel, "folder"), (ShareResult.Cancel, "clipboard")], _heard);
        Assert.Empty(SharedFiles());
        Assert.Equal("", _engine.Clipboard.Text);
        Assert.Equal(0, _share.CancelPending());
    }

    /// <summary>
    /// Each separator, dot, colon, wildcard and control character becomes one underscore:
    /// "../../escape" has four dots and two slashes, so six underscores precede "escape". Letters
    /// of other scripts, inner spaces, hyphens and underscores stay. A title of "..", blanks or
    /// null gives "share", and "con", a reserved device name on Windows, gets an underscore in
    /// front.
    /// </summary>
    [Theory]
    [InlineData("../../escape", "______escape")]
    [InlineData("..", "share")]
    [InlineData("a/b\\c:d*e?.png", "a_b_c_d_e__png")]
    [InlineData("/etc/passwd", "_etc_passwd")]
    [InlineData("C:\\Windows", "C__Windows")]
    [InlineData("  ", "share")]
    [InlineData(null, "share")]
    [InlineData("con", "_con")]
    [InlineData("tab\there\0nul", "tab_here_nul")]
    [InlineData("丰收 节-2_b", "丰收 节-2_b")]
    public void Outside_titles_become_file_names_that_stay_in_the_shared_folder(string? title, string stem)
    {
        Assert.Equal(stem, ShareFileName.Stem(title));
        _share.Share(new ShareContent { Text = "x", Title = title }, ShareService.FolderTarget, Heard);
        _engine.Tick(0.02);
        Assert.Equal([stem + " 1.txt"], SharedFiles());
        // The data folder may hold the shared folder and nothing else, so a file written one level
        // too high would show here.
        Assert.Equal([_share.SharedFolder], Directory.GetFileSystemEntries(_temp.File("data")));
    }

    [Fact]
    public void A_long_title_is_cut()
    {
        Assert.Equal(new string('x', ShareFileName.MaxLength), ShareFileName.Stem(new string('x', 500)));
    }

    /// <summary>
    /// A title alone is no content, ImagePath and Image exclude each other, the clipboard refuses a
    /// picture even when there is text beside it, and an unknown target is answered with the list
    /// of valid ones.
    /// </summary>
    public static TheoryData<ShareContent, string, string> Refused => new()
    {
        { new ShareContent { Title = "only a title" }, ShareService.FolderTarget, "Nothing to share" },
        { new ShareContent { ImagePath = "a.png", Image = new Texture2D(1, 1) }, ShareService.FolderTarget, "not both" },
        { new ShareContent { Text = "t", Image = new Texture2D(1, 1) }, ShareService.ClipboardTarget, "takes text only" },
        { new ShareContent { Text = "t" }, "moments", "'moments' is not a share target; the targets are folder, clipboard" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_cannot_be_shared_at_all_is_refused_at_once(ShareContent content, string target, string message)
    {
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => _share.Share(content, target, Heard)).Message);
        // A refused share must not stay queued, or a later tick would still carry it out.
        Assert.Equal(0, _share.PendingCount);
    }
}
