using System.Collections.Concurrent;

namespace Meadowkin.Shell;

/// <summary>
/// The accessor names of script properties ("get_hp", "set_hp"), made once per property name: tasks read
/// properties every update, and the script domain answers a name it has seen as the same string fastest.
/// </summary>
internal static class AccessorNames
{
    static readonly ConcurrentDictionary<string, string> Getters = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, string> Setters = new(StringComparer.Ordinal);

    public static string Getter(string property) => Getters.GetOrAdd(property, static p => "get_" + p);

    public static string Setter(string property) => Setters.GetOrAdd(property, static p => "set_" + p);
}
