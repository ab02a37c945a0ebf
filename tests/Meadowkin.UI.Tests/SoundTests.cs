/*
 * Checks which sound clips reach the headless backend, and at what volume, when buttons are
 * clicked and a transition plays. Main writes a small package and its sound files to a temporary
 * folder, loads it and puts its Main component on the root. The tests then drive input or frames
 * and read the recorded sounds and captured warnings.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class SoundTests
{
    const string Layout = """
        package Sfx
        sound click file=click.wav volume=0.8
        sound chime file=sfx/chime.ogg
        sound lost file=lost.wav
        component Button size=100,40 extends=button sound=click volume=0.5
          controller button pages=up,down,over,selectedOver
          graph bg size=100,40 fill=#336699
        component Main size=400,300
          transition intro
            key time=0 sound=chime volume=0.25
            key time=0.1 sound=ui://Other/beep
          button ok src=Button xy=10,10
          button quiet src=Button xy=10,60 volume=0.1
          button broken src=Button xy=10,110 sound=lost
        """;

    static GComponent Main(UITest t, TempDir dir)
    {
        // The resource root and the files must be in place before AddPackage, which finds
        // UI/Sfx.ui through them.
        t.Engine.BuiltinResources = new BuiltinResources(dir.Path);
        dir.Write("UI/Sfx.ui", Layout);
        dir.Write("UI/click.wav", [1, 2, 3]);
        dir.Write("UI/sfx/chime.ogg", [4, 5, 6]);
        UIPackage.AddPackage("UI/Sfx");
        var main = (GComponent)UIPackage.CreateObject("Sfx", "Main")!;
        t.Root.AddChild(main);
        return main;
    }

    [Fact]
    public void Button_clicks_play_their_package_sound_through_the_engine_at_the_product_of_the_volumes()
    {
        using var dir = new TempDir();
        using var t = new UITest();
        var main = Main(t, dir);
        // The root volume multiplies button and clip volumes: ok gives 0.5 * 0.5 * 0.8 = 0.2,
        // while quiet replaces the button's 0.5 with its own 0.1 and gives 0.04.
        t.Root.soundVolume = 0.5f;
        t.Click(main.GetChild("ok")!);
        t.Click(main.GetChild("quiet")!);

        Assert.Collection(t.Backend.Sounds,
            s => Assert.Equal(("UI/click.wav", 0.5f * 0.5f * 0.8f, false), (s.Clip, s.Volume, s.Loop)),
            s => Assert.Equal(("UI/click.wav", 0.5f * 0.1f * 0.8f, false), (s.Clip, s.Volume, s.Loop)));
    }

    [Fact]
    public void Transition_sound_keys_play_at_their_time_and_a_sound_that_cannot_be_found_warns_once()
    {
        using var dir = new TempDir();
        using var t = new UITest();
        using var log = Log.Capture();
        var main = Main(t, dir);
        main.GetTransition("intro")!.Play();
        // Ten frames of 0.02 s reach 0.2 s, past both sound keys.
        t.Ticks(10);
        var played = Assert.Single(t.Backend.Sounds);
        Assert.Equal(("UI/sfx/chime.ogg", 0.25f), (played.Clip, played.Volume));
        Assert.Single(log.At(LogLevel.Warning), m => m.Contains("ui://Other/beep") && m.Contains("'Other' is not loaded"));

        // Two clicks on the missing clip add no sound and one warning.
        t.Click(main.GetChild("broken")!);
        t.Click(main.GetChild("broken")!);
        Assert.Single(t.Backend.Sounds);
        Assert.Single(log.At(LogLevel.Warning), m => m.Contains("lost.wav") && m.Contains("'Sfx'"));
    }
}
