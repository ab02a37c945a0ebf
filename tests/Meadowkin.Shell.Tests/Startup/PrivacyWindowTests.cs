/*
 * Checks the privacy window, where the player reads the agreement, follows its links and agrees or
 * declines, together with the stored consent and the launcher settings that supply the page
 * addresses. The constructor puts both addresses into the static LauncherSettings.Current and
 * replaces the engine's URL launcher with a recording one, so no real browser opens. Tests then
 * show the window with SetAndShow and act on it through real pointer clicks or by calling its
 * methods directly. Consent is checked in the settings, often by reading their file anew.
 */
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Startup;

public sealed class PrivacyWindowTests : IDisposable
{
    sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<string> Opened = [];
        /// <summary>
        /// The answer Open gives: false plays a system on which no browser takes the page.
        /// </summary>
        public bool Browser = true;

        public Task<bool> Open(Uri url)
        {
            Opened.Add(url.AbsoluteUri);
            return Task.FromResult(Browser);
        }
    }

    const string Agreement = "https://meadowkin.example.com/agreement.html", Privacy = "https://meadowkin.example.com/privacy.html";

    readonly LauncherFixture _t = new();
    readonly RecordingLauncher _browser = new();

    public PrivacyWindowTests()
    {
        // Unknown keys answer null, which leaves those settings at their defaults.
        LauncherSettings.Current = LauncherSettings.From(key => key switch
        {
            "privacy.userAgreementUrl" => Agreement,
            "privacy.privacyUrl" => Privacy,
            _ => null,
        });
        _t.Engine.Application.UrlLauncher = _browser;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The link data is compared as exact text. "+1" and " 1" would both parse as the integer 1, so
    /// they would open the agreement if the window converted the data to a number.
    /// </summary>
    [Theory]
    [InlineData("1", Agreement)]
    [InlineData("0", Privacy)]
    [InlineData("2", null)]
    [InlineData("word", null)]
    [InlineData("+1", null)]
    [InlineData(" 1", null)]
    [InlineData("", null)]
    public void A_link_opens_the_agreement_for_1_the_privacy_page_for_0_and_nothing_else(string data, string? opened)
    {
        var w = FUIPrivacyWindow.GetInst(true)!;
        w.SetAndShow(null);
        w.OnClickLink(new EventContext { data = data });
        Assert.Equal(opened is null ? [] : [opened], _browser.Opened);
    }

    [Fact]
    public void Clicking_the_links_in_the_agreement_text_opens_both_pages_in_their_order()
    {
        var w = FUIPrivacyWindow.GetInst(true)!;
        w.SetAndShow(null);
        _t.Ticks();
        var text = (GRichTextField)((GComponent)w.TextArea).GetChild("content")!;
        // The links are listed in text order by their data, so ClickLink(0) takes the first link,
        // whose data is "1" and which opens the agreement; the index is not the data.
        Assert.Equal(["1", "0"], text.links);
        Assert.Contains("用户协议", text.text);
        Assert.Contains("隐私政策", text.text);
        text.ClickLink(0);
        text.ClickLink(1);
        Assert.Equal([Agreement, Privacy], _browser.Opened);
        Assert.Equal("同意", w.confirmBtn.title);
        Assert.Equal("不同意", w.cancelBtn.title);
    }

    [Fact]
    public void Agreeing_with_the_permission_granted_stores_it_and_calls_back_without_asking()
    {
        // Granted before the click, so agreeing has nothing to ask for and can call back at once.
        _t.Engine.Permissions.Grant(Begin.PHONESTATE);
        var w = FUIPrivacyWindow.GetInst(true)!;
        int calls = 0;
        w.SetAndShow(() => calls++);
        using var log = Log.Capture();
        _t.Ticks();
        _t.Click(w.confirmBtn);
        Assert.Equal(1, calls);
        Assert.False(log.Contains("##### RequestUserPermission"));
        // A new StoredSettings reads the file itself, which shows that the consent was written to
        // disk and is not only in the engine's memory.
        Assert.Equal(1, new StoredSettings(_t.Engine.Settings.FilePath).GetInt(FUIPrivacyWindow.AgreePrivacyKey));
        // Agreeing does not close the window; that is left to whoever showed it.
        Assert.True(w.isShowing);
        var chime = Assert.Single(_t.Backend.Sounds);
        Assert.Equal(("UI/confirm.wav", 0.8f, false), (chime.Clip, chime.Volume, chime.Loop));
    }

    [Fact]
    public void Agreeing_without_the_permission_asks_for_it_and_leaves_the_callback_to_the_launch()
    {
        // The flag is static, so it is cleared first to show that Agree is what sets it, and
        // cleared again at the end for later tests.
        Begin.waitForPermission = false;
        var w = FUIPrivacyWindow.GetInst(true)!;
        int calls = 0;
        w.SetAndShow(() => calls++);
        using var log = Log.Capture();
        w.Agree();
        Assert.True(log.Contains("##### RequestUserPermission"));
        Assert.True(Begin.waitForPermission);
        Assert.Equal([Begin.PHONESTATE], _t.Engine.Permissions.Asked);
        Assert.True(_t.Engine.Permissions.IsPrompting);
        // The consent is stored right away, but the callback is held back while the permission
        // prompt is open; the raised flag tells the launch to carry on from there.
        Assert.Equal(0, calls);
        Assert.Equal(1, _t.Engine.Settings.GetInt(FUIPrivacyWindow.AgreePrivacyKey));
        Begin.waitForPermission = false;
    }

    /// <summary>
    /// Stands still at one moment, so the recorded time can be compared exactly.
    /// </summary>
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Agreeing_records_when_and_withdrawing_forgets_the_agreement_and_nothing_else()
    {
        _t.Engine.Permissions.Grant(Begin.PHONESTATE);
        _t.Engine.Application.WallClock = new FixedClock(new DateTimeOffset(2026, 5, 4, 9, 30, 0, TimeSpan.Zero));
        // An unrelated entry that must survive the withdrawal, which would not be so if the whole
        // settings file were cleared.
        _t.Engine.Settings.SetText("HotFix.LastUserName", "阿明");
        var w = FUIPrivacyWindow.GetInst(true)!;
        w.SetAndShow(null);
        w.Agree();
        var stored = new StoredSettings(_t.Engine.Settings.FilePath);
        Assert.True(PrivacyConsent.IsGiven(stored));
        Assert.Equal(new DateTimeOffset(2026, 5, 4, 9, 30, 0, TimeSpan.Zero), PrivacyConsent.GivenAt(stored));

        PrivacyConsent.Withdraw(_t.Engine);
        // The file is read again because the earlier object holds what was stored before the
        // withdrawal.
        stored = new StoredSettings(_t.Engine.Settings.FilePath);
        Assert.False(PrivacyConsent.IsGiven(stored));
        Assert.Null(PrivacyConsent.GivenAt(stored));
        Assert.Equal("阿明", stored.GetText("HotFix.LastUserName"));
    }

    /// <summary>
    /// The flag alone decides whether consent is given; a missing date yields null and does not
    /// make the player agree again.
    /// </summary>
    [Fact]
    public void An_agreement_older_than_its_date_is_still_given_without_one()
    {
        _t.Engine.Settings.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        Assert.True(PrivacyConsent.IsGiven(_t.Engine.Settings));
        Assert.Null(PrivacyConsent.GivenAt(_t.Engine.Settings));
    }

    [Fact]
    public void A_page_no_browser_takes_is_copied_and_a_toast_says_so()
    {
        _browser.Browser = false;
        var w = FUIPrivacyWindow.GetInst(true)!;
        w.SetAndShow(null);
        w.OnClickLink(new EventContext { data = "0" });
        _t.Ticks();
        Assert.Equal(Privacy, _t.Engine.Clipboard.Text);
        Assert.Equal(string.Format(PageLinks.NotOpenedText, Privacy), _t.Runtime.root.toast?.text);

        _browser.Browser = true;
        // Emptied so that the address copied by the failed attempt cannot be mistaken for a new
        // copy.
        _t.Engine.Clipboard.Text = "";
        w.OnClickLink(new EventContext { data = "1" });
        _t.Ticks();
        Assert.Equal("", _t.Engine.Clipboard.Text);
    }

    [Fact]
    public void Declining_quits_the_application()
    {
        var w = FUIPrivacyWindow.GetInst(true)!;
        w.SetAndShow(null);
        _t.Ticks();
        _t.Click(w.cancelBtn);
        // Quitting is only requested here, so the headless engine lives on and can still be
        // examined.
        Assert.True(_t.Engine.Application.QuitRequested);
        Assert.Equal(["UI/click.wav"], _t.Backend.Sounds.Select(s => s.Clip));
    }
}

/// <summary>
/// LauncherSettings.From takes a lookup from key to text, where null means not set, and refuses bad
/// values with a FormatException that names the key.
/// </summary>
public sealed class LauncherSettingsTests
{
    [Fact]
    public void Defaults_and_bad_values()
    {
        var defaults = LauncherSettings.From(_ => null);
        Assert.Equal("UI/", defaults.PackageFolder);
        Assert.Null(defaults.UserAgreementUrl);
        // A missing final slash is added, so package names can be appended directly.
        Assert.Equal("Launcher/UI/", LauncherSettings.From(k => k == "ui.packageFolder" ? "Launcher/UI" : null).PackageFolder);
        // A folder that climbs out with ".." is refused.
        Assert.Contains("ui.packageFolder", Assert.Throws<FormatException>(() => LauncherSettings.From(k => k == "ui.packageFolder" ? "../x/" : null)).Message);
        // A well-formed address is not enough: one with the file scheme is refused too.
        Assert.Contains("privacy.privacyUrl", Assert.Throws<FormatException>(() => LauncherSettings.From(k => k == "privacy.privacyUrl" ? "file:///etc/passwd" : null)).Message);
    }
}
