using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;

namespace Meadowkin.Shell.Tests.World;

/// <summary>Paints water and a field in a real window and checks the screenshot's edges and corners.</summary>
public sealed class TerrainPictureTests : IDisposable
{
    // 640x360 window at 100 pixels per world unit; the maps are scaled by 0.5, so one cell is 50 pixels and
    // cell (x, y) covers screen pixels [320 + 50x, 370 + 50x) across and [180 + 50y, 230 + 50y) up.
    const int Width = 640, Height = 360;
    static readonly Color Grass = new(0.35f, 0.6f, 0.3f);
    readonly string _dir = Directory.CreateTempSubdirectory("meadowkin-terrain-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static TileMap AddMap(string name, int order)
    {
        var o = new SceneObject(name);
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var map = o.AddComponent<TileMap>();
        o.AddComponent<TileMapRenderer>().SortingOrder = order;
        return map;
    }

    [WindowFact]
    public void A_painted_landform_shows_its_edges_and_corners()
    {
        var backend = new DesktopBackend(new DesktopBackendOptions { Title = "terrain", Width = Width, Height = Height, VSync = false, TargetFrameRate = 0 });
        using var engine = new Engine.Engine(backend);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 1.8f;
        camera.BackgroundColor = Grass;

        var water = TerrainArt.CreateLandform(TerrainPalette.Water);
        var field = TerrainArt.CreateLandform(TerrainPalette.Field);
        var waterMap = AddMap("Water", 0);
        var fieldMap = AddMap("Field", 1);
        foreach (var (x, y) in new[] { (-4, -1), (-3, -1), (-4, 0), (-3, 0) }) waterMap.SetTile(new CellPosition(x, y), water);
        for (int x = 2; x <= 4; x++) fieldMap.SetTile(new CellPosition(x, 0), field);

        engine.Tick(1 / 60.0);
        string path = Path.Combine(_dir, "terrain.png");
        backend.TakeScreenshot(path);
        engine.Tick(1 / 60.0);
        var shot = new Screenshot(path);

        var grass = Rgb(Grass);
        var waterColours = new[] { Rgb(TerrainPalette.Water.Fill), Rgb(TerrainPalette.Water.Detail), Rgb(TerrainPalette.Water.Rim) };
        var fieldColours = new[] { Rgb(TerrainPalette.Field.Fill), Rgb(TerrainPalette.Field.Detail), Rgb(TerrainPalette.Field.Rim) };

        // Inside the water block.
        Assert.True(Screenshot.Close(shot.At(145, 155), Rgb(TerrainPalette.Water.Fill), 24), $"water at (145, 155) is {shot.At(145, 155)}");
        // The row above the block: water spills into the lower part of the cell, grass above it.
        AssertOneOf(shot, 145, 233, waterColours);
        AssertGrass(shot, 145, 275, grass);
        // The upper-left diagonal cell (-5, 1): only its lower-right corner is water.
        AssertOneOf(shot, 117, 233, waterColours);
        AssertGrass(shot, 75, 275, grass);
        AssertGrass(shot, 117, 275, grass);
        // The cell left of the block (-5, 0): water along its right side only.
        AssertOneOf(shot, 117, 205, waterColours);
        AssertGrass(shot, 75, 205, grass);
        // Below the block (-4, -2): water at its top.
        AssertOneOf(shot, 145, 127, waterColours);
        AssertGrass(shot, 145, 85, grass);
        // A sand rim runs along the water's edge above the block.
        Assert.Contains(Enumerable.Range(230, 25), y => Screenshot.Close(shot.At(145, y), Rgb(TerrainPalette.Water.Rim), 30));

        // The field: soil in its cells, edges above and below, grass beyond.
        AssertOneOf(shot, 495, 205, fieldColours);
        AssertOneOf(shot, 495, 233, fieldColours);
        AssertGrass(shot, 495, 275, grass);
        AssertOneOf(shot, 495, 177, fieldColours);
        AssertGrass(shot, 495, 135, grass);
        // Right of the field (5, 0): soil along its left side.
        AssertOneOf(shot, 572, 205, fieldColours);
        AssertGrass(shot, 615, 205, grass);
    }

    static (int R, int G, int B) Rgb(Color c) => (c.R8, c.G8, c.B8);

    static void AssertOneOf(Screenshot shot, int x, int y, (int R, int G, int B)[] colours) =>
        Assert.True(colours.Any(c => Screenshot.Close(shot.At(x, y), c, 30)), $"pixel ({x}, {y}) is {shot.At(x, y)}, expected one of {string.Join(", ", colours)}");

    static void AssertGrass(Screenshot shot, int x, int y, (int R, int G, int B) grass) =>
        Assert.True(Screenshot.Close(shot.At(x, y), grass, 12), $"pixel ({x}, {y}) is {shot.At(x, y)}, expected grass {grass}");
}
