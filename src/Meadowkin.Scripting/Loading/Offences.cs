namespace Meadowkin.Scripting;

/// <summary>The offences found in one assembly, in the order found, each once.</summary>
internal sealed class Offences
{
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public List<string> All { get; } = [];

    public void Add(string offence)
    {
        if (_seen.Add(offence)) All.Add(offence);
    }

    /// <summary>"<paramref name="where"/> <paramref name="verb"/> <paramref name="verdict"/>" when the verdict refuses.</summary>
    public void Add(Place where, string verb, string? verdict)
    {
        if (verdict != null) Add($"{where} {verb} {verdict}");
    }
}
