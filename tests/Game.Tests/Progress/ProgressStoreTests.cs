/*
 * Covers the store that keeps ints and floats by key and saves them to one file with a backup
 * beside it. Open gives a store on the test's own folder and collects its messages in _log; tests
 * of saving write through one instance, dispose it and read through a second. Dispose and Flush
 * finish the pending save, while Tick hands changes to a background writer, depending on the time
 * it is given. The damage test breaks a good file with Corrupt, once for each row of Corruptions.
 */
using System.Text;
using Game.Progress;
using Testing;

namespace Game.Tests.Progress;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    private string StorePath => _folder.File("progress.dat");

    private ProgressStore Open() => new(StorePath, _log.Add);

    [Fact]
    public void A_fresh_store_reads_zero_or_the_given_fallback()
    {
        using var store = Open();
        Assert.Equal(0, store.getInt("MoneyCash"));
        Assert.Equal(0f, store.getFloat("curentTime"));
        Assert.Equal(7, store.getInt("timeslaunched", 7));
        // A stored zero is a value, not a missing entry, so the fallback 7 no longer applies.
        store.setInt("timeslaunched", 0);
        Assert.Equal(0, store.getInt("timeslaunched", 7));
        Assert.Empty(_log);
        // Reading creates nothing, and a change waits for a Tick, Flush or Dispose, so the folder
        // is still empty.
        Assert.Empty(_folder.Names());
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_nothing()
    {
        using var store = new ProgressStore(null);
        store.setInt("MoneyCash", 500);
        store.setFloat("curentTime", 1.5f);
        store.Tick(100);
        store.Flush();
        Assert.Equal(500, store.getInt("MoneyCash"));
        Assert.Equal(1.5f, store.getFloat("curentTime"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Values_survive_a_new_instance_on_the_same_file(bool throughTick)
    {
        using (var store = Open())
        {
            store.setInt("MoneyCash", 12345);
            store.setInt("premiumCoin", -3);
            store.setFloat("curentTime", 123.4f);
            // Tick does not wait for the writer, so this case relies on Dispose to finish the
            // save.
            if (throughTick)
                store.Tick(0);
            else
                store.Flush();
        }
        using var again = Open();
        Assert.Equal(12345, again.getInt("MoneyCash"));
        Assert.Equal(-3, again.getInt("premiumCoin"));
        Assert.Equal(123.4f, again.getFloat("curentTime"));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(0x42F6CCCDu)] // 123.4
    [InlineData(0x80000000u)] // -0
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0x3EAAAAABu)] // 1/3
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0x7FC00001u)] // a NaN with payload
    [InlineData(0xC2F6E979u)] // -123.456
    public void Floats_come_back_bit_for_bit(uint bits)
    {
        float value = BitConverter.UInt32BitsToSingle(bits);
        using (var store = Open())
            store.setFloat("curentTime", value);
        using var again = Open();
        // Compared as bits because == treats -0 and 0 as equal and would hide a lost sign, and
        // because a NaN's payload counts here.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(again.getFloat("curentTime")));
    }

    [Fact]
    public void Entries_list_ints_and_floats_sorted_by_key()
    {
        using var store = new ProgressStore(null);
        store.setInt("b", 2);
        store.setFloat("curentTime", 0.5f);
        store.setInt("MoneyCash", 10);
        store.setInt("a", 1);
        // The order is ordinal: 'M' is 77 and 'a' is 97, so MoneyCash comes before a. The flag is
        // true for a float, and ints come out as doubles.
        Assert.Equal(
            new[] { ("MoneyCash", false, 10.0), ("a", false, 1.0), ("b", false, 2.0), ("curentTime", true, 0.5) },
            store.Entries.ToArray());
    }

    [Fact]
    public void Saving_happens_on_a_background_thread_never_the_callers()
    {
        using var store = Open();
        store.setInt("MoneyCash", 1);
        store.Tick(0);
        store.Flush();
        // An id of 0 would satisfy the next check without a save having run, so it is ruled out
        // first.
        Assert.NotEqual(0, store.LastWriterThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, store.LastWriterThreadId);

        store.setInt("MoneyCash", 2);
        store.Flush();
        Assert.NotEqual(Environment.CurrentManagedThreadId, store.LastWriterThreadId);
    }

    [Fact]
    public void Tick_hands_off_changes_at_most_about_once_a_second()
    {
        using var store = Open();
        // A Tick with nothing changed does not start the pause, so the next one at the same 10.0
        // may hand off at once. After that, 10.5 is half a second on and refused, and 11.0 is a
        // full second on and accepted.
        store.Tick(10.0);
        Assert.Equal(0, store.HandOffs); // nothing changed yet

        store.setInt("colider", 1);
        store.Tick(10.0);
        Assert.Equal(1, store.HandOffs);

        store.setFloat("curentTime", 599.9f);
        store.Tick(10.5);
        Assert.Equal(1, store.HandOffs);
        store.Tick(11.0);
        Assert.Equal(2, store.HandOffs);

        store.setInt("colider", 1); // same value: nothing to save
        store.Tick(20.0);
        Assert.Equal(2, store.HandOffs);
    }

    /// <summary>
    /// The second column is a piece of the expected log message, matched with Contains, so
    /// 'truncated' also accepts 'truncated inside the header'.
    /// </summary>
    public static TheoryData<string, string> Corruptions => new()
    {
        { "empty", "empty" },
        { "half", "truncated" },
        { "last byte missing", "truncated" },
        { "header only", "truncated" },
        { "header cut", "truncated inside the header" },
        { "flipped body byte", "checksum" },
        { "bytes appended", "unexpected bytes" },
        { "not ours", "not a progress file" },
        { "future version", "unsupported version" },
        { "bad body, good checksum", "malformed" },
        { "runaway size", "implausibly large" },
    };

    /// <summary>
    /// Turns a good save into a damaged one. The file is a header line with name, version, body
    /// length and SHA-256 in hex, then the JSON body; the newline's index tells where one ends and
    /// the other starts.
    /// </summary>
    private static byte[] Corrupt(byte[] good, string how)
    {
        int newline = Array.IndexOf(good, (byte)'\n');
        switch (how)
        {
            case "empty": return [];
            case "half": return good[..(good.Length / 2)];
            case "last byte missing": return good[..^1];
            case "header only": return good[..(newline + 1)];
            case "header cut": return good[..(newline - 5)];
            case "flipped body byte":
                var flipped = (byte[])good.Clone();
                // One bit at body offset 19 changes and the length stays the same, so the checksum
                // has to catch it.
                flipped[newline + 20] ^= 0x04;
                return flipped;
            case "bytes appended": return [.. good, .. "\n}"u8];
            case "not ours": return "{\"MoneyCash\": 1}"u8.ToArray();
            case "future version":
                return Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(good).Replace("BusGameProgress 1 ", "BusGameProgress 9 "));
            case "bad body, good checksum":
                // The header written for this body has the right length, 41, and the right hash,
                // so only parsing can reject it: MoneyCash is text where a number belongs.
                var body = "{\"ints\":{\"MoneyCash\":\"lots\"},\"floats\":{}}"u8.ToArray();
                var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body));
                return [.. Encoding.ASCII.GetBytes($"BusGameProgress 1 {body.Length} {hash}\n"), .. body];
            // Appends 17 << 20 = 17,825,792 zero bytes. The expected reason is the size, not the
            // extra bytes, so the size has to be judged first.
            case "runaway size": return [.. good, .. new byte[17 << 20]];
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_damaged_file_is_set_aside_reported_and_the_backup_used(string how, string reason)
    {
        using (var store = Open())
        {
            store.setInt("MoneyCash", 100);
            store.Flush();
            // Dispose writes these as a second save, which turns the first into the backup: the
            // main file holds 200 and 3.5, the backup 100 and no curentTime.
            store.setInt("MoneyCash", 200);
            store.setFloat("curentTime", 3.5f);
        }
        byte[] damaged = Corrupt(File.ReadAllBytes(StorePath), how);
        File.WriteAllBytes(StorePath, damaged);

        using (var store = Open())
        {
            Assert.Equal(100, store.getInt("MoneyCash"));
            Assert.Equal(0f, store.getFloat("curentTime"));
            Assert.Contains(_log, m => m.Contains(reason) && m.Contains("progress.dat.corrupt-"));
            Assert.Contains(_log, m => m.Contains("backup"));

            string aside = Assert.Single(_folder.Names(), n => n.StartsWith("progress.dat.corrupt-", StringComparison.Ordinal));
            Assert.Equal(damaged, File.ReadAllBytes(_folder.File(aside)));
            // The damaged file was moved, not copied, and loading the backup does not write a new
            // main file; the next save does.
            Assert.False(File.Exists(StorePath));

            store.setInt("MoneyCash", 300);
        }
        _log.Clear();
        using var recovered = Open();
        Assert.Equal(300, recovered.getInt("MoneyCash"));
        Assert.Empty(_log);
    }

    [Fact]
    public void With_no_usable_copy_the_store_starts_empty_and_says_so()
    {
        File.WriteAllText(StorePath, "garbage");
        File.WriteAllBytes(StorePath + ".bak", []);

        using var store = Open();
        Assert.Equal(0, store.getInt("MoneyCash"));
        Assert.Contains(_log, m => m.Contains("not a progress file"));
        Assert.Contains(_log, m => m.Contains("backup") && m.Contains("empty"));
        Assert.Contains(_log, m => m.Contains("starting with empty progress"));
        Assert.Equal(2, _folder.Names().Count(n => n.Contains(".corrupt-")));
    }

    [Fact]
    public void A_missing_file_with_a_good_backup_restores_the_backup()
    {
        using (var store = Open())
        {
            store.setInt("busbought2", 1);
            store.Flush();
            // Only the second save, made by Dispose, contains busbought3, so the backup restored
            // below lacks it and reads 0.
            store.setInt("busbought3", 1);
        }
        File.Delete(StorePath);

        using var again = Open();
        Assert.Equal(1, again.getInt("busbought2"));
        Assert.Equal(0, again.getInt("busbought3"));
        Assert.Contains(_log, m => m.Contains("restored") && m.Contains("backup"));
    }

    [Fact]
    public void A_failed_save_is_reported_and_retried()
    {
        string blocked = _folder.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var store = new ProgressStore(Path.Combine(blocked, "progress.dat"), _log.Add);
        store.setInt("MoneyCash", 1);
        store.Flush();
        Assert.Contains(_log, m => m.Contains("could not save"));

        File.Delete(blocked);
        // No value is set after the failure: the store must still count the change as unsaved and
        // create the missing folder itself.
        store.Tick(0);
        store.Flush();
        Assert.Contains(_log, m => m.Contains("works again"));
        using var again = new ProgressStore(Path.Combine(blocked, "progress.dat"));
        Assert.Equal(1, again.getInt("MoneyCash"));
    }
}
