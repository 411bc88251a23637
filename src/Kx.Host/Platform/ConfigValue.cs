using System.Globalization;
using System.Text;

namespace Kx.Host.Platform;

/// <summary>
/// One configuration value as text with its source (0 static: no value anywhere, 1 remote, 2 default). The typed
/// reads convert the text and throw <see cref="FormatException"/> when it does not fit the type, and when there is no
/// value at all (so a caller's default applies rather than an empty text or a zero).
/// </summary>
public sealed class ConfigValue(string? text, int source)
{
    public const int SourceStatic = 0;
    public const int SourceRemote = 1;
    public const int SourceDefault = 2;

    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];
    private static readonly string[] FalseTexts = ["0", "false", "f", "no", "n", "off", ""];

    public int Source { get; } = source;

    public string StringValue => text ?? throw new FormatException("[RemoteConfig] no value, remote or default, for key ");

    public byte[] ByteArrayValue => Encoding.UTF8.GetBytes(StringValue);

    public long LongValue => long.TryParse(StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
        ? v
        : throw new FormatException($"[RemoteConfig] '{StringValue}' cannot be converted to a 64-bit integer for key ");

    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
        ? v
        : throw new FormatException($"[RemoteConfig] '{StringValue}' cannot be converted to a double");

    public bool BooleanValue
    {
        get
        {
            var t = StringValue.Trim().ToLowerInvariant();
            if (TrueTexts.Contains(t))
            {
                return true;
            }
            if (FalseTexts.Contains(t))
            {
                return false;
            }
            throw new FormatException($"[RemoteConfig] '{StringValue}' cannot be converted to a bool");
        }
    }
}
