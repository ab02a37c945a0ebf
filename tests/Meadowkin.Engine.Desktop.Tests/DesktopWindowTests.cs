/*
 * Draws small scenes through DesktopBackend in a real window and checks the pixels that come out.
 * Open creates the backend, the engine and a main camera; a test then adds sprites, text or screen
 * effects, and Capture requests a screenshot, ticks the engine once and loads the file. The
 * coordinates probed are worked out from the fixed window size and camera, so changing either
 * moves them all. Tests of screen effects first write their shaders into the temporary folder and
 * pass that folder to Open.
 */
using System.Numerics;
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Desktop.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these tests do not open their windows
/// at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    // 640x360 window, orthographic size 1.8: 100 pixels per world unit, the origin at (320, 180).
    const int Width = 640, Height = 360;
    readonly string _dir = Directory.CreateTempSubdirectory("meadowkin-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller owns the returned engine and disposes it, which the tests do with "using var _ =
    /// engine". Without a shader directory the backend gets null for it.
    /// </summary>
    static (Engine Engine, DesktopBackend Backend) Open(string? shaderDirectory = null)
    {
        var backend = new DesktopBackend(new DesktopBackendOptions
        {
            Title = "desktop test", Width = Width, Height = Height, VSync = false, TargetFrameRate = 0,
            ShaderDirectory = shaderDirectory,
        });
        // Scene objects are created without naming an engine, so the engine has to exist before
        // the camera's object is made.
        var engine = new Engine(backend);
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        // The orthographic size is half the visible height, so 360 pixels show 3.6 units, which
        // gives the 100 pixels per unit that the probes rely on.
        camera.OrthographicSize = 1.8f;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        return (engine, backend);
    }

    /// <summary>
    /// The position is the sprite's centre. At the default scale a 100-pixel texture covers one
    /// world unit, which is 100 pixels on screen.
    /// </summary>
    static SpriteRenderer AddSprite(string name, Vector3 position, Color tint, Texture2D texture, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(texture);
        r.Color = tint;
        r.SortingOrder = order;
        return r;
    }

    static Texture2D White(int size = 100)
    {
        var t = new Texture2D(size, size, "white");
        t.Fill(Color.White);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The request is met by the next frame, so the single tick both draws the scene as it stands
    /// and writes the file. Changes to the scene must be made before the call.
    /// </summary>
    Screenshot Capture(Engine engine, DesktopBackend backend, string name)
    {
        string path = Path.Combine(_dir, name);
        backend.TakeScreenshot(path);
        engine.Tick(1 / 60.0);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return new Screenshot(path);
    }

    [DisplayFact]
    public void Read_back_pixels_are_those_of_the_frame_drawn_after_the_request()
    {
        var (engine, backend) = Open();
        using var _ = engine;
        AddSprite("red", new Vector3(-2, 0, 0), Color.Red, White());
        engine.Tick(1 / 60.0);
        ScreenPixels? pixels = null;
        backend.RequestScreenPixels(p => pixels = p);
        // The request just registers the callback; the pixels arrive during the next tick, not
        // from the frame already drawn.
        Assert.Null(pixels);
        engine.Tick(1 / 60.0);
        Assert.NotNull(pixels);
        Assert.Equal((Width, Height), (pixels!.Width, pixels.Height));
        // Top row first: screen row y from the bottom is buffer row Height - 1 - y.
        int At(int x, int y, int channel) => pixels.Rgba[((Height - 1 - y) * Width + x) * 4 + channel];
        // World x -2 lies at 320 - 200 = 120. Row 180 from the bottom is buffer row 360 - 1 - 180
        // = 179, so the red value is at (179 * 640 + 120) * 4 = 458,720.
        Assert.True(Screenshot.Close((255, 0, 0), (At(120, 180, 0), At(120, 180, 1), At(120, 180, 2))), "the red square");
        // The background of 0.1 is 25.5 of 255, which rounds to 26.
        Assert.True(Screenshot.Close((26, 26, 26), (At(5, 5, 0), At(5, 5, 1), At(5, 5, 2))), "the background");
        Assert.Equal(255, At(5, 5, 3));
    }

    [DisplayFact]
    public void Sprites_appear_in_their_colours_at_their_places_in_order()
    {
        var (engine, backend) = Open();
        using var _ = engine;
        // One texture is shared by the red, green and blue sprites, so giving the blue one its own
        // texture later adds exactly one to the GPU count.
        var white = White();
        AddSprite("red", new Vector3(-2, 0, 0), Color.Red, white);
        AddSprite("green", new Vector3(0, 0, 0), Color.Green, white);
        var blue = AddSprite("blue", new Vector3(2, 0, 0), Color.Blue, white);
        // Half over the green square and on top of it: order decides.
        AddSprite("yellow", new Vector3(0.5f, 0.5f, 0), new Color(1, 1, 0), White(50), order: 1);
        // Top half magenta, bottom half cyan: the picture must stay upright.
        var split = new Texture2D(20, 20, "split") { FilterMode = FilterMode.Point };
        // SetPixel counts rows from the bottom, so y from 10 up is the upper half.
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
                split.SetPixel(x, y, y >= 10 ? Color.Magenta : Color.Cyan);
        split.Apply();
        var upright = AddSprite("split", new Vector3(-2, 1.2f, 0), Color.White, split);
        upright.Transform.LocalScale = new Vector3(5, 2.5f, 1); // 20 px at 100 ppu is 0.2 units
        engine.Tick(1 / 60.0);

        var shot = Capture(engine, backend, "sprites.png");
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        var background = (26, 26, 26);
        Assert.True(Screenshot.Close(background, shot.At(5, 5)), $"background {shot.At(5, 5)}");
        Assert.True(Screenshot.Close((255, 0, 0), shot.At(120, 180)), $"red {shot.At(120, 180)}");
        // The probe avoids the yellow square, which starts at x 345 and y 205, so it sees green
        // alone.
        Assert.True(Screenshot.Close((0, 255, 0), shot.At(300, 160)), $"green {shot.At(300, 160)}");
        Assert.True(Screenshot.Close((255, 255, 0), shot.At(370, 230)), $"yellow over green {shot.At(370, 230)}");
        Assert.True(Screenshot.Close((0, 0, 255), shot.At(520, 180)), $"blue {shot.At(520, 180)}");
        // Edges: the red square spans x 70..170.
        Assert.True(Screenshot.Close(background, shot.At(65, 180)));
        Assert.True(Screenshot.Close((255, 0, 0), shot.At(75, 180)));
        // The split picture is centred at y 300 and 50 pixels high, covering 275 to 325, so y 320
        // lies in its upper half and y 280 in its lower half. A flipped texture would swap the two
        // colours.
        Assert.True(Screenshot.Close((255, 0, 255), shot.At(120, 320)), $"split top {shot.At(120, 320)}");
        Assert.True(Screenshot.Close((0, 255, 255), shot.At(120, 280)), $"split bottom {shot.At(120, 280)}");

        // Changed pixels reach the GPU after Apply; a destroyed texture leaves it.
        int before = backend.GpuTextureCount;
        var blueTexture = White();
        blue.Sprite = Sprite.Create(blueTexture);
        // This frame uploads the texture while it is still white, so the later change has to
        // replace pixels already on the GPU.
        engine.Tick(1 / 60.0);
        blueTexture.Fill(new Color(0, 0, 0.5f));
        blueTexture.Apply();
        shot = Capture(engine, backend, "updated.png");
        Assert.True(Screenshot.Close((0, 0, 128), shot.At(520, 180)), $"updated blue {shot.At(520, 180)}");
        Assert.Equal(before + 1, backend.GpuTextureCount);
        EngineObject.Destroy(blueTexture);
        // The count falls at once, with no tick in between.
        Assert.Equal(before, backend.GpuTextureCount);
        // The blue sprite still refers to the destroyed texture, and drawing such a frame must not
        // throw.
        engine.Tick(1 / 60.0);
    }

    [DisplayFact]
    public void Small_textures_draw_from_shared_pages_in_one_call_per_filter_and_keep_their_own_edges()
    {
        var (engine, backend) = Open();
        using var _ = engine;
        // Side by side in the atlas and on screen, in colours that would show any bleeding between them.
        Color[] colours = [Color.Red, Color.Green, Color.Blue, new Color(1, 1, 0), Color.Magenta, Color.Cyan];
        for (int i = 0; i < colours.Length; i++)
        {
            // The widths are 10, 13, 16, 19, 22 and 25 pixels, so a mistake in placing one picture
            // in the atlas shows at its edges.
            var t = new Texture2D(10 + i * 3, 12, $"small{i}") { FilterMode = i < 3 ? FilterMode.Point : FilterMode.Bilinear };
            t.Fill(colours[i]);
            t.Apply();
            // Sorting by index keeps the three point-filtered pictures next to each other and the
            // three smooth ones after them; mixing them would need more draw calls.
            var sprite = AddSprite(t.Name, new Vector3(-2.5f + i, 0, 0), Color.White, t, order: i);
            sprite.Transform.LocalScale = new Vector3(4, 4, 1);
        }
        // A repeating texture needs its whole GPU texture to itself, since wrapping inside a
        // shared page would run into its neighbours.
        var repeating = new Texture2D(8, 8, "repeating") { WrapMode = TextureWrapMode.Repeat };
        repeating.Fill(Color.White);
        repeating.Apply();
        AddSprite("repeating", new Vector3(0, 1.3f, 0), Color.White, repeating, order: 10).Transform.LocalScale = new Vector3(4, 4, 1);

        var shot = Capture(engine, backend, "atlas.png");
        // Three point-filtered pictures, three smooth ones, and the repeating one on its own.
        Assert.Equal(3, backend.DrawCalls);
        // One page for each filter mode; the repeating texture adds none.
        Assert.Equal(2, backend.AtlasPageCount);
        for (int i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            var expected = (c.R8, c.G8, c.B8);
            // The scale of 4 makes picture 0 40 pixels wide around x 70, covering 50 to 89. The
            // edge probes below therefore read x 51 and x 88, one pixel in from either side.
            int centre = 320 + (int)((-2.5f + i) * 100), half = (10 + i * 3) * 4 / 2;
            Assert.True(Screenshot.Close(expected, shot.At(centre, 180)), $"picture {i} {shot.At(centre, 180)}");
            // One pixel inside its edges: the texture's own colour, as clamping would give it.
            Assert.True(Screenshot.Close(expected, shot.At(centre - half + 1, 180)), $"left edge of {i}: {shot.At(centre - half + 1, 180)}");
            Assert.True(Screenshot.Close(expected, shot.At(centre + half - 2, 180)), $"right edge of {i}: {shot.At(centre + half - 2, 180)}");
            // The pictures are 12 * 4 = 48 pixels high, so the lowest row is 180 - 24 = 156 and
            // the probe is one above it.
            Assert.True(Screenshot.Close(expected, shot.At(centre, 180 - 24 + 1)), $"lower edge of {i}: {shot.At(centre, 157)}");
        }
        Assert.True(Screenshot.Close((255, 255, 255), shot.At(320, 310)), $"repeating {shot.At(320, 310)}");
    }

    [DisplayFact]
    public void Chinese_text_draws_its_glyphs_inside_its_box_in_its_colour()
    {
        var (engine, backend) = Open();
        using var _ = engine;
        var o = new SceneObject("label");
        o.Transform.LocalPosition = new Vector3(0, -1, 0);
        var text = o.AddComponent<TextRenderer>();
        text.Font = new FontLocator().Locate();
        text.Atlas = new GlyphAtlas(512);
        text.FontSize = 48;
        text.Text = "村庄建设";
        text.Color = new Color(1f, 0.2f, 0.2f);
        // A square of known size, 1,600 pixels, well above the text: it shows that the count over
        // the whole window also sees what lies outside the text box.
        AddSprite("square", new Vector3(0, 1, 0), Color.White, White(40));

        var shot = Capture(engine, backend, "text.png");
        var box = text.PixelSize;
        // The label sits at world y -1, which is pixel row 80, and its box is centred there.
        int x0 = (int)(320 - box.X / 2), y0 = (int)(80 - box.Y / 2);
        var background = (26, 26, 26);
        int inside = shot.CountNot(background, x0, y0, (int)box.X, (int)box.Y);
        int total = shot.CountNot(background, 0, 0, Width, Height);
        int square = 40 * 40;
        // Four dense characters of 48 px cover a good share of their box, and nothing of them lies outside it.
        Assert.True(inside > box.X * box.Y / 8, $"{inside} text pixels in a {box} box");
        // What is left after taking away the text box and the square would be stray glyph pixels;
        // a few are allowed for rounding at the edges.
        Assert.InRange(total - inside - square, -4, 4);
        int strong = 0;
        for (int y = y0; y < y0 + (int)box.Y; y++)
            for (int x = x0; x < x0 + (int)box.X; x++)
                if (Screenshot.Close((255, 51, 51), shot.At(x, y), 12)) strong++;
        // Smoothed glyph edges mix with the background and miss the tolerance of 12, so this
        // counts the solid parts of the strokes, which must have the colour asked for.
        Assert.True(strong > 100, $"{strong} pixels in the text colour");
    }

    [DisplayFact]
    public void Screen_effects_run_in_order_and_a_broken_shader_is_skipped_with_one_log_line()
    {
        File.WriteAllText(Path.Combine(_dir, "invert.fs"), """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float amount;
            out vec4 finalColor;
            void main() {
                vec4 c = texture(texture0, fragTexCoord);
            #ifdef ONLY_RED
                finalColor = vec4(c.r, 0.0, 0.0, 1.0);
            #else
                finalColor = vec4(mix(c.rgb, 1.0 - c.rgb, amount), 1.0);
            #endif
            }
            """);
        File.WriteAllText(Path.Combine(_dir, "broken.fs"), "#version 330\nvoid main() { this is not glsl }\n");
        // A valid shader beside the shader folder, which would paint everything black if it were read.
        var outside = _dir + "-outside.fs";
        // The shader is valid on purpose: if its pass has no effect, that is due to where the file
        // lies and not to a compile error.
        File.WriteAllText(outside, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0, 0.0, 0.0, 1.0); }\n");

        // Capturing starts before the engine is opened, so errors from loading shaders are in the
        // log.
        using var log = Log.Capture();
        var (engine, backend) = Open(_dir);
        using var _ = engine;
        AddSprite("white", Vector3.Zero, new Color(1f, 0.5f, 0f), White());
        var camera = Camera.Main!;
        var invert = new Material("invert.fs");
        invert.SetFloat("amount", 1f);
        // The broken pass comes first and the one outside the folder last, so the inverted picture
        // shows that neither of them stops or spoils the valid pass between them.
        camera.Effects.Add(new ScreenEffect(new Material("broken.fs")));
        camera.Effects.Add(new ScreenEffect(invert));
        camera.Effects.Add(new ScreenEffect(new Material("../" + Path.GetFileName(outside))));

        var shot = Capture(engine, backend, "inverted.png");
        // The sprite's (1, 0.5, 0) inverts to (0, 0.5, 1), and the background's 26 to 255 - 26 =
        // 229.
        Assert.True(Screenshot.Close((0, 127, 255), shot.At(320, 180)), $"inverted sprite {shot.At(320, 180)}");
        Assert.True(Screenshot.Close((229, 229, 229), shot.At(5, 5)), $"inverted background {shot.At(5, 5)}");

        // A keyword picks another variant of the same file.
        invert.EnableKeyword("ONLY_RED");
        shot = Capture(engine, backend, "red-only.png");
        // The red is that of the sprite before inversion: with the keyword set, the shader takes
        // its other branch, which ignores the amount.
        Assert.True(Screenshot.Close((255, 0, 0), shot.At(320, 180)), $"red only {shot.At(320, 180)}");
        // One more frame with the failing passes still in the list, so an error logged per frame
        // would show up as a duplicate below.
        engine.Tick(1 / 60.0);

        Assert.Single(log.At(LogLevel.Error), m => m.Contains("broken.fs"));
        Assert.Single(log.At(LogLevel.Error), m => m.Contains("-outside.fs' is not a file inside the shader folder"));
        // The file lies beside the temporary folder, not in it, so Dispose does not remove it.
        File.Delete(outside);
    }

    [DisplayFact]
    public void Layer_passes_blend_over_the_image_where_it_is_before_and_after_a_pass_that_reads_it()
    {
        // This shader never samples texture0: it puts out one colour, and the pass's blend mode
        // combines that with the image.
        WriteShader("layer.fs", "uniform vec4 _Layer;", "finalColor = _Layer;");
        WriteShader("invert.fs", "", "vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0);");
        var (engine, backend) = Open(_dir);
        using var _ = engine;
        AddSprite("white", Vector3.Zero, Color.White, White());
        var camera = Camera.Main!;
        camera.Effects.Add(Layer(new Color(0.5f, 0.5f, 0.5f)));
        camera.Effects.Add(new ScreenEffect(new Material("invert.fs")));
        camera.Effects.Add(Layer(new Color(1f, 0f, 0f)));

        var shot = Capture(engine, backend, "layers.png");
        // White halved, inverted, then only its red kept; the dark background likewise.
        Assert.True(Screenshot.Close((127, 0, 0), shot.At(320, 180)), $"sprite {shot.At(320, 180)}");
        // The background goes from 26 to 13 when halved, to 242 when inverted, and keeps just its
        // red. Running the passes in another order gives other numbers.
        Assert.True(Screenshot.Close((242, 0, 0), shot.At(5, 5)), $"background {shot.At(5, 5)}");

        // Without the pass that reads the image, the layers alone darken it in place.
        camera.Effects.RemoveAt(1);
        shot = Capture(engine, backend, "layers-only.png");
        // White halved is 128, and multiplying by red clears the other two channels.
        Assert.True(Screenshot.Close((128, 0, 0), shot.At(320, 180)), $"sprite under layers only {shot.At(320, 180)}");
    }

    [DisplayFact]
    public void A_camera_that_draws_over_another_starts_its_passes_from_what_is_beneath_it()
    {
        // The shader reads the image, so its result shows whether the overlay's pass was given the
        // first camera's picture or an empty one.
        WriteShader("invert.fs", "", "vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0);");
        var (engine, backend) = Open(_dir);
        using var _ = engine;
        AddSprite("white", Vector3.Zero, Color.White, White());
        var top = new SceneObject("Top Camera");
        top.Transform.LocalPosition = new Vector3(0, 0, -10);
        var overlay = top.AddComponent<Camera>();
        overlay.OrthographicSize = 1.8f;
        // The higher depth draws this camera after the main one, DepthOnly keeps the colours
        // already there, and the empty culling mask means it adds no sprites of its own. What
        // changes on screen comes from its effect alone.
        overlay.Depth = 1;
        overlay.ClearFlags = CameraClearFlags.DepthOnly;
        overlay.CullingMask = 0;
        overlay.Effects.Add(new ScreenEffect(new Material("invert.fs")));

        var shot = Capture(engine, backend, "over-another.png");
        Assert.True(Screenshot.Close((0, 0, 0), shot.At(320, 180)), $"the first camera's sprite, inverted {shot.At(320, 180)}");
        Assert.True(Screenshot.Close((229, 229, 229), shot.At(5, 5)), $"the first camera's background, inverted {shot.At(5, 5)}");
    }

    /// <summary>
    /// Multiply blending scales the image by the layer's colour, so 0.5 halves it and pure red
    /// removes green and blue. A new material per call lets two layers hold different colours.
    /// </summary>
    static ScreenEffect Layer(Color color)
    {
        var m = new Material("layer.fs");
        m.SetColor("_Layer", color);
        return new ScreenEffect(m) { LayerBlend = DrawBlend.Multiply };
    }

    /// <summary>
    /// The raw string starts with two dollar signs, so values go in double braces and the single
    /// braces of the shader stay as they are.
    /// </summary>
    void WriteShader(string name, string declarations, string body) =>
        File.WriteAllText(Path.Combine(_dir, name), $$"""
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            {{declarations}}
            out vec4 finalColor;
            void main() { {{body}} }
            """);

    [DisplayFact]
    public void A_screen_effect_keeps_translucent_drawing_as_bright_as_without_it()
    {
        // This shader passes on the alpha it reads, where the others write 1.0. If the translucent
        // sprite left alpha below 1 in the image and that were blended once more, the picture
        // would come out darker.
        File.WriteAllText(Path.Combine(_dir, "copy.fs"), """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord); }
            """);
        var (engine, backend) = Open(_dir);
        using var _ = engine;
        AddSprite("veil", Vector3.Zero, new Color(1f, 1f, 1f, 0.5f), White());
        // Taken before the effect is added, so the same scene serves as its own reference: half of
        // 255 plus half of 26 is about 140.
        var plain = Capture(engine, backend, "veil-plain.png").At(320, 180);
        Camera.Main!.Effects.Add(new ScreenEffect(new Material("copy.fs")));
        var copied = Capture(engine, backend, "veil-copied.png").At(320, 180);
        // Half white over the dark background, with or without the pass.
        Assert.True(Screenshot.Close((140, 140, 140), plain), $"without the pass {plain}");
        // Compared with the measured picture and a tight tolerance of 3, so a small loss of
        // brightness in the pass is caught.
        Assert.True(Screenshot.Close(plain, copied, 3), $"the pass turned {plain} into {copied}");
    }

    [DisplayFact]
    public void Clipboard_and_screen_size_follow_the_window()
    {
        var (engine, backend) = Open();
        using var _ = engine;
        Assert.Equal((Width, Height), (engine.Screen.Width, engine.Screen.Height));
        engine.Clipboard.Text = "村庄 clipboard";
        // Text outside ASCII must come back unchanged, which shows that the clipboard's encoding
        // is right in both directions.
        Assert.Equal("村庄 clipboard", engine.Clipboard.Text);
        engine.Tick(1 / 60.0);
        Assert.False(backend.CloseRequested);

        // A resized window resizes the engine's screen and what is drawn.
        Raylib_cs.Raylib.SetWindowSize(480, 270);
        // Two ticks give the window system time to apply the new size and the engine a frame to
        // take it over.
        engine.Tick(1 / 60.0);
        engine.Tick(1 / 60.0);
        Assert.Equal((480, 270), (engine.Screen.Width, engine.Screen.Height));
        var shot = Capture(engine, backend, "resized.png");
        Assert.Equal((480, 270), (shot.Width, shot.Height));
        // The camera's pixel rectangle must follow the window as well, or drawing would keep the
        // old 640x360 area.
        Assert.Equal(new Rect(0, 0, 480, 270), Camera.Main!.PixelRect);
    }
}
