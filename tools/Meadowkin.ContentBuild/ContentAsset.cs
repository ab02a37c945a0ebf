namespace Meadowkin.ContentBuild;

/// <summary>One asset of a bundle or of the built-in resources: its name and bytes, and where it came from.</summary>
public sealed record ContentAsset(string Name, byte[] Bytes, string Origin);
