using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kx.Host.Tools.Config;

/// <summary>
/// A filter config: keys (decimal integers as text) in file order, each with its heroes. The JSON form is an
/// object whose values are arrays of hero objects with "heroId", "name", "cls", "faction", "targetPosition" and
/// "targetNumber"; readers match those keys without regard to case and ignore others.
/// </summary>
public sealed class FilterConfig
{
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping
    };
    private readonly List<KeyValuePair<string, List<HeroInfo>>> groups = new();

    /// <summary>Keys with their heroes, in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, List<HeroInfo>>> Groups => groups;

    /// <summary>The heroes under a key, or null when the key is missing.</summary>
    public List<HeroInfo>? this[string key]
    {
        get
        {
            foreach (var g in groups)
            {
                if (g.Key == key)
                {
                    return g.Value;
                }
            }

            return null;
        }
    }

    /// <summary>Every hero under every key, key by key.</summary>
    public IEnumerable<HeroInfo> All() => groups.SelectMany(g => g.Value);

    /// <summary>Parses the JSON text; throws <see cref="ToolLoadException"/> when it is not a filter config.</summary>
    public static FilterConfig Parse(string json, string path)
    {
        var config = new FilterConfig();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ToolLoadException($"{path}: expected a JSON object");
            }

            foreach (var group in doc.RootElement.EnumerateObject())
            {
                var heroes = new List<HeroInfo>();
                foreach (var h in group.Value.EnumerateArray())
                {
                    heroes.Add(ReadHero(h));
                }

                config.groups.Add(new(group.Name, heroes));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new ToolLoadException($"{path}: {ex.Message}");
        }
        return config;
    }

    private static HeroInfo ReadHero(JsonElement e)
    {
        var hero = new HeroInfo();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name.ToLowerInvariant())
            {
                case "heroid": hero.heroId = p.Value.GetInt32(); break;
                case "name": hero.name = p.Value.GetString() ?? ""; break;
                case "cls": hero.cls = p.Value.GetInt32(); break;
                case "faction": hero.faction = p.Value.GetInt32(); break;
                case "targetposition": hero.targetPosition = p.Value.GetInt32(); break;
                case "targetnumber": hero.targetNumber = p.Value.GetInt32(); break;
            }
        }
        return hero;
    }

    /// <summary>The indented JSON text of a map, keys in the map's insertion order.</summary>
    public static string Write(IEnumerable<KeyValuePair<int, List<HeroInfo>>> map)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriteOptions))
        {
            w.WriteStartObject();
            foreach (var (key, heroes) in map)
            {
                w.WriteStartArray(key.ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var h in heroes)
                {
                    w.WriteStartObject();
                    w.WriteNumber("heroId", h.heroId);
                    w.WriteString("name", h.name);
                    w.WriteNumber("cls", h.cls);
                    w.WriteNumber("faction", h.faction);
                    w.WriteNumber("targetPosition", h.targetPosition);
                    w.WriteNumber("targetNumber", h.targetNumber);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
