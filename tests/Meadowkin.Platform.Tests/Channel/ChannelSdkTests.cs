/*
 * Tests the local channel SDK: initialisation, login, account switching, payment, real-name
 * registration and exit. ChannelTest supplies an engine, a data folder and a listener whose Heard
 * list records events as text. The usual path is a call on the SDK, an answer to the window it
 * opens if there is one, then a tick, because results are delivered in a later frame and not
 * inside the call. Initialise has to come before the other calls, and Heard is cleared between the
 * phases of a test. The second class drives the same name window with typed text and clicks at
 * screen positions.
 */
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;

namespace Meadowkin.Platform.Tests.Channel;

[Collection("channel")]
public sealed class ChannelSdkTests
{
    [Fact]
    public void Initialisation_is_reported_in_the_next_frame_never_from_inside_the_call()
    {
        using var t = new ChannelTest();
        t.Sdk.Init();
        Assert.Empty(t.Heard);
        t.Ticks();
        Assert.Equal(["initSuccess"], t.Heard);
    }

    [Fact]
    public void Failing_initialisations_are_reported_one_per_call_until_the_setting_lets_one_through()
    {
        using var t = new ChannelTest(new ChannelSettings { FailingInits = 2 });
        // The listener calls Init again from inside the failure event. That new result must wait
        // for the following frame, so the three attempts take three ticks: refused, refused,
        // success.
        t.Listener.then = what => { if (what.StartsWith("initFailed")) t.Sdk.Init(); };
        t.Sdk.Init();
        t.Ticks();
        Assert.Equal(["initFailed: initialisation refused by the setting channel.failInit (attempt 1)"], t.Heard);
        t.Ticks();
        Assert.Equal(2, t.Heard.Count);
        t.Ticks();
        Assert.Equal("initSuccess", t.Heard[^1]);
        Assert.True(t.Sdk.initialised);
        // Idle frames after the success add nothing, so a result is delivered once.
        t.Ticks(3);
        Assert.Equal(3, t.Heard.Count);
    }

    [Fact]
    public void Results_made_before_the_listener_is_set_wait_for_it()
    {
        using var t = new ChannelTest();
        // The reset leaves an SDK without a listener, so Instance is read anew from here on. The
        // two ticks below would lose the result if it were not held back.
        ChannelSdk.ResetForTests();
        ChannelSdk.Instance.Init();
        t.Ticks(2);
        Assert.Empty(t.Heard);
        ChannelSdk.Instance.SetListener(t.Listener);
        t.Ticks();
        Assert.Equal(["initSuccess"], t.Heard);
    }

