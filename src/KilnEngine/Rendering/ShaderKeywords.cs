/*
 * Hands out dense integer ids, each the keyword's index in a list, so names and ids map both ways
 * under one lock.
 */
namespace KilnEngine;

/// <summary>The registry from shader keyword names to integer ids, fixed for the run.</summary>
public static class ShaderKeywords
{
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> names = new();
    static readonly object gate = new();

    public static int IdOf(string keyword)
    {
        keyword ??= "";
        lock (gate)
        {
            if (ids.TryGetValue(keyword, out int id)) return id;
            id = names.Count;
            names.Add(keyword);
            ids.Add(keyword, id);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        // The unsigned compare turns a negative id into a huge one, so one test rejects both ends.
        lock (gate) return (uint)id < (uint)names.Count ? names[id] : "";
    }
}
