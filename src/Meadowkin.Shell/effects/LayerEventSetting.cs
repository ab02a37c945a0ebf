namespace Meadowkin.Shell;

/// <summary>A layer number carried in authored settings.</summary>
[Serializable]
public sealed class LayerEventSetting
{
    public int layerID;

    /// <summary>The layer, or −1 when none is set (any negative number).</summary>
    public int GetLayerID() => layerID < 0 ? -1 : layerID;
}
