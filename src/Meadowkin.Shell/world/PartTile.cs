using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// An edge or corner piece that a landform puts around itself, one asset per cell. Its sprite is set
/// once, when it is made.
/// </summary>
public sealed class PartTile : SpriteTile
{
    int m_form;
    int m_coverForm;

    public PartTile(int form, int coverForm, Sprite? sprite)
    {
        m_form = form;
        m_coverForm = coverForm;
        this.sprite = sprite;
    }

    /// <summary>The normalised <see cref="TILE_FORM"/> this piece shows.</summary>
    public int form
    {
        get => m_form;
        set => m_form = value;
    }

    public override string ToString() => $"PartTile {(TILE_FORM)m_form}";

    /// <summary>The raw mask <see cref="form"/> was normalised from, or 0 when there was none.</summary>
    public int coverForm
    {
        get => m_coverForm;
        set => m_coverForm = value;
    }
}
