using System.Text;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.World;

/// <summary>A tile map with one landform whose every sprite list holds one sprite named after its form.</summary>
internal sealed class LandformFixture : IDisposable
{
    public readonly Engine.Engine Engine = TestEngine.Create();
    public readonly TileMap Map;
    public readonly LandformTile Land = new() { Name = "water" };

    public LandformFixture()
    {
        Map = new SceneObject(Engine, "MapGrid").AddComponent<TileMap>();
        var texture = new Texture2D(4, 4, "forms");
        foreach (int form in LandformTile.FormsWithSprites)
            Land.SpritesFor(form)!.Add(Sprite.Create(texture, new Rect(0, 0, 4, 4), new(0.5f, 0.5f), 4, form.ToString()));
    }

    public void Paint(params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) Map.SetTile(new CellPosition(x, y), Land);
    }

    public void Erase(params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) Map.SetTile(new CellPosition(x, y), null);
    }

    public PartTile Part(int x, int y) => Assert.IsType<PartTile>(Map.GetTile(new CellPosition(x, y)));

    /// <summary>
    /// The cells from (x0, y1) at the top left to (x1, y0), one row per line: L for the landform, . for
    /// empty, otherwise the part tile's form (and /cover when it has one).
    /// </summary>
    public string Grid(int x0, int y0, int x1, int y1)
    {
        var text = new StringBuilder();
        for (int y = y1; y >= y0; y--)
        {
            var row = new List<string>();
            for (int x = x0; x <= x1; x++)
            {
                var tile = Map.GetTile(new CellPosition(x, y));
                row.Add(tile switch
                {
                    null => ".",
                    LandformTile => "L",
                    PartTile p => p.coverForm == 0 ? p.form.ToString() : $"{p.form}/{p.coverForm}",
                    _ => "?",
                });
            }
            text.Append(string.Join(' ', row)).Append('\n');
        }
        return text.ToString();
    }

    public void Dispose() => Engine.Dispose();
}
