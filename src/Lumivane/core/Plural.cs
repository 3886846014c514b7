using System.Globalization;

namespace Lumivane.Gameplay;

/// <summary>
/// A count with its noun, singular for one and plural otherwise ("1 ATTEMPT", "3 ATTEMPTS", "0 JUMPS"). Every text
/// that writes a count of something goes through here, so none says "1 ATTEMPTS".
/// </summary>
public static class Plural
{
    /// <summary>
    /// "{count} {noun}": <paramref name="one"/> for exactly one, else <paramref name="many"/>, which defaults to
    /// the noun with an S (in the noun's own case).
    /// </summary>
    public static string Of(int count, string one, string? many = null) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + Noun(count, one, many);

    /// <summary>The noun alone, as it goes with the count.</summary>
    public static string Noun(int count, string one, string? many = null) =>
        count == 1 ? one : many ?? one + (IsUpper(one) ? "S" : "s");

    private static bool IsUpper(string word) => word.Length > 0 && string.Equals(word.ToUpperInvariant(), word, StringComparison.Ordinal);
}
