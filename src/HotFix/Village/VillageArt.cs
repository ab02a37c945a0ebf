using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>The textures and sprites the village is drawn with: ground tiles, landforms and standing sprites.</summary>
public sealed class VillageArt
{
    /// <summary>Texture pixels per world unit of the standing sprites; one map cell is one unit.</summary>
    public const float StandingPixelsPerUnit = 64f;

    public Sprite grass = null!;
    public Sprite dirt = null!;
    public LandformTile water = null!;
    public LandformTile field = null!;
    readonly Dictionary<string, Sprite> m_standing = new Dictionary<string, Sprite>(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> m_icons = new Dictionary<string, Sprite>(StringComparer.Ordinal);

    public static VillageArt Load(StreamMgr streams)
    {
        return new VillageArt
        {
            grass = Ground(streams, "grass"),
            dirt = Ground(streams, "dirt"),
            water = TerrainArt.CreateLandform(TerrainPalette.Water),
            field = TerrainArt.CreateLandform(TerrainPalette.Field),
            m_streams = streams,
        };
    }

    StreamMgr m_streams = null!;

    /// <summary>A sprite of the stream "Sprites" standing on its bottom edge; loaded once per name.</summary>
    public Sprite Standing(string name)
    {
        if (m_standing.TryGetValue(name, out var sprite)) return sprite;
        var texture = Required(m_streams.LoadTexture2D(StreamName.SPRITES, name), StreamName.SPRITES, name);
        sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0f), StandingPixelsPerUnit, name);
        m_standing.Add(name, sprite);
        return sprite;
    }

    /// <summary>How wide an icon drawn in the world is (a load over a villager's head), in cells.</summary>
    public const float IconCells = 0.36f;

    /// <summary>An icon of the stream "Icons" as a sprite <see cref="IconCells"/> wide, about its middle; loaded once per name.</summary>
    public Sprite Icon(string name)
    {
        if (m_icons.TryGetValue(name, out var sprite)) return sprite;
        var texture = IconTexture(name);
        sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width / IconCells, name);
        m_icons.Add(name, sprite);
        return sprite;
    }

    /// <summary>An icon of the stream "Icons"; the UI shows these too.</summary>
    public Texture2D IconTexture(string name) => Required(m_streams.LoadTexture2D(StreamName.ICONS, name), StreamName.ICONS, name);

    static Sprite Ground(StreamMgr streams, string name)
    {
        var texture = Required(streams.LoadTexture2D(StreamName.TILES, name), StreamName.TILES, name);
        // Smoothly sampled: a cell is drawn smaller than its 64 pixels below 1080 lines, where point sampling
        // drops other specks of the pattern at each step of the camera, and the grass shimmers as it moves.
        texture.FilterMode = FilterMode.Bilinear;
        // One tile texture makes one cell.
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width, name);
    }

    static Texture2D Required(Texture2D? texture, string stream, string name) =>
        texture ?? throw new InvalidOperationException($"The village needs '{name}.png' of the content stream '{stream}'; rebuild the content.");
}
