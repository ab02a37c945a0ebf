namespace Meadowkin.Engine;

/// <summary>One thing wrong with an asset: where (asset and line, or the entry built in code) and what.</summary>
public readonly record struct AssetProblem(string Where, string Message)
{
    public override string ToString() => $"{Where}: {Message}";
}

/// <summary>
/// An asset that cannot be used, with every problem found in it, so one run of the loader shows them all.
/// Nothing of the asset is used when this is thrown.
/// </summary>
public sealed class AssetFormatException : Exception
{
    public AssetFormatException(string asset, IReadOnlyList<AssetProblem> problems)
        : base(Describe(asset, problems))
    {
        Asset = asset;
        Problems = problems;
    }

    public string Asset { get; }
    public IReadOnlyList<AssetProblem> Problems { get; }

    static string Describe(string asset, IReadOnlyList<AssetProblem> problems)
    {
        var lines = new System.Text.StringBuilder();
        lines.Append($"Asset '{asset}' has {problems.Count} problem{(problems.Count == 1 ? "" : "s")}:");
        foreach (var p in problems) lines.Append('\n').Append("  ").Append(p.ToString());
        return lines.ToString();
    }
}

/// <summary>Collects the problems of one asset while it is read and validated.</summary>
public sealed class AssetProblems
{
    readonly List<AssetProblem> _list = [];

    public AssetProblems(string asset) => Asset = asset;

    public string Asset { get; }
    public int Count => _list.Count;
    public IReadOnlyList<AssetProblem> List => _list;

    public void Add(string where, string message) => _list.Add(new AssetProblem(where, message));

    /// <summary>Throws when anything was reported.</summary>
    public void ThrowIfAny()
    {
        if (_list.Count > 0) throw new AssetFormatException(Asset, _list.ToArray());
    }
}
