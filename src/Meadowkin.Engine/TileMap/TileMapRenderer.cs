/*
 * Turns the tile map found on the same scene object into textured quads. Each Draw projects the
 * camera's view into the map's local space, clips the resulting cell range to the map's cell
 * bounds and walks what is left chunk by chunk, so empty chunks are passed over in one step. Cell
 * data and sprite rectangles come from the map; only the map reference is kept between calls.
 */
using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// Draws the <see cref="TileMap"/> on its scene object: the cells inside the camera's view, layer by
/// layer, each row from the top down so lower rows overlap the ones above.
/// </summary>
public sealed class TileMapRenderer : Renderer
{
    TileMap? _map;

    /// <summary>
    /// A missing or destroyed map is looked up again on each access, so one added later is picked
    /// up.
    /// </summary>
    TileMap? Map => _map is { IsDestroyed: false } ? _map : _map = GetComponent<TileMap>();

    protected internal override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        var map = Map;
        var bounds = map?.CellBounds ?? CellBounds.Empty;
        if (map is null || bounds.IsEmpty)
        {
            min = max = default;
            return false;
        }
        // One cell of margin: sprites may reach past their cells.
        min = new Vector2((bounds.XMin - 1) * map.CellSize.X, (bounds.YMin - 1) * map.CellSize.Y);
        // XMax is inclusive: +1 reaches the last cell's far edge, another +1 is the margin. Cells
        // 0 to 3 of width 1 give -1 to 5.
        max = new Vector2((bounds.XMax + 2) * map.CellSize.X, (bounds.YMax + 2) * map.CellSize.Y);
        return true;
    }

    protected internal override void Draw(RenderSink sink)
    {
        var map = Map;
        if (map is null || map.TileCount == 0) return;
        var bounds = map.CellBounds;
        if (!VisibleCells(map, sink.Camera, out int x0, out int y0, out int x1, out int y1)) return;
        x0 = Math.Max(x0, bounds.XMin); x1 = Math.Min(x1, bounds.XMax);
        y0 = Math.Max(y0, bounds.YMin); y1 = Math.Min(y1, bounds.YMax);
        if (x0 > x1 || y0 > y1) return;
        var tint = map.Color;
        var layers = map.Layers;
        for (int l = 0; l < layers.Count; l++)
        {
            int z = layers[l];
            for (int y = y1; y >= y0; y--)
            {
                for (int x = x0; x <= x1;)
                {
                    // The shift rounds down, also below zero: with 4 chunk bits, x = -1 lies in
                    // chunk -1, whose last cell is (0 << 4) - 1 = -1.
                    int cx = x >> TileMap.ChunkBits;
                    int chunkEnd = Math.Min(x1, ((cx + 1) << TileMap.ChunkBits) - 1);
                    var chunk = map.ChunkAt(cx, y >> TileMap.ChunkBits, z);
                    if (chunk is null || chunk.Count == 0)
                    {
                        x = chunkEnd + 1;
                        continue;
                    }
                    for (; x <= chunkEnd; x++)
                    {
                        // Row-major index inside the chunk; the mask maps x = -1 to column 15 when
                        // the chunk size is 16.
                        int i = ((y & (TileMap.ChunkSize - 1)) << TileMap.ChunkBits) | (x & (TileMap.ChunkSize - 1));
                        if (chunk.Tiles[i] is null) continue;
                        var cell = new CellPosition(x, y, z);
                        ref var data = ref map.Fresh(chunk, i, cell);
                        if (!map.TryGetSpriteRect(cell, in data, out var min, out var max)) continue;
                        var sprite = data.Sprite!;
                        sink.Quad(sprite.Texture, sprite.Uv, min, max, data.Color * tint);
                    }
                }
            }
        }
    }

    /// <summary>The cells under the camera's view, one cell of margin around it.</summary>
    bool VisibleCells(TileMap map, Camera camera, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        var toLocal = Transform.WorldToLocal;
        float depth = MathF.Abs(Transform.Position.Z - camera.Transform.Position.Z);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // The two bits of corner give (0,0), (1,0), (0,1) and (1,1); taking the extremes of all
        // four covers a rotated view too.
        for (int corner = 0; corner < 4; corner++)
        {
            var viewport = new Vector3(corner & 1, corner >> 1, depth);
            var local = Vector3.Transform(camera.ViewportToWorldPoint(viewport), toLocal);
            minX = MathF.Min(minX, local.X); maxX = MathF.Max(maxX, local.X);
            minY = MathF.Min(minY, local.Y); maxY = MathF.Max(maxY, local.Y);
        }
        // A NaN or infinite corner has no meaningful cell, so nothing is drawn.
        if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minY) || !float.IsFinite(maxY)) return false;
        var size = map.CellSize;
        // With size 1, a view from 2.3 to 5.7 gives cells 1 to 6. Clamping keeps the cast and
        // later cell arithmetic inside int.
        x0 = (int)Math.Clamp(MathF.Floor(minX / size.X) - 1, int.MinValue / 2, int.MaxValue / 2);
        x1 = (int)Math.Clamp(MathF.Floor(maxX / size.X) + 1, int.MinValue / 2, int.MaxValue / 2);
        y0 = (int)Math.Clamp(MathF.Floor(minY / size.Y) - 1, int.MinValue / 2, int.MaxValue / 2);
        y1 = (int)Math.Clamp(MathF.Floor(maxY / size.Y) + 1, int.MinValue / 2, int.MaxValue / 2);
        return true;
    }
}
