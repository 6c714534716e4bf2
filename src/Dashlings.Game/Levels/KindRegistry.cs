namespace Dashlings.Game.Levels;

/// <summary>A kind of thing a level file names by a word (a prop kind, a course piece).</summary>
public interface INamedKind
{
    /// <summary>The word in the level file, lower case.</summary>
    string Word { get; }

    /// <summary>Place in the "known: ..." list of messages, lowest first.</summary>
    int ListOrder { get; }
}

/// <summary>
/// Every kind of one family, found by type in the family's assembly: a kind registers itself by
/// being a class with a parameterless constructor, so adding a kind is adding its one file.
/// </summary>
public static class KindRegistry<T> where T : class, INamedKind
{
    private static readonly T[] kinds = Discover();
    private static readonly (string Word, T Kind)[] words = WordsOf(kinds);

    public static IReadOnlyList<T> All => kinds;

    /// <summary>The words with their kinds, in list order, for reading a level file.</summary>
    public static IReadOnlyList<(string Word, T Kind)> Words => words;

    /// <summary>The kind of a word, without regard to letter case.</summary>
    public static T? Find(string word)
    {
        foreach (var (w, k) in words)
            if (string.Equals(w, word, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    private static T[] Discover()
    {
        var found = new List<T>();
        foreach (var type in typeof(T).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(T).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException(type.Name + " is a " + typeof(T).Name + " without a parameterless constructor");
            found.Add((T)Activator.CreateInstance(type)!);
        }
        found.Sort((a, b) => a.ListOrder != b.ListOrder ? a.ListOrder.CompareTo(b.ListOrder) : string.CompareOrdinal(a.Word, b.Word));
        for (int i = 1; i < found.Count; i++)
            if (string.Equals(found[i - 1].Word, found[i].Word, StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("two " + typeof(T).Name + " kinds are called \"" + found[i].Word + "\"");
        return found.ToArray();
    }

    private static (string, T)[] WordsOf(T[] list)
    {
        var result = new (string, T)[list.Length];
        for (int i = 0; i < list.Length; i++) result[i] = (list[i].Word, list[i]);
        return result;
    }
}