    [Fact]
    public void The_first_login_asks_a_name_the_second_remembers_the_account_and_the_token_is_never_logged()
    {
        // The folder is made outside both ChannelTest scopes, so the accounts file outlives the
        // first one and the second run finds it.
        using var folder = new Meadowkin.Engine.Tests.TempFolder();
        using var log = Log.Capture();
        UserInfo first;
        using (var t = new ChannelTest(dataFolder: folder.Path))
        {
            t.Initialise();
            t.Sdk.Login();
            var window = t.Window<NameWindow>();
            // A name of spaces counts as empty: the hint appears, the same window stays open and
            // no result is sent.
            t.Answer(window, "   ");
            Assert.Equal("名字不能为空", window.Hint.text);
            Assert.Same(window, t.Sdk.OpenWindow);
            // The spaces around the name are trimmed before it is stored. The window closes at
            // once, but loginSuccess waits for the tick.
            t.Answer(window, "  阿禾 ");
            Assert.Null(t.Sdk.OpenWindow);
            Assert.Empty(t.Heard);
            t.Ticks();
            Assert.Equal(["loginSuccess"], t.Heard);
            first = t.Listener.users[0]!;
            Assert.Equal("阿禾", first.userName);
            Assert.StartsWith("local-", first.userId);
            Assert.True(first.token.Length >= 40, first.token);
            // ToString leaves the token out, so logging a user object does not reveal it.
            Assert.DoesNotContain(first.token, first.ToString());
        }
        using (var t = new ChannelTest(dataFolder: folder.Path))
        {
            t.Initialise();
            t.Sdk.Login();
            // The remembered account signs in without a window, with the same id, name and token
            // as before.
            Assert.Null(t.Sdk.OpenWindow);
            t.Ticks();
            var second = Assert.Single(t.Listener.users)!;
            Assert.Equal((first.userId, first.userName, first.token), (second.userId, second.userName, second.token));
        }
        // The capture was opened before the first run, so this covers the messages of both runs.
        Assert.DoesNotContain(log.Messages, m => m.Contains(first.token, StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_name_window_fails_the_login_and_logging_in_uninitialised_fails_at_once()
    {
        using var t = new ChannelTest();
        // Without Init the login fails with a reason and opens no window, but the failure still
        // arrives through the tick like other results.
        t.Sdk.Login();
        t.Ticks();
        Assert.Equal(["loginFailed: the channel is not initialised"], t.Heard);
        Assert.Null(t.Sdk.OpenWindow);
        t.Heard.Clear();

        t.Initialise();
        t.Sdk.Login();
        t.Window<NameWindow>().CancelButton.FireClick(false, click: true);
        t.Ticks();
        Assert.Equal(["loginFailed: login cancelled"], t.Heard);
        // Cancelling must leave no trace: the accounts file is not even created.
        Assert.False(File.Exists(Path.Combine(t.DataFolder, LocalAccounts.FileName)));
    }

    [Fact]
    public void After_logout_login_asks_again_and_a_known_name_returns_to_its_account_while_switching_makes_a_new_one()
    {
        using var t = new ChannelTest();
        t.Initialise();
        var first = t.SignIn("阿禾");
        t.Sdk.Logout();
        // Heard holds nothing but the logout here, so Initialise and SignIn leave it empty behind
        // them.
        t.Ticks();
        Assert.Equal(["logoutSuccess"], t.Heard);
        t.Heard.Clear();
        t.Sdk.Login();
        Assert.IsType<NameWindow>(t.Window<NameWindow>());
        // Logout forgets who is signed in but not the account: the same name leads back to the
        // same token.
        t.Answer((NameWindow)t.Sdk.OpenWindow!, "阿禾");
        t.Ticks();
        Assert.Equal(first.token, t.Listener.users[^1]!.token);
        t.Heard.Clear();

        t.Sdk.SwitchAccount();
        t.Answer(t.Window<NameWindow>(), "小满");
        t.Ticks();
        // Switching reports switchSuccess in place of loginSuccess, and the unknown name gets an
        // account with its own id and token.
        Assert.Equal(["switchSuccess"], t.Heard);
        var switched = t.Listener.users[^1]!;
        Assert.Equal("小满", switched.userName);
        Assert.NotEqual(first.userId, switched.userId);
        Assert.NotEqual(first.token, switched.token);
    }

    [Theory]
    [InlineData(true, "paySuccess")]
    [InlineData(false, "payCancel")]
    public void A_payment_asks_for_confirmation(bool confirm, string expected)
    {
        using var t = new ChannelTest();
        t.Initialise();
        t.SignIn("阿禾");
        t.Sdk.Pay(new PayRequest { productId = "seeds", productName = "一袋种子", amountCents = 600, gameOrderId = "G-1", extraParam = "x" });
        var dialog = t.Window<ConfirmDialog>();
        Assert.Contains("一袋种子", dialog.Message);
        // Amounts are in cents and shown with two decimals: 600 becomes ¥6.00.
        Assert.Contains("¥6.00", dialog.Message);
        (confirm ? dialog.OkButton : dialog.CancelButton).FireClick(false, click: true);
        t.Ticks();
        Assert.Equal([expected], t.Heard);
        var result = Assert.Single(t.Listener.payments);
        // The game's order id and extra parameter come back unchanged after a cancel as well, so
        // the game can match either outcome to its order. The MK order id is given on success and
        // not on cancel.
        Assert.Equal(("G-1", "x"), (result.gameOrderId, result.extraParam));
        Assert.Equal(confirm, result.orderId.StartsWith("MK"));
    }

    [Theory]
    [InlineData(0, true, "amountCents is 0")]
    [InlineData(100, false, "nobody is signed in")]
    public void A_payment_that_cannot_be_made_fails_without_a_dialog(int cents, bool signedIn, string reason)
    {
        using var t = new ChannelTest();
        using var log = Log.Capture();
        t.Initialise();
        if (signedIn) t.SignIn("阿禾");
        // The refusal is decided before a dialog opens. The listener gets payFailed with the
        // game's order id, while the reason goes to the log as a warning.
        t.Sdk.Pay(new PayRequest { productId = "seeds", productName = "一袋种子", amountCents = cents, gameOrderId = "G-2" });
        Assert.Null(t.Sdk.OpenWindow);
        t.Ticks();
        Assert.Equal(["payFailed"], t.Heard);
        Assert.Equal("G-2", t.Listener.payments[0].gameOrderId);
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains(reason));
    }

    [Fact]
    public void Real_name_registration_records_the_confirmation_in_the_user_data_and_unknown_functions_fail()
    {
        using var t = new ChannelTest();
        t.Initialise();
        var user = t.SignIn("阿禾");
        // Function 105 is called three times: cancelled, confirmed, then again. The cancel records
        // nothing, so the second call opens the dialog once more.
        t.Sdk.CallFunction(105);
        t.Window<ConfirmDialog>().CancelButton.FireClick(false, click: true);
        t.Ticks();
        t.Sdk.CallFunction(105);
        t.Window<ConfirmDialog>().OkButton.FireClick(false, click: true);
        t.Ticks();
        t.Sdk.CallFunction(105);
        // The confirmation is already stored, so the third call answers without a window. Its
        // result and the one for the unknown function 7 arrive in the same tick, in call order.
        Assert.Null(t.Sdk.OpenWindow);
        t.Sdk.CallFunction(7);
        t.Ticks();
        Assert.Equal(["failed: 105: cancelled", "succeed: 105:confirmed", "succeed: 105:alreadyConfirmed", "failed: 7: unknown function"], t.Heard);
        // A new LocalAccounts reads the file again, which shows that the confirmation reached the
        // disk and not just memory.
        var stored = new LocalAccounts(Path.Combine(t.DataFolder, LocalAccounts.FileName)).Find(user.userId)!;
        Assert.NotNull(stored.realNameConfirmedUtc);
    }

    [Fact]
    public void Exit_reports_at_once_without_its_own_dialog_and_after_the_player_confirms_with_it()
    {
        using (var t = new ChannelTest())
        {
            Assert.False(t.Sdk.HasExitDialog);
            t.Sdk.Exit();
            Assert.Null(t.Sdk.OpenWindow);
            t.Ticks();
            Assert.Equal(["exitSuccess"], t.Heard);
        }
        using (var t = new ChannelTest(new ChannelSettings { OwnExitDialog = true }))
        {
            Assert.True(t.Sdk.HasExitDialog);
            t.Sdk.Exit();
            t.Window<ConfirmDialog>().CancelButton.FireClick(false, click: true);
            // Cancelling the exit sends no event, unlike a cancelled payment or login. The game
            // simply goes on, and Exit can be called again.
            t.Ticks(2);
            Assert.Empty(t.Heard);
            t.Sdk.Exit();
            t.Window<ConfirmDialog>().OkButton.FireClick(false, click: true);
            t.Ticks();
            Assert.Equal(["exitSuccess"], t.Heard);
            // exitSuccess does not end anything by itself. The game calls EndProcess afterwards,
            // and that asks the engine to quit.
            t.Sdk.EndProcess();
            Assert.True(t.Engine.Application.QuitRequested);
        }
    }

    [Fact]
    public void A_damaged_accounts_file_is_kept_aside_and_login_asks_a_name_again()
    {
        using var t = new ChannelTest();
        using var log = Log.Capture();
        var file = Path.Combine(t.DataFolder, LocalAccounts.FileName);
        // This is well-formed JSON whose account has an empty token, so the file is refused for
        // its content. Although current names the account, login has to ask for a name.
        File.WriteAllText(file, """{ "current": "local-1", "accounts": [ { "userId": "local-1", "userName": "阿禾", "token": "" } ] }""");
        t.Initialise();
        t.Sdk.Login();
        Assert.IsType<NameWindow>(t.Window<NameWindow>());
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains(file) && m.Contains("accounts[0] (local-1) has no token"));
        // The old content stays available under the .damaged name, and the warning gives the file
        // and the entry at fault.
        Assert.True(File.Exists(file + ".damaged"));
    }

    [Theory]
    [InlineData("channel.failInit", "-1")]
    [InlineData("channel.failInit", "sometimes")]
    [InlineData("channel.ownExitDialog", "yes")]
    public void Bad_settings_name_the_key(string key, string value)
    {
        // From takes a lookup function, where null means the key is not set. One key at a time
        // gets a bad value, so the message must name that key.
        var e = Assert.Throws<FormatException>(() => ChannelSettings.From(k => k == key ? value : null));
        Assert.Contains(key, e.Message);
    }

    [Fact]
    public void Settings_default_to_a_channel_that_starts_and_has_no_exit_dialog()
    {
        var s = ChannelSettings.From(_ => null);
        Assert.Equal((0, false, false), (s.FailingInits, s.AlwaysFailInit, s.OwnExitDialog));
        // The word always is accepted beside a count and sets its own flag, since no number of
        // failures would mean the same.
        Assert.True(ChannelSettings.From(k => k == "channel.failInit" ? "always" : null).AlwaysFailInit);
    }
}

/// <summary>
/// Goes through the engine's input instead of calling FireClick, so focus, hit testing and the
/// change from UI to screen coordinates are covered too.
/// </summary>
[Collection("channel")]
public sealed class ChannelWindowInputTests
{
    /// <summary>The UI point's position on the 1280x720 headless screen (y up), at the design size's 2/3 scale.</summary>
    static System.Numerics.Vector2 Screen(ChannelTest t, Meadowkin.UI.GObject obj)
    {
        // Takes the middle of the object, scales it and turns y over. At scale 2/3 the UI point
        // (960, 540) becomes x = 640 and y = 720 - 360 = 360.
        var ui = obj.LocalToRoot(new System.Numerics.Vector2(obj.width / 2, obj.height / 2));
        float scale = Meadowkin.UI.UIRuntime.For(t.Engine).contentScaleFactor;
        return new System.Numerics.Vector2(ui.X * scale, t.Engine.Screen.Height - ui.Y * scale);
    }

    [Fact]
    public void The_player_types_a_name_into_the_focused_field_and_clicks_the_button()
    {
        using var t = new ChannelTest();
        using var log = Log.Capture();
        t.Initialise();
        t.Sdk.Login();
        var window = t.Window<NameWindow>();
        t.Ticks(15); // the window has popped in and holds the focus
        // Input is scheduled by frame number, so it has to name the frame the next tick will run.
        // The current number would already have passed.
        long frame = t.Engine.Clock.FrameCount + 1;
        t.Backend.At(frame, i => i.AddTypedText("小满"));
        t.Ticks();
        Assert.Equal("小满", window.NameInput.text);
        t.Backend.Click(t.Engine.Clock.FrameCount + 1, Screen(t, window.OkButton));
        // The extra frames let the click reach the button and then let the login result arrive,
        // which comes in a frame after the window closes.
        t.Ticks(3);
        Assert.True(window.isDisposed);
        Assert.Equal(["loginSuccess"], t.Heard);
        Assert.Equal("小满", t.Listener.users[0]!.userName);
        Assert.Empty(log.At(LogLevel.Error));
    }
}
