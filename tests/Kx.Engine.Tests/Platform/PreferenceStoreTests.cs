/*
 * Checks the preference store by the file it leaves behind. A typical test opens a store in a
 * temporary folder, sets values and disposes it, which saves them, then opens a second store on
 * the same folder to stand for a restart. The first store must be disposed before that, or there
 * is nothing on disk to read. Other tests cover reads by type, the temporary file used in saving,
 * a disk that fills up during a write, and corrupt files, which are moved to a .bad name so that
 * the store starts empty.
 */
using Kx.Engine.Platform;

namespace Kx.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PrefsFile => folder[PreferenceStore.FileName];

    /// <summary>A file on a disk that is full after <paramref name="room"/> bytes.</summary>
    private sealed class FullDiskStream(string path, FileStreamOptions options, int room) : FileStream(path, options)
    {
        /// <summary>
        /// Bytes still free. It never rises, and once it is 0 the next write that isn't empty
        /// fails.
        /// </summary>
        private int left = room;

        /// <summary>
        /// This and the two overrides below charge the byte count before passing the data on, so
        /// the limit holds whichever of the three the writer calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Take(buffer.Length);
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Take(count);
            base.Write(buffer, offset, count);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Take(buffer.Length);
            return base.WriteAsync(buffer, cancellationToken);
        }

        /// <summary>
        /// With 8 bytes left, a write of 5 passes and leaves 3. A write of 10 after that puts 3
        /// zero bytes in the file, sets left to 0 and throws. A write of exactly what is left still
        /// passes.
        /// </summary>
        private void Take(int count)
        {
            if (count > left)
            {
                base.Write(new byte[left]); // what fitted stays in the file, as on a real disk
                left = 0;
                throw new IOException("No space left on device");
            }

            left -= count;
        }
    }

    [Fact]
    public void A_save_on_a_full_disk_throws_keeps_the_last_good_file_and_leaves_no_partial_file()
    {
        using (var first = PreferenceStore.Open(folder.Path))
        {
            first.SetString("name", "Aria");
        }

        // Read after the block above has disposed the first store, since that is what writes the
        // file.
        var good = File.ReadAllText(PrefsFile);
        using var prefs = PreferenceStore.Open(folder.Path);
        // Path and options are passed through unchanged, so the store still decides where and how
        // the file is opened; just the room for its bytes is cut to 8.
        prefs.OpenForWrite = (path, options) => new FullDiskStream(path, options, 8);
        // 10,000 characters are far more than the 8 bytes of room, so the write is sure to fail
        // partway.
        prefs.SetString("name", new string('x', 10_000));
        Assert.Throws<IOException>(prefs.Save);
        Assert.Equal(good, File.ReadAllText(PrefsFile));
        // Listing the whole folder shows that the partial file is gone, whatever name it had.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        // prefs is disposed when the method ends, and disposal saves pending changes, so a working
        // stream goes back in first.
        prefs.OpenForWrite = (path, options) => new FileStream(path, options);
    }

    // ---- values survive a restart -----------------------------------------------------------------------

    [Fact]
    public void Values_written_and_saved_are_read_after_a_restart()
    {
        using (var before = PreferenceStore.Open(folder.Path))
        {
            before.SetString("name", "Aria");
            before.SetInt("level", 12);
            before.SetFloat("volume", 0.35f);
        }
        using var after = PreferenceStore.Open(folder.Path);
        Assert.Equal(("Aria", 12, 0.35f), (after.GetString("name"), after.GetInt("level"), after.GetFloat("volume")));
    }

    /// <summary>
    /// JSON has no number form for NaN or infinity, and the other two values come back equal only
    /// if no digits are lost. Assert.Equal takes NaN as equal to NaN, which the == operator does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.Epsilon)]
    [InlineData(-123456.78f)]
    public void A_float_survives_a_restart_exactly(float value)
    {
        using (var before = PreferenceStore.Open(folder.Path))
        {
            before.SetFloat("f", value);
        }

        using var after = PreferenceStore.Open(folder.Path);
        Assert.Equal(value, after.GetFloat("f"));
    }

    [Fact]
    public void A_deleted_key_stays_deleted_after_a_restart()
    {
        using (var first = PreferenceStore.Open(folder.Path)) { first.SetInt("gold", 5); first.SetInt("gems", 1); }
        using (var second = PreferenceStore.Open(folder.Path))
        {
            // The second store has to load both keys and save the removal. That gems is still
            // there in the third store shows the rest of the file was kept.
            second.DeleteKey("gold");
        }

        using var third = PreferenceStore.Open(folder.Path);
        Assert.Equal((false, true), (third.HasKey("gold"), third.HasKey("gems")));
    }

    [Fact]
    public void Delete_all_empties_the_store()
    {
        using var prefs = PreferenceStore.Open(folder.Path);
        prefs.SetString("a", "x");
        prefs.SetInt("b", 1);
        prefs.DeleteAll();
        Assert.Equal((false, false), (prefs.HasKey("a"), prefs.HasKey("b")));
    }

    // ---- reading by type ----------------------------------------------------------------------------------

    [Fact]
    public void A_missing_key_reads_as_the_default()
    {
        using var prefs = PreferenceStore.Open(folder.Path);
        Assert.Equal(("none", -1, 2.5f), (prefs.GetString("x", "none"), prefs.GetInt("x", -1), prefs.GetFloat("x", 2.5f)));
    }

    [Fact]
    public void A_key_of_another_type_reads_as_the_default()
    {
        using var prefs = PreferenceStore.Open(folder.Path);
        prefs.SetString("k", "text");
        // The key exists, but as a string. A value is found only under the type it was set with
        // and is not converted, so the default 7 comes back.
        Assert.Equal(7, prefs.GetInt("k", 7));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        using var prefs = PreferenceStore.Open(folder.Path);
        prefs.SetString("k", "text");
        prefs.SetInt("k", 3);
        // A key holds one value across all types: setting the int drops the string, so GetString
        // falls back to its default.
        Assert.Equal((3, "gone"), (prefs.GetInt("k"), prefs.GetString("k", "gone")));
    }

    // ---- the file -----------------------------------------------------------------------------------------

    [Fact]
    public void Nothing_is_written_before_a_save()
    {
        var prefs = PreferenceStore.Open(folder.Path);
        prefs.SetInt("a", 1);
        // SetInt changes the store in memory; the file appears with Save or Dispose, and neither
        // has run yet.
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void A_save_leaves_only_the_preferences_file()
    {
        using var prefs = PreferenceStore.Open(folder.Path);
        prefs.SetInt("a", 1);
        prefs.Save();
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_replaces_a_temporary_file_left_by_a_crash()
    {
        // A leftover under the temporary name must neither block the save nor be read as
        // preferences, and it must be gone afterwards.
        File.WriteAllText(PrefsFile + ".tmp", "half a fi");
        using (var prefs = PreferenceStore.Open(folder.Path))
        {
            prefs.SetInt("a", 1);
        }

        using var after = PreferenceStore.Open(folder.Path);
        Assert.Equal((1, false), (after.GetInt("a"), File.Exists(PrefsFile + ".tmp")));
    }

    [Fact]
    public void A_save_creates_a_missing_folder()
    {
        // Neither "not" nor "yet" exists, so the save has to create the whole path and not just
        // the last folder.
        var nested = Path.Combine(folder.Path, "not", "yet");
        using (var prefs = PreferenceStore.Open(nested))
        {
            prefs.SetInt("a", 1);
        }

        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
    }

    // ---- a corrupt file: logged, kept aside, store starts empty ---------------------------------------------

    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("")]
    [InlineData("{ \"ints\": { \"a\": \"not a number\" } }")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{ \"strings\": null, \"ints\": { \"a\": 1 } }")]
    [InlineData("{ \"ints\": null }")]
    [InlineData("{ \"ints\": { \"a\": 1 }, \"floats\": null }")]
    public void A_corrupt_file_reads_as_empty_is_moved_aside_and_preferences_work_again(string content)
    {
        // The rows hold text that is cut short or empty, and valid JSON of the wrong shape. A file
        // is taken or refused as a whole: where one section is null, even the good "ints" beside
        // it is given up, so "a" reads as missing.
        File.WriteAllText(PrefsFile, content);
        using (var prefs = PreferenceStore.Open(folder.Path))
        {
            Assert.False(prefs.HasKey("a"));
            prefs.SetInt("b", 2);
        }
        // The save of "b" went to a new file under the normal name, so the old content must still
        // be whole under .bad.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
        using var again = PreferenceStore.Open(folder.Path);
        Assert.Equal(2, again.GetInt("b", 0));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_unchanged()
    {
        File.WriteAllText(PrefsFile, "{ broken");
        using (var prefs = PreferenceStore.Open(folder.Path))
        {
            prefs.SetInt("fresh", 1);
        }

        Assert.Equal("{ broken", File.ReadAllText(PrefsFile + ".bad"));
    }

    [Fact]
    public void A_corrupt_file_is_logged_with_its_path()
    {
        File.WriteAllText(PrefsFile, "{ broken");
        var lines = new List<LogEntry>();
        using var world = new World(new Kx.Engine.Backends.HeadlessBackend()); // its own log: lines of tests beside it stay out
        // Added before the store opens, because the warning is logged during Open.
        world.Logged += lines.Add;
        PreferenceStore.Open(folder.Path).Dispose();
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(PrefsFile, warning.Text);
    }

    [Fact]
    public void A_second_corrupt_file_is_kept_beside_the_first_under_the_next_number()
    {
        File.WriteAllText(PrefsFile, "{ first");
        // Opening is enough to move the file aside; no value needs setting. The first file takes
        // .bad, and as that name is then in use, the second takes .bad.1.
        PreferenceStore.Open(folder.Path).Dispose();
        File.WriteAllText(PrefsFile, "{ second");
        PreferenceStore.Open(folder.Path).Dispose();
        Assert.Equal(("{ first", "{ second"), (File.ReadAllText(PrefsFile + ".bad"), File.ReadAllText(PrefsFile + ".bad.1")));
    }

    [Fact]
    public void Random_bytes_are_set_aside_like_broken_json()
    {
        var bytes = new byte[512];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(PrefsFile, bytes);
        using (var prefs = PreferenceStore.Open(folder.Path))
        {
            Assert.False(prefs.HasKey("a"));
        }

        // Compared as bytes, because decoding them as text could hide a difference.
        Assert.Equal(bytes, File.ReadAllBytes(PrefsFile + ".bad"));
    }

    [Fact]
    public void The_store_after_a_corrupt_file_saves_normally()
    {
        File.WriteAllText(PrefsFile, "{ broken");
        using (var prefs = PreferenceStore.Open(folder.Path))
        {
            // Moving the broken file aside freed its name, so this save writes a new file there,
            // which the next store reads as usual.
            prefs.SetInt("fresh", 4);
        }

        using var after = PreferenceStore.Open(folder.Path);
        Assert.Equal(4, after.GetInt("fresh"));
    }
}
