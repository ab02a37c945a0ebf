namespace Meadowkin.Platform.Catalog;

/// <summary>A catalog that cannot be used: unsigned, wrongly signed, malformed, or naming something unsafe.</summary>
public sealed class CatalogException : Exception
{
    public CatalogException(string message) : base(message) { }
    public CatalogException(string message, Exception inner) : base(message, inner) { }
}
