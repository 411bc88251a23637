namespace Kx.Host.Tools.Batch;

/// <summary>
/// The hero selection panel's six drop-downs for a headless selection, each an option's name or number (0 or
/// absent being "All"; the target position also by its key, "20" or "FRONT_LINE" for "20.FRONT_LINE"), and the
/// heroes to pick from the filtered list (null: all of them, in list order).
/// </summary>
public sealed class SelectSettings
{
    public string? Faction { get; set; }
    public string? Class { get; set; }
    public string? Effect { get; set; }
    public string? Tier { get; set; }
    public string? TargetPosition { get; set; }
    public string? TargetNumber { get; set; }
    public string? Pick { get; set; }

    /// <summary>
    /// The drop-down index a value names among <paramref name="options"/>: the option's text (any case) or its
    /// number; null is 0. Throws ArgumentException naming the option and its choices.
    /// </summary>
    public static int Index(string? value, IReadOnlyList<string> options, string option, bool byKey = false)
    {
        if (value is null)
        {
            return 0;
        }

        for (int i = 0; i < options.Count; i++)
        {
            var text = options[i];
            int dot = text.IndexOf('.');
            if (string.Equals(text, value, StringComparison.OrdinalIgnoreCase) ||
                (byKey && dot > 0 && (text[..dot] == value || string.Equals(text[(dot + 1)..], value, StringComparison.OrdinalIgnoreCase))))
            {
                return i;
            }
        }

        if (!byKey && int.TryParse(value, out var n) && n >= 0 && n < options.Count)
        {
            return n;
        }

        throw new ArgumentException($"{option} '{value}': expected one of {string.Join(", ", options)}" + (byKey ? "" : " or its number"));
    }
}
