using System.Globalization;

namespace Lantern.Json;

/// <summary>
/// What one record of an upload batch may hold. The content server refuses a batch that carries a record past
/// these limits, and the app sets such a record aside instead of sending it, so that the records queued after it
/// still go. Every record kind the app writes is a flat object of a dozen or so short values.
/// </summary>
public static class RecordLimits
{
    /// <summary>Most values in one record: its members and, at any depth, the members and elements inside them.</summary>
    public const int MaxValues = 1_000;

    /// <summary>Most characters of one record's JSON text, as the JSON writer writes it.</summary>
    public const int MaxChars = 64 * 1024;

    /// <summary>
    /// Why <paramref name="record"/>, whose text as the JSON writer writes it is <paramref name="text"/>, may not
    /// be sent, or null when it may.
    /// </summary>
    public static string? Refusal(JsonData record, string text)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxChars)
            return "a record of " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters, more than the " + MaxChars.ToString(CultureInfo.InvariantCulture) + " a record may take";
        if (record.CountValues(MaxValues) > MaxValues)
            return "a record of more than " + MaxValues.ToString(CultureInfo.InvariantCulture) + " values, the most a record may hold";
        return null;
    }
}
