/*
 * Lists the tunables whose cached value differs from the default and turns that list into text to
 * paste. ChangeLine writes one line per changed row, for example "Hose Travel Duration: 0.45s
 * (default 0.30s)", and GetChangesFromDefaults gathers the lines in Rows order. GetSettingChanges
 * finds each line's key by its label, and SettingChange cuts the line back into name and value.
 * GetChangesReport builds on those parts, so the wording of a line is a format that its writer and
 * its reader must both keep.
 */
using System.Globalization;
using System.Text;

namespace Glimwell.DevMenu;

// The change list (every tunable whose cached value differs from its default) and the report made from it.
public static partial class GlimwellDebugSettings
{
    /// <summary>
    /// ChangeLine writes this text and SettingChange searches for it to find where the value ends.
    /// </summary>
    private const string DefaultMarker = " (default ";

    /// <summary>One line of the change list, split into the tunable's name and its cached value as shown.</summary>
    public sealed record SettingChange
    {
        /// <summary>
        /// In "Big Suck Rate: 40 (default 30)" the colon is at 13, the value starts at 15 and the
        /// marker at 17, which gives "40". Text without a colon becomes the name whole, with an
        /// empty value.
        /// </summary>
        public SettingChange(string key, string description, bool temporarilyEnabled)
        {
            Key = key;
            Description = description;
            TemporarilyEnabled = temporarilyEnabled;
            int colon = description.IndexOf(':', StringComparison.Ordinal);
            Name = colon < 0 ? description : description[..colon];
            int start = Math.Min(colon + 2, description.Length);
            int end = description.LastIndexOf(DefaultMarker, StringComparison.Ordinal);
            Value = colon < 0 || end < start ? string.Empty : description[start..end];
        }

        public string Key { get; }

        public string Description { get; }

        public string Name { get; }

        public string Value { get; }

        /// <summary>The key is not in the disabled set.</summary>
        public bool TemporarilyEnabled { get; }
    }

    /// <summary>One line per tunable that differs from its default, in table order, whatever is in force.</summary>
    public static string[] GetChangesFromDefaults()
    {
        Initialize();
        var lines = new List<string>();
        foreach (var row in Rows)
        {
            if (ChangeLine(row) is { } line)
            {
                lines.Add(line);
            }
        }

        return [.. lines];
    }

    public static SettingChange[] GetSettingChanges()
    {
        var lines = GetChangesFromDefaults();
        var changes = new SettingChange[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':', StringComparison.Ordinal);
            // The label alone leads back to the key here, as the line does not carry the key.
            string key = changeKeys[lines[i][..colon]];
            changes[i] = new SettingChange(key, lines[i], !temporarilyDisabledChanges.Contains(key));
        }

        return changes;
    }

    /// <summary>The changes as a JSON-like block of camel-case names, ready to paste in as new defaults.</summary>
    public static string GetChangesReport()
    {
        // Temporarily disabled changes are reported too, since the loop does not look at
        // TemporarilyEnabled. With no changes only the heading and an empty pair of braces remain.
        var changes = GetSettingChanges();
        var report = new StringBuilder("set as defaults:\n{");
        for (int i = 0; i < changes.Length; i++)
        {
            report.Append("\n  \"").Append(EscapeJson(ToCamelCase(changes[i].Name))).Append("\": ").Append(JsonValue(changes[i].Value));
            if (i < changes.Length - 1)
            {
                report.Append(',');
            }
        }

        return report.Append("\n}").ToString();
    }

    /// <summary>
    /// Returns null for a row at its default. Floats are compared by their raw values, not by the
    /// text shown.
    /// </summary>
    private static string? ChangeLine(Row row)
    {
        switch (row.Kind)
        {
            case RowKind.Flag:
                return On(row.Cached) ? row.Label + ": " + OnOff(true) + DefaultMarker + OnOff(false) + ")" : null;
            case RowKind.Bool:
                return row.Cached == row.Default ? null : row.Label + ": " + OnOff(On(row.Cached)) + DefaultMarker + OnOff(On(row.Default)) + ")";
            case RowKind.Int:
                return (int)row.Cached == (int)row.Default
                    ? null
                    : string.Create(CultureInfo.InvariantCulture, $"{row.Label}: {(int)row.Cached}{DefaultMarker}{(int)row.Default})");
            default:
                if (ApproximatelyEqual(row.Cached, row.Default))
                {
                    return null;
                }

                return row.Label + ": " + FormatNumber(row, row.Cached) + DefaultMarker + FormatNumber(row, row.Default) + ")";
        }
    }

    private static string FormatNumber(Row row, float value) => value.ToString(row.Format, CultureInfo.InvariantCulture) + row.Suffix;

    /// <summary>
    /// The tolerance grows with the larger value, about 0.0001 at 100. The tiny floor lets two
    /// zeros pass the strict less-than test.
    /// </summary>
    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>Letters and digits only; the first lower-cased, each one after a dropped character upper-cased.</summary>
    private static string ToCamelCase(string text)
    {
        // "Board-to-Hose Duration" becomes "boardToHoseDuration"; characters dropped before the
        // first kept one have no effect.
        var result = new StringBuilder(text.Length);
        bool afterDropped = false;
        foreach (char c in text)
        {
            if (!char.IsLetterOrDigit(c))
            {
                afterDropped = true;
                continue;
            }

            if (result.Length == 0)
            {
                result.Append(char.ToLowerInvariant(c));
            }
            else
            {
                result.Append(afterDropped ? char.ToUpperInvariant(c) : c);
            }

            afterDropped = false;
        }

        return result.ToString();
    }

    /// <summary>
    /// Backslashes go first; otherwise the ones added before quotes would be doubled too.
    /// </summary>
    private static string EscapeJson(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);

    /// <summary>
    /// Strips the unit letters, so "0.45s" gives 0.45 and "2.5x" gives 2.5. A new suffix on a row
    /// has to be added here as well.
    /// </summary>
    private static string JsonValue(string value) => value switch
    {
        "On" => "true",
        "Off" => "false",
        _ => value.TrimEnd('s', 'x'),
    };
}
