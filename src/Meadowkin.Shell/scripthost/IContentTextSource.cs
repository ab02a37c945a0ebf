namespace Meadowkin.Shell;

/// <summary>
/// Text assets by content stream and asset name, as raw bytes. The content manager provides them; the
/// hot-fix load reads the asset "HotFix" of the stream "AllDll" through it.
/// </summary>
public interface IContentTextSource
{
    /// <summary>The asset's bytes; an error naming stream and asset when either is missing.</summary>
    byte[] LoadTextBytes(string streamName, string assetName);
}
