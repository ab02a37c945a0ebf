/*
 * Supplies the sprites for a landform's own cells and for the edge and corner pieces around them.
 * Paint and Erase work out a neighbour's form and pass it to GetSpriteBy, which looks up the list
 * through SpritesFor and lets RandomSprite pick an entry; GetTileData draws from m_Center
 * directly. SpritesFor hands out the list itself, so a caller that edits it edits the asset. A
 * null list and an empty one both end as no sprite, and an existing piece then stays unchanged. A
 * new form needs a field, a switch arm and an entry in FormsWithSprites, which are kept in step by
 * hand.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell;

public sealed partial class LandformTile
{
    // One list per normalised form plus the landform cell itself, authored on the asset.
    public List<Sprite> m_Center = [];
    /// <summary>
    /// Paint puts a piece on an empty neighbour even when no sprite is found, so an empty list for
    /// a single direction gives a PartTile with a null sprite, not an empty cell.
    /// </summary>
    public List<Sprite> m_SUp = [];
    public List<Sprite> m_SDown = [];
    public List<Sprite> m_SLeft = [];
    public List<Sprite> m_SRight = [];
    public List<Sprite> m_CUpleft = [];
    public List<Sprite> m_CUpright = [];
    public List<Sprite> m_CLeftdown = [];
    public List<Sprite> m_CRightdown = [];
    /// <summary>
    /// From here to the four-sided list, two or more sides meet without a corner. Opposite sides,
    /// or three and more, touch all four corners between them, so those combinations have no
    /// variant with a corner further down.
    /// </summary>
    public List<Sprite> m_SUpSDown = [];
    public List<Sprite> m_SLeftSRight = [];
    public List<Sprite> m_SUpSRight = [];
    public List<Sprite> m_SUpSLeft = [];
    public List<Sprite> m_SDownSRight = [];
    public List<Sprite> m_SDownSLeft = [];
    public List<Sprite> m_SUpSRightSDown = [];
    public List<Sprite> m_SUpSLeftSDown = [];
    /// <summary>
    /// The order of the parts in a name carries no meaning: this list answers sLsUsR only because
    /// its switch arm says so.
    /// </summary>
    public List<Sprite> m_SLeftSUpSRight = [];
    public List<Sprite> m_SLeftSDownSRight = [];
    public List<Sprite> m_SUpSRightSDownSLeft = [];
    /// <summary>
    /// With the four single corners above, the corner-only lists cover each combination of four
    /// corners: 4 single, 6 pairs, 4 triples and 1 with all, 15 in total.
    /// </summary>
    public List<Sprite> m_CUpleftCUpright = [];
    public List<Sprite> m_CLeftdownCRightdown = [];
    public List<Sprite> m_CUpleftCLeftdown = [];
    public List<Sprite> m_CUprightCRightdown = [];
    public List<Sprite> m_CUpleftCRightdown = [];
    public List<Sprite> m_CUprightCLeftdown = [];
    public List<Sprite> m_CUpleftCUprightCRightdown = [];
    public List<Sprite> m_CUprightCUpleftCLeftdown = [];
    public List<Sprite> m_CUpleftCLeftdownCRightdown = [];
    public List<Sprite> m_CUprightCRightdownCLeftdown = [];
    public List<Sprite> m_CUpleftCUprightCLeftdownCRightdown = [];
    /// <summary>
    /// A side is paired only with corners that do not touch it: up goes with left-down and
    /// right-down, and there is no list for up with up-left. Paint therefore normalises the
    /// combined mask before the lookup. Erase looks up its toggled mask as it is, so a mask with
    /// such a pair finds no list and the piece stays.
    /// </summary>
    public List<Sprite> m_SUpCLeftdown = [];
    public List<Sprite> m_SUpCRightdown = [];
    public List<Sprite> m_SDownCUpleft = [];
    public List<Sprite> m_SDownCUpright = [];
    public List<Sprite> m_SLeftCUpright = [];
    public List<Sprite> m_SLeftCRightdown = [];
    public List<Sprite> m_SRightCUpleft = [];
    public List<Sprite> m_SRightCLeftdown = [];
    /// <summary>
    /// One side leaves two corners free, so each side has three mixed lists: two with a single
    /// corner above, and one here with both.
    /// </summary>
    public List<Sprite> m_SUpCLeftdownCRightdown = [];
    public List<Sprite> m_SDownCUpleftCUpright = [];
    public List<Sprite> m_SLeftCUprightCRightdown = [];
    public List<Sprite> m_SRightCUpleftCLeftdown = [];
    /// <summary>
    /// Two adjacent sides touch three corners and leave one: up and right leave only left-down.
    /// These 4 lists, the 12 with one side, 15 of sides alone and 15 of corners alone make the 46
    /// edge forms.
    /// </summary>
    public List<Sprite> m_SUpSRightCLeftdown = [];
    public List<Sprite> m_SUpSLeftCRightdown = [];
    public List<Sprite> m_SDownSLeftCUpright = [];
    public List<Sprite> m_SDownSRightCUpleft = [];

    /// <summary>The authored list for a form; null for a form without sprites.</summary>
    public List<Sprite>? SpritesFor(int form) => form switch
    {
        (int)TILE_FORM.center => m_Center,
        (int)TILE_FORM.sU => m_SUp,
        (int)TILE_FORM.sD => m_SDown,
        (int)TILE_FORM.sUsD => m_SUpSDown,
        (int)TILE_FORM.sL => m_SLeft,
        (int)TILE_FORM.sUsL => m_SUpSLeft,
        (int)TILE_FORM.sDsL => m_SDownSLeft,
        (int)TILE_FORM.sUsLsD => m_SUpSLeftSDown,
        (int)TILE_FORM.sR => m_SRight,
        (int)TILE_FORM.sUsR => m_SUpSRight,
        (int)TILE_FORM.sDsR => m_SDownSRight,
        (int)TILE_FORM.sUsRsD => m_SUpSRightSDown,
        (int)TILE_FORM.sLsR => m_SLeftSRight,
        (int)TILE_FORM.sLsUsR => m_SLeftSUpSRight,
        (int)TILE_FORM.sLsDsR => m_SLeftSDownSRight,
        (int)TILE_FORM.sUsRsDsL => m_SUpSRightSDownSLeft,
        (int)TILE_FORM.cUL => m_CUpleft,
        (int)TILE_FORM.sDcUL => m_SDownCUpleft,
        (int)TILE_FORM.sRcUL => m_SRightCUpleft,
        (int)TILE_FORM.sDsRcUL => m_SDownSRightCUpleft,
        (int)TILE_FORM.cUR => m_CUpright,
        (int)TILE_FORM.sDcUR => m_SDownCUpright,
        (int)TILE_FORM.sLcUR => m_SLeftCUpright,
        (int)TILE_FORM.sDsLcUR => m_SDownSLeftCUpright,
        (int)TILE_FORM.cULcUR => m_CUpleftCUpright,
        (int)TILE_FORM.sDcULcUR => m_SDownCUpleftCUpright,
        (int)TILE_FORM.cLD => m_CLeftdown,
        (int)TILE_FORM.sUcLD => m_SUpCLeftdown,
        (int)TILE_FORM.sRcLD => m_SRightCLeftdown,
        (int)TILE_FORM.sUsRcLD => m_SUpSRightCLeftdown,
        (int)TILE_FORM.cULcLD => m_CUpleftCLeftdown,
        (int)TILE_FORM.sRcULcLD => m_SRightCUpleftCLeftdown,
        (int)TILE_FORM.cURcLD => m_CUprightCLeftdown,
        (int)TILE_FORM.cURcULcLD => m_CUprightCUpleftCLeftdown,
        (int)TILE_FORM.cRD => m_CRightdown,
        (int)TILE_FORM.sUcRD => m_SUpCRightdown,
        (int)TILE_FORM.sLcRD => m_SLeftCRightdown,
        (int)TILE_FORM.sUsLcRD => m_SUpSLeftCRightdown,
        (int)TILE_FORM.cULcRD => m_CUpleftCRightdown,
        (int)TILE_FORM.cURcRD => m_CUprightCRightdown,
        (int)TILE_FORM.sLcURcRD => m_SLeftCUprightCRightdown,
        (int)TILE_FORM.cULcURcRD => m_CUpleftCUprightCRightdown,
        (int)TILE_FORM.cLDcRD => m_CLeftdownCRightdown,
        (int)TILE_FORM.sUcLDcRD => m_SUpCLeftdownCRightdown,
        (int)TILE_FORM.cULcLDcRD => m_CUpleftCLeftdownCRightdown,
        (int)TILE_FORM.cURcRDcLD => m_CUprightCRightdownCLeftdown,
        (int)TILE_FORM.cULcURcLDcRD => m_CUpleftCUprightCLeftdownCRightdown,
        _ => null,
    };

    /// <summary>The 47 forms that have sprite lists: the landform cell and the 46 normalised edge forms.</summary>
    public static readonly int[] FormsWithSprites =
    [
        (int)TILE_FORM.center,
        (int)TILE_FORM.sU,
        (int)TILE_FORM.sD,
        (int)TILE_FORM.sUsD,
        (int)TILE_FORM.sL,
        (int)TILE_FORM.sUsL,
        (int)TILE_FORM.sDsL,
        (int)TILE_FORM.sUsLsD,
        (int)TILE_FORM.sR,
        (int)TILE_FORM.sUsR,
        (int)TILE_FORM.sDsR,
        (int)TILE_FORM.sUsRsD,
        (int)TILE_FORM.sLsR,
        (int)TILE_FORM.sLsUsR,
        (int)TILE_FORM.sLsDsR,
        (int)TILE_FORM.sUsRsDsL,
        (int)TILE_FORM.cUL,
        (int)TILE_FORM.sDcUL,
        (int)TILE_FORM.sRcUL,
        (int)TILE_FORM.sDsRcUL,
        (int)TILE_FORM.cUR,
        (int)TILE_FORM.sDcUR,
        (int)TILE_FORM.sLcUR,
        (int)TILE_FORM.sDsLcUR,
        (int)TILE_FORM.cULcUR,
        (int)TILE_FORM.sDcULcUR,
        (int)TILE_FORM.cLD,
        (int)TILE_FORM.sUcLD,
        (int)TILE_FORM.sRcLD,
        (int)TILE_FORM.sUsRcLD,
        (int)TILE_FORM.cULcLD,
        (int)TILE_FORM.sRcULcLD,
        (int)TILE_FORM.cURcLD,
        (int)TILE_FORM.cURcULcLD,
        (int)TILE_FORM.cRD,
        (int)TILE_FORM.sUcRD,
        (int)TILE_FORM.sLcRD,
        (int)TILE_FORM.sUsLcRD,
        (int)TILE_FORM.cULcRD,
        (int)TILE_FORM.cURcRD,
        (int)TILE_FORM.sLcURcRD,
        (int)TILE_FORM.cULcURcRD,
        (int)TILE_FORM.cLDcRD,
        (int)TILE_FORM.sUcLDcRD,
        (int)TILE_FORM.cULcLDcRD,
        (int)TILE_FORM.cURcRDcLD,
        (int)TILE_FORM.cULcURcLDcRD,
    ];
}
