using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// Collects one generator's team blocks and writes them as battle description files: a JSON array of strings,
/// indented by two spaces with "\n" line ends, at most <see cref="FormationModel.merger"/> blocks per file,
/// named "_" + ticks + "_" + blocks so far + suffix. The block text buffer and the JSON buffer are reused.
/// </summary>
public sealed class BattleFileWriter(string folder, string suffix, long total)
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping
    };
    private readonly List<string> waiting = new(FormationModel.merger);
    private readonly ArrayBufferWriter<byte> buffer = new();
    private readonly StringBuilder block = new();

    /// <summary>Blocks produced so far.</summary>
    public long count;
    /// <summary>Blocks waiting for their file.</summary>
    public int countMerger;
    public long Total => total;
    /// <summary>Paths written so far, in order.</summary>
    public readonly List<string> files = new();

    /// <summary>A cleared buffer for the next block's text.</summary>
    public StringBuilder Block() => block.Clear();

    /// <summary>Adds the block in <see cref="Block"/>; returns true when that filled a file (merger reached or the total).</summary>
    public bool Emit()
    {
        count++;
        countMerger++;
        waiting.Add(block.ToString());
        if (countMerger < FormationModel.merger && count != total)
        {
            return false;
        }

        Flush();
        return true;
    }

    private void Flush()
    {
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartArray();
            foreach (var s in waiting)
            {
                w.WriteStringValue(s);
            }

            w.WriteEndArray();
        }
        var path = folder + "_" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + "_"
            + count.ToString(CultureInfo.InvariantCulture) + suffix;
        GameUtils.SafeWriteAllBytes(path, buffer.WrittenSpan.ToArray());
        files.Add(path);
        waiting.Clear();
        countMerger = 0;
    }
}
