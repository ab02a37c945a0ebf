using Meadowkin.Engine;

namespace Meadowkin.App.Tests;

public class UIDemoWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-ui-demo").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string Shot(int frame) => Path.Combine(_dir, $"frame{frame}.png");

    [DisplayFact]
    public void The_ui_demo_scene_draws_its_controls_and_Chinese_text_over_the_village()
    {
        var first = Path.Combine(_dir, "village.png");
        // The demo's tour turns every 2.5 s of real time (the bag from 2.5 s, the dialog from 5 s to 7.5 s). The
        // frame rate of a loaded machine drifts from 60, so each stop gets several shots across it, and the checks
        // need one of them to show the stop.
        int[] bagFrames = [180, 225, 270], dialogFrames = [320, 350, 375, 400, 430];
        var args = new List<string> { "--scene", "ui-demo", "--frames", "460", "--screenshot", $"40:{first}", "--user-data", Path.Combine(_dir, "user") };
        foreach (int frame in (int[])[.. bagFrames, .. dialogFrames]) args.AddRange(["--screenshot", $"{frame}:{Shot(frame)}"]);
        var (code, output) = AppProcess.Run([.. args]);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[warn]", output);
        Assert.DoesNotContain("[error]", output);

        // Rows count from the bottom of the 1280x720 window; the UI is 1920x1080 scaled by 2/3.
        var village = Texture2D.LoadPng(File.ReadAllBytes(first));
        Assert.Equal(AppProcess.Round(Color.FromHex("#87C5E8")), AppProcess.Round(village.GetPixel(20, 700)));
        Assert.True(AppProcess.CountNear(village, Color.FromHex("#F6EBD2"), 110, 60, 1060, 540, 0.05f) > 100_000, "window panel");
        Assert.True(AppProcess.CountNear(village, Color.FromHex("#6BA746"), 150, 500, 146, 50, 0.08f) > 2_000, "start button");
        Assert.True(AppProcess.CountNear(village, Color.FromHex("#F4BE55"), 150, 240, 180, 30, 0.08f) > 1_000, "progress bar");
        Assert.True(AppProcess.CountNear(village, Color.White, 300, 600, 130, 40, 0.1f) > 300, "title bar text (Chinese)");
        Assert.True(AppProcess.CountNear(village, Color.FromHex("#3A2E1C"), 660, 400, 460, 110, 0.12f) > 1_500, "story text (Chinese)");
        Assert.True(AppProcess.CountNear(village, Color.FromHex("#2F6DB5"), 820, 240, 220, 30, 0.12f) > 150, "links");

        Assert.Contains(bagFrames, frame =>
        {
            var bag = Texture2D.LoadPng(File.ReadAllBytes(Shot(frame)));
            return AppProcess.CountNear(bag, Color.FromHex("#E9B440"), 655, 80, 60, 440, 0.1f) > 1_000 // coin icons of the list
                && AppProcess.CountNear(bag, Color.FromHex("#3A2E1C"), 710, 80, 200, 440, 0.12f) > 2_000; // list rows' text
        });

        Assert.Contains(dialogFrames, frame =>
        {
            var dialog = Texture2D.LoadPng(File.ReadAllBytes(Shot(frame)));
            // The modal layer darkens the window around the dialog; the dialog itself stays bright.
            var dimmed = dialog.GetPixel(600, 140);
            return dimmed.R < 0.7f && dimmed.R > 0.3f
                && AppProcess.CountNear(dialog, Color.FromHex("#F6EBD2"), 400, 250, 480, 80, 0.05f) > 10_000 // dialog panel
                && AppProcess.CountNear(dialog, Color.FromHex("#3A2E1C"), 540, 350, 200, 40, 0.12f) > 200; // dialog question
        });
    }
}
