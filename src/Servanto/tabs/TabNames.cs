namespace Servanto.tabs;

/// <summary>
/// The three forms of a tab name. Upper-casing is culture-independent because every device of an
/// event must turn the same typed name into the same listed name.
/// </summary>
public static class TabNames
{
    /// <summary>What the waiter typed, without surrounding white space, in upper case.</summary>
    public static string Typed(string? text) => (text ?? "").Trim().ToUpperInvariant();

    /// <summary>The form stored in the name table: a space, then the typed form.</summary>
    public static string Stored(string typed) => " " + typed;

    /// <summary>The form the drop-down shows and tab entries carry: without any space character.</summary>
    public static string Listed(string? name) => (name ?? "").Replace(" ", "", StringComparison.Ordinal).Trim().ToUpperInvariant();
}
