using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Bench.World;

/// <summary>
/// Painting a 200 × 200 landform cell by cell (each cell updates its eight neighbours' edge pieces),
/// against writing the same cells with a plain sprite tile that updates nothing around it. Both read
/// every cell's tile data afterwards, as drawing would.
/// </summary>
[MemoryDiagnoser]
public class TilePaintingBenchmarks
{
    const int Size = 200;
    Meadowkin.Engine.Engine _engine = null!;
    TileMap _map = null!;
    LandformTile _land = null!;
    SpriteTile _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(1.0 / 60));
        _map = new SceneObject(_engine, "MapGrid").AddComponent<TileMap>();
        _land = TerrainArt.CreateLandform(TerrainPalette.Field, 8);
        _plain = new SpriteTile { sprite = _land.m_Center[0] };
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    int Fill(TileBase tile)
    {
        _map.ClearAllTiles();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                _map.SetTile(new CellPosition(x, y), tile);
        int drawn = 0;
        for (int y = -1; y <= Size; y++)
            for (int x = -1; x <= Size; x++)
                if (_map.GetSprite(new CellPosition(x, y)) != null) drawn++;
        return drawn;
    }

    [Benchmark(Baseline = true)]
    public int WriteWithoutNeighbours() => Fill(_plain);

    [Benchmark]
    public int PaintLandform() => Fill(_land);
}
