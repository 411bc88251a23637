/*
 * Turns a run's accumulators into a compact byte form and back. ToBytes writes the rows through
 * one WireWriter, which gathers the texts in a shared table, then writes the mark and that table
 * through a second writer and puts them in front. FromBytes checks the mark, loads the table, and
 * fills a fresh run by reading the fields with WireReader. Fields carry no names or tags, so the
 * two methods must list them in the same order and with matching encodings; a change on one side
 * alone shifts all that follows.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kx.Host.Tools.Analytics;

public sealed partial class AnalyticResult
{
    /// <summary>"KXA" and the form's version.</summary>
    private static ReadOnlySpan<byte> WireMagic => "KXA1"u8;

    /// <summary>
    /// The run's accumulators as bytes, for a partial made on one machine and merged on another: every count, exact
    /// sum, maximum, win-rate entry and first place, with the texts (keys, codes, pieces, file names) once each.
    /// <see cref="FromBytes"/> gives them back; the toggles and the item list stay with each side.
    /// </summary>
    public byte[] ToBytes()
    {
        // Text to index, filled while the body is written; a text's index is the table's size at
        // the moment it is first met.
        var texts = new Dictionary<string, int>(StringComparer.Ordinal);
        var body = new WireWriter(texts);
        body.Count(heroOrder.Count);
        // Rows go out in list order, not sorted; each carries its first place, and the reading
        // side marks its lists unsorted as it makes the rows.
        foreach (var h in heroOrder)
        {
            body.Signed(h.id);
            body.Signed(h.Item);
            body.Place(h.First);
            body.Unsigned((ulong)h.totalBattle);
            // The argument order is the byte order, and FromBytes reads these eight sums one by
            // one in the same order.
            body.Sums(h.totalDamage, h.totalDamageTaken, h.totalHeal, h.totalHealTaken, h.totalDamageTurn, h.totalDamageTakenTurn,
                h.totalHpHealTurn, h.totalHpHealTakenTurn);
            body.Unsigned((ulong)h.totalWin);
            body.Unsigned((ulong)h.totalDie);
            body.Unsigned((ulong)h.totalBattleKill);
            body.Unsigned((ulong)h.totalRevive);
            body.Unsigned((ulong)h.totalBeRevived);
            body.Wide(h.totalKill);
            body.Wide(h.totalCC);
            body.Wide(h.totalSilent);
            body.Floats(h.maxDamageTurn, h.maxDamage, h.maxHealTurn, h.maxHeal);
            body.Signed(h.maxCC);
            body.Signed(h.maxSilent);
            body.Stats(h.totalStatArrayBuff, h.maxStatArrayBuff);
            body.Stats(h.totalStatArrayDebuff, h.maxStatArrayDebuff);
            body.Wins(h.battleWinDict);
        }

        body.Count(teamOrder.Count);
        foreach (var t in teamOrder)
        {
            body.Text(t.code);
            body.Place(t.First);
            body.Unsigned((ulong)t.totalBattle);
            body.Unsigned((ulong)t.totalWin);
            body.Wide(t.totalRounds);
            body.Sums(t.totalDamage, t.totalDamageTaken, t.totalHeal, t.totalHealTaken);
            body.Floats(t.maxDamage, t.maxDamageTaken, t.maxHeal, t.maxHealTaken);
            // Six totals, then six maxima, each in the order the reader assigns them; the totals
            // are written as 128-bit values and the maxima as plain signed ones.
            foreach (var total in new[] { t.totalStunDuration, t.totalFreezeDuration, t.totalSleepDuration, t.totalPetrifyDuration,
                t.totalSilentDuration, t.totalCC })
            {
                body.Wide(total);
            }

            foreach (var max in new[] { t.maxStunDuration, t.maxFreezeDuration, t.maxSleepDuration, t.maxPetrifyDuration,
                t.maxSilentDuration, t.maxCC })
            {
                body.Signed(max);
            }

            body.Stats(t.totalStatsBuff, t.maxStatsBuff);
            body.Stats(t.totalStatsDebuff, t.maxStatsDebuff);
            body.Wins(t.battleWinDict);
        }

        // The head can be written only now, because the text table is complete only once the last
        // row is out, yet the reader needs it first.
        var head = new WireWriter(texts);
        head.Raw(WireMagic);
        head.Count(texts.Count);
        // The position in this walk must equal the index stored in the body. That holds because
        // the dictionary yields its keys in the order they were added as long as none is removed.
        foreach (var text in texts.Keys)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            head.Count(bytes.Length);
            head.Raw(bytes);
        }

        var result = new byte[head.Written.Length + body.Written.Length];
        head.Written.CopyTo(result);
        body.Written.CopyTo(result.AsSpan(head.Written.Length));
        return result;
    }

    /// <summary>
    /// The accumulators of <see cref="ToBytes"/> as a run to merge (no item list, every toggle on; only
    /// <see cref="Merge"/> and the reports use it). Bytes of another form, or cut short, throw
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static AnalyticResult FromBytes(ReadOnlySpan<byte> bytes)
    {
        // The empty item list does no harm: rows are made below from the stored item index, with
        // no lookup of item texts.
        var run = new AnalyticResult([], AnalyticFlags.All);
        try
        {
            var r = new WireReader(bytes);
            // Fewer bytes than the mark make Raw throw, which the catch below turns into the same
            // exception type as a wrong mark.
            if (!r.Raw(WireMagic.Length).SequenceEqual(WireMagic))
            {
                throw new InvalidDataException("not an analytics partial (no KXA1 mark)");
            }

            // Count refuses a number above the bytes left, so a damaged length cannot ask for an
            // array larger than the input.
            var texts = new string[r.Count()];
            for (int i = 0; i < texts.Length; i++)
            {
                texts[i] = Encoding.UTF8.GetString(r.Raw(r.Count()));
            }

            // Must come before the first row, since Text and Place look up their indexes in this
            // table.
            r.Texts = texts;
            for (int n = r.Count(); n > 0; n--)
            {
                // The id is stored before the item, while HeroOf takes the item first; the reads
                // must stay in this order, with the place read after both.
                int id = (int)r.Signed(), item = (int)r.Signed();
                var h = run.HeroOf(item, id, r.Place());
                // Values are assigned, not added, because the writer emits one row per key and the
                // row has just been made.
                h.totalBattle = (long)r.Unsigned();
                h.totalDamage = r.Sum();
                h.totalDamageTaken = r.Sum();
                h.totalHeal = r.Sum();
                h.totalHealTaken = r.Sum();
                h.totalDamageTurn = r.Sum();
                h.totalDamageTakenTurn = r.Sum();
                h.totalHpHealTurn = r.Sum();
                h.totalHpHealTakenTurn = r.Sum();
                h.totalWin = (long)r.Unsigned();
                h.totalDie = (long)r.Unsigned();
                h.totalBattleKill = (long)r.Unsigned();
                h.totalRevive = (long)r.Unsigned();
                h.totalBeRevived = (long)r.Unsigned();
                h.totalKill = r.Wide();
                h.totalCC = r.Wide();
                h.totalSilent = r.Wide();
                h.maxDamageTurn = r.Float();
                h.maxDamage = r.Float();
                h.maxHealTurn = r.Float();
                h.maxHeal = r.Float();
                h.maxCC = (int)r.Signed();
                h.maxSilent = (int)r.Signed();
                r.Stats(h.totalStatArrayBuff, h.maxStatArrayBuff);
                r.Stats(h.totalStatArrayDebuff, h.maxStatArrayDebuff);
                r.Wins(h.battleWinDict);
            }

            for (int n = r.Count(); n > 0; n--)
            {
                var t = run.TeamOf(r.Text(), r.Place());
                t.totalBattle = (long)r.Unsigned();
                t.totalWin = (long)r.Unsigned();
                t.totalRounds = r.Wide();
                t.totalDamage = r.Sum();
                t.totalDamageTaken = r.Sum();
                t.totalHeal = r.Sum();
                t.totalHealTaken = r.Sum();
                t.maxDamage = r.Float();
                t.maxDamageTaken = r.Float();
                t.maxHeal = r.Float();
                t.maxHealTaken = r.Float();
                t.totalStunDuration = r.Wide();
                t.totalFreezeDuration = r.Wide();
                t.totalSleepDuration = r.Wide();
                t.totalPetrifyDuration = r.Wide();
                t.totalSilentDuration = r.Wide();
                t.totalCC = r.Wide();
                t.maxStunDuration = (int)r.Signed();
                t.maxFreezeDuration = (int)r.Signed();
                t.maxSleepDuration = (int)r.Signed();
                t.maxPetrifyDuration = (int)r.Signed();
                t.maxSilentDuration = (int)r.Signed();
                t.maxCC = (int)r.Signed();
                r.Stats(t.totalStatsBuff, t.maxStatsBuff);
                r.Stats(t.totalStatsDebuff, t.maxStatsDebuff);
                r.Wins(t.battleWinDict);
            }

            // Leftover bytes mean the fields and the data did not line up, so the result is
            // refused even though each read succeeded.
            if (!r.AtEnd)
            {
                throw new InvalidDataException("bytes left after the analytics partial");
            }
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("a damaged analytics partial: " + ex.Message, ex);
        }

        return run;
    }

    /// <summary>Varints (7 bits a byte, zigzag for signed values), floats as 4 bytes, texts as indexes into one table.</summary>
    private sealed class WireWriter(Dictionary<string, int> texts)
    {
        private readonly ArrayBufferWriter<byte> bytes = new(4096);

        /// <summary>
        /// Taken after the last write, since a later write may move the data to a larger array.
        /// </summary>
        public ReadOnlySpan<byte> Written => bytes.WrittenSpan;

        public void Raw(ReadOnlySpan<byte> data) => bytes.Write(data);

        public void Unsigned(ulong value)
        {
            // Ten bytes are the most 64 bits can need at 7 bits each; Advance then commits just
            // those used.
            var span = bytes.GetSpan(10);
            int n = 0;
            while (value >= 0x80)
            {
                // The low 7 bits go first, with the top bit set to say that more follow: 300
                // becomes AC 02.
                span[n++] = (byte)(value | 0x80);
                value >>= 7;
            }

            span[n++] = (byte)value;
            bytes.Advance(n);
        }

        /// <summary>
        /// The value must be zero or more, as a negative one would go out as a huge number that the
        /// reader's Count and Index refuse.
        /// </summary>
        public void Count(int value) => Unsigned((uint)value);

        /// <summary>
        /// Interleaves the signs so that small negatives stay short: 3 becomes 6 and -3 becomes 5,
        /// one byte each, where a plain cast of -3 would take ten.
        /// </summary>
        public void Signed(long value) => Unsigned((ulong)((value << 1) ^ (value >> 63)));

        public void Wide(Int128 value)
        {
            // The same zigzag over 128 bits, sent as two varints with the low half first: 5 gives
            // 0A 00, so even small values take two bytes.
            var zigzag = (UInt128)((value << 1) ^ (value >> 127));
            Unsigned((ulong)zigzag);
            Unsigned((ulong)(zigzag >> 64));
        }

        public void Floats(params ReadOnlySpan<float> values)
        {
            foreach (var v in values)
            {
                // The float's bits are stored as they are, so a maximum comes back exactly,
                // whatever the byte order of the two machines.
                BinaryPrimitives.WriteSingleLittleEndian(bytes.GetSpan(4), v);
                bytes.Advance(4);
            }
        }

        public void Text(string text)
        {
            if (!texts.TryGetValue(text, out var index))
            {
                texts.Add(text, index = texts.Count);
            }

            Count(index);
        }

        public void Place(RecordPlace place)
        {
            // 0: unset; else the file's text index + 1.
            if (place.File is null)
            {
                Count(0);
                return;
            }

            if (!texts.TryGetValue(place.File, out var index))
            {
                texts.Add(place.File, index = texts.Count);
            }

            // The shift by one keeps 0 free for an unset place: the third text, index 2, is stored
            // as 3, and the reader takes Texts[2].
            Count(index + 1);
            Count(place.Line);
            Count(place.Slot);
        }

        public void Sums(params ReadOnlySpan<ExactSum> sums)
        {
            foreach (var s in sums)
            {
                // Three forms, told apart by a leading tag: 0 for an empty sum, 1 for whole units
                // alone, 2 for all the parts. A sum of 7 takes three bytes: 01 0E 00.
                var (units, fine, specials) = s.Parts;
                if (fine is null && specials == 0)
                {
                    if (units == Int128.Zero)
                    {
                        Count(0);
                        continue;
                    }

                    Count(1);
                    Wide(units);
                    continue;
                }

                Count(2);
                Wide(units);
                // A null fine part is written as zero here, so with specials set it comes back as
                // zero and not as null.
                var big = (fine ?? BigInteger.Zero).ToByteArray();
                Count(big.Length);
                Raw(big);
                Count(specials);
            }
        }

        public void Stats(ExactSum[] totals, float[] maxima)
        {
            // No array lengths are written; the reader goes by the lengths of its own arrays, so
            // both sides must have the same number of stats.
            Sums(totals);
            Floats(maxima);
        }

        public void Wins(Dictionary<string, WinRate> wins)
        {
            Count(wins.Count);
            foreach (var w in wins.Values)
            {
                Text(w.team);
                Unsigned((ulong)w.win);
                Unsigned((ulong)w.total);
                Place(w.First);
            }
        }
    }

    /// <summary>Reads what <see cref="WireWriter"/> wrote; a read past the end throws.</summary>
    private ref struct WireReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        /// <summary>
        /// Offset of the next unread byte. It lives in a struct, so a reader passed by value would
        /// advance its copy and leave the caller's offset behind.
        /// </summary>
        private int at;

        public string[] Texts { get; set; } = [];

        public readonly bool AtEnd => at == bytes.Length;

        public ReadOnlySpan<byte> Raw(int length)
        {
            var span = bytes.Slice(at, length);
            at += length;
            return span;
        }

        public ulong Unsigned()
        {
            ulong value = 0;
            for (int shift = 0; ; shift += 7)
            {
                // Shifts 0 to 63 allow ten bytes; an eleventh would be shifted beyond the value,
                // so it is refused.
                if (shift > 63)
                {
                    throw new OverflowException("a varint longer than 64 bits");
                }

                byte b = bytes[at++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }
        }

        /// <summary>A count, which cannot exceed the bytes left (each counted item takes at least one).</summary>
        public int Count()
        {
            var n = Unsigned();
            return n <= (ulong)(bytes.Length - at) ? (int)n : throw new OverflowException("a count beyond the bytes left");
        }

        /// <summary>A line, slot, text index or tag (not bounded by the bytes left).</summary>
        public int Index() => checked((int)Unsigned());

        public long Signed()
        {
            var z = Unsigned();
            // Undoes the zigzag: the lowest bit is the sign, so 5 gives 2 ^ -1 = -3 and 6 gives 3.
            return (long)(z >> 1) ^ -(long)(z & 1);
        }

        public Int128 Wide()
        {
            // Operands are evaluated left to right, so the low half is read first, as it was
            // written.
            var z = (UInt128)Unsigned() | ((UInt128)Unsigned() << 64);
            return (Int128)(z >> 1) ^ -(Int128)(z & 1);
        }

        public float Float()
        {
            var v = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(at, 4));
            at += 4;
            return v;
        }

        public string Text() => Texts[Index()];

        public RecordPlace Place()
        {
            int file = Index();
            // An unset place has no line or slot after it, so nothing more may be read in that
            // case.
            return file == 0 ? default : new RecordPlace(Texts[file - 1], Index(), Index());
        }

        public ExactSum Sum()
        {
            // Uses Index and not Count, because a tag says nothing about how many bytes follow.
            switch (Index())
            {
                case 0:
                    return default;
                case 1:
                    return ExactSum.FromParts(Wide(), null, 0);
                case 2:
                    var units = Wide();
                    // Reads the bytes as signed and little-endian, the layout that ToByteArray
                    // produces.
                    var fine = new BigInteger(Raw(Count()));
                    return ExactSum.FromParts(units, fine, checked((byte)Index()));
                default:
                    throw new OverflowException("an exact sum of an unknown form");
            }
        }

        public void Stats(ExactSum[] totals, float[] maxima)
        {
            for (int i = 0; i < totals.Length; i++)
            {
                totals[i] = Sum();
            }

            for (int i = 0; i < maxima.Length; i++)
            {
                maxima[i] = Float();
            }
        }

        public void Wins(Dictionary<string, WinRate> wins)
        {
            for (int n = Count(); n > 0; n--)
            {
                // The entry is made without a place because the stream holds the two counts before
                // it; First is set last, once it has been read.
                var w = WinRate.Of(wins, Text());
                w.win = (long)Unsigned();
                w.total = (long)Unsigned();
                w.First = Place();
            }
        }
    }
}
