using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Channel;
using Meadowkin.Platform.Tests.Channel;
using Meadowkin.UI;

namespace Meadowkin.Platform.Tests.Window;

/// <summary>The channel's name window and payment dialog in a real window, at the game's 1920x1080 design size.</summary>
[Collection("channel")]
public sealed class ChannelWindowTests
{
    // 1280x720 window: the UI is scaled by 2/3; screenshot rows count from the bottom.
    const int Width = 1280, Height = 720;
    static readonly Color Meadow = new(0.55f, 0.75f, 0.45f);

    [DisplayFact]
    public void The_name_window_and_the_payment_dialog_read_clearly_over_the_game()
    {
        ChannelSdk.ResetForTests();
        using var folder = new TempFolder();
        var backend = new DesktopBackend(new DesktopBackendOptions { Title = "channel", Width = Width, Height = Height, VSync = false, TargetFrameRate = 0 });
        using var engine = new Engine.Engine(backend) { Paths = new AppPaths { DataFolder = folder.Path } };
        try
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().BackgroundColor = Meadow;
            UIRuntime.For(engine).SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
            var listener = new SceneObject("listener").AddComponent<RecordingListener>();
            var sdk = ChannelSdk.Instance;
            sdk.SetListener(listener);
            sdk.Init();
            Frames(engine, 2);

            sdk.Login();
            var nameWindow = Assert.IsType<NameWindow>(sdk.OpenWindow);
            Frames(engine, 20);
            nameWindow.NameInput.text = "小明Ming";
            Frames(engine, 2);
            var login = Shot(backend, engine, "channel-login.png");
            CheckDialog(login, "login");
            CheckNameInItsField(login, nameWindow, UIRuntime.For(engine));

            nameWindow.OkButton.FireClick(false, click: true);
            Frames(engine, 2);
            Assert.Equal("小明Ming", ChannelSdk.Instance.CurrentUser!.userName);

            sdk.Pay(new PayRequest { productId = "seeds", productName = "春季种子礼包", amountCents = 600, gameOrderId = "G-1" });
            Assert.IsType<ConfirmDialog>(sdk.OpenWindow);
            Frames(engine, 20);
            var pay = Shot(backend, engine, "channel-pay.png");
            CheckDialog(pay, "payment");
        }
        finally { ChannelSdk.ResetForTests(); }
    }

    /// <summary>The typed name sits in the middle of its white field, nothing of it cut off or outside.</summary>
    static void CheckNameInItsField(Screenshot shot, NameWindow nameWindow, UIRuntime ui)
    {
        // The white field around the input, in screen rows from the bottom.
        var back = nameWindow.NameInput.parent!.GetChild("fieldBack")!;
        var top = back.LocalToRoot(System.Numerics.Vector2.Zero) * ui.contentScaleFactor;
        int x0 = (int)top.X, x1 = (int)(top.X + back.width * ui.contentScaleFactor);
        int fieldTop = Height - (int)top.Y, fieldBottom = fieldTop - (int)(back.height * ui.contentScaleFactor);
        int inkTop = -1, inkBottom = int.MaxValue;
        for (int y = fieldBottom - 8; y <= fieldTop + 8; y++)
            for (int x = x0; x < x1; x++)
                if (shot.At(x, y) is var c && c.R < 90 && c.G < 100 && c.B < 110)
                {
                    inkTop = Math.Max(inkTop, y);
                    inkBottom = Math.Min(inkBottom, y);
                }
        Assert.True(inkTop > 0, "the name is drawn");
        // Inside the field's border with room to spare, and as far from its top as from its bottom.
        Assert.InRange(inkBottom, fieldBottom + 4, fieldTop - 4);
        Assert.InRange(inkTop, fieldBottom + 4, fieldTop - 4);
        int above = fieldTop - inkTop, below = inkBottom - fieldBottom;
        Assert.True(Math.Abs(above - below) <= 6, $"the name sits {above} px below the field's top and {below} px above its bottom");
    }

    static void Frames(Engine.Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.Tick(1 / 60.0);
    }

    static Screenshot Shot(DesktopBackend backend, Engine.Engine engine, string name) =>
        new(SceneWindow.Shot(backend, engine, name));

    /// <summary>The dialog (880 design pixels wide, so about 587 here) sits centred, with its blue title bar, dark text and two buttons; the game around it is dimmed.</summary>
    static void CheckDialog(Screenshot shot, string what)
    {
        var around = shot.At(30, 30);
        Assert.True(around.G < 190 && around.G > 60, $"{what}: the modal layer dims the game, got {around}");
        // The title bar: blue band across the top of the dialog.
        int titleBlue = 0;
        for (int x = 400; x < 880; x += 4)
            for (int y = 440; y < 540; y += 4)
                if (shot.At(x, y) is var c && c.B > c.R + 40 && c.B > 120) titleBlue++;
        Assert.True(titleBlue > 300, $"{what}: title bar, {titleBlue} blue samples");
        // Dark text and the white panel in the body.
        int dark = shot.CountNot((255, 255, 255), 400, 250, 480, 140);
        Assert.True(dark > 2_000, $"{what}: body text, {dark} non-white pixels");
    }
}
