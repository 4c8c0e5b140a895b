/*
 * Tests SecurePreferences by reading, editing, swapping or spoiling its files between openings.
 * WriteProgress leaves a known store, ReadValues and WriteValues change its JSON without using the
 * key, and the next opening shows what is still accepted. Each value is sealed on its own and
 * bound to its name and the game's name, so an edit costs that one entry. A lost or foreign key
 * concerns the whole store, and then the old files are moved aside under names ending in .lost.
 * Stores write their last changes when disposed, so the helpers dispose theirs before a test
 * touches the files.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace TrayToss.Engine.Tests.Preferences;

/// <summary>The secure store hides its values, notices edits, and keeps its key to the player.</summary>
public class SecureStoreTests
{
    /// <summary>
    /// Leaves Gold = 1 in the backup and Gold = 100 with three more values in the main file. No
    /// frame ends after the second batch, so disposal commits it.
    /// </summary>
    private static void WriteProgress(StoreDir dir)
    {
        using var store = new SecurePreferences(dir.Path, dir.Log);
        store.SetInt("Gold", 1);
        store.EndOfFrame(); // a first generation, so the backup copy exists
        store.SetInt("Gold", 100);
        store.SetInt("BestScore", 999_999);
        store.SetBool("AdsDisabled", true);
        store.SetString("SelectedHero", "Zanzibar the Grill Master");
    }

    private static JsonObject ReadValues(StoreDir dir) =>
        JsonNode.Parse(File.ReadAllText(dir.File(SecurePreferences.FileName)))!["values"]!.AsObject();

    /// <summary>
    /// Replaces only the values and keeps the rest of the document, such as the version and the
    /// key's id, so that a rejection is due to the values alone.
    /// </summary>
    private static void WriteValues(StoreDir dir, JsonObject values)
    {
        var doc = JsonNode.Parse(File.ReadAllText(dir.File(SecurePreferences.FileName)))!;
        // Goes through text because a JSON node can have only one parent; assigning one that still
        // belongs to another document would throw.
        doc["values"] = JsonNode.Parse(values.ToJsonString());
        File.WriteAllText(dir.File(SecurePreferences.FileName), doc.ToJsonString());
    }

    [Fact]
    public void The_file_does_not_show_the_values()
    {
        using var dir = new StoreDir();
        WriteProgress(dir);

        var text = File.ReadAllText(dir.File(SecurePreferences.FileName));

        Assert.DoesNotContain("Zanzibar", text);
        Assert.DoesNotContain("999999", text);
        Assert.DoesNotContain("true", text);
    }

    /// <summary>
    /// A sealed value is 12 bytes of nonce, 16 of tag and then the ciphertext, so the offsets hit
    /// each part once. -1 counts from the end: for 33 bytes it means index 32.
    /// </summary>
    [Theory]
    [InlineData(0)]   // nonce
    [InlineData(12)]  // tag
    [InlineData(-1)]  // last byte of the ciphertext
    public void An_edited_value_reads_as_its_default_and_the_others_survive(int offset)
    {
        using var dir = new StoreDir();
        WriteProgress(dir);
        var values = ReadValues(dir);
        var sealedGold = Convert.FromBase64String(values["Gold"]!.GetValue<string>());
        // Flips the lowest bit. AES-GCM checks the whole value, so one changed bit in any of the
        // three parts makes it fail to open.
        sealedGold[offset < 0 ? sealedGold.Length + offset : offset] ^= 0x01;
        values["Gold"] = Convert.ToBase64String(sealedGold);
        WriteValues(dir, values);

        using var store = new SecurePreferences(dir.Path, dir.Log);

        Assert.Equal(0, store.GetInt("Gold"));
        // The entry is gone, not stored as zero; GetInt gives 0 only because that is its default.
        Assert.False(store.HasKey("Gold"));
        Assert.Equal(999_999, store.GetInt("BestScore"));
        Assert.True(store.GetBool("AdsDisabled"));
        Assert.Equal("Zanzibar the Grill Master", store.GetString("SelectedHero"));
        Assert.Single(dir.Warnings, w => w.Contains("'Gold'"));
    }

    [Fact]
    public void A_flipped_byte_anywhere_in_the_file_never_gives_a_wrong_value()
    {
        using var dir = new StoreDir();
        WriteProgress(dir);
        var path = dir.File(SecurePreferences.FileName);
        var good = File.ReadAllBytes(path);
        File.Delete(path + ".bak"); // so every damage is judged on this file alone
        var expected = new Dictionary<string, object>
        {
            ["AdsDisabled"] = true, ["BestScore"] = 999_999, ["Gold"] = 100, ["SelectedHero"] = "Zanzibar the Grill Master",
        };

        // Tries every seventh byte, with one bit flipped each time. The flip turns the G of "Gold"
        // into C, for example, and the value must then not turn up under "Cold", since it was
        // sealed for "Gold".
        for (int i = 0; i < good.Length; i += 7)
        {
            var bad = (byte[])good.Clone();
            bad[i] ^= 0x04;
            File.WriteAllBytes(path, bad);

            using var store = new SecurePreferences(dir.Path, dir.Log);

            // Values may be missing after damage, even all of them. What is checked is that each
            // one still present has a known key and its original value.
            foreach (var (key, value) in store.Snapshot())
            {
                Assert.True(expected.TryGetValue(key, out var original), $"byte {i}: unexpected key '{key}'");
                Assert.Equal(original, value);
            }
            // Clears the copies set aside in this pass, so they do not pile up over the many
            // openings.
            foreach (var aside in Directory.GetFiles(dir.Path, SecurePreferences.FileName + ".2*")) File.Delete(aside);
        }
    }

    [Fact]
    public void A_value_copied_to_another_key_is_rejected()
    {
        using var dir = new StoreDir();
        WriteProgress(dir);
        var values = ReadValues(dir);
        // Both copied texts are intact and sealed with the right key; only the name they were
        // sealed for is wrong. The originals must stay readable beside them.
        values["Gold"] = values["BestScore"]!.GetValue<string>();
        values["MuteMusic"] = values["AdsDisabled"]!.GetValue<string>();
        WriteValues(dir, values);

        using var store = new SecurePreferences(dir.Path, dir.Log);

        Assert.Equal(0, store.GetInt("Gold"));
        Assert.False(store.GetBool("MuteMusic"));
        Assert.Equal(999_999, store.GetInt("BestScore"));
        Assert.True(store.GetBool("AdsDisabled"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a file written before the store named its key: no value opens
    public void Data_sealed_under_another_installations_key_is_kept_aside_not_overwritten(bool withKeyId)
    {
        using var mine = new StoreDir();
        using var theirs = new StoreDir();
        WriteProgress(theirs);
        // Opening and closing once creates this installation's own key, so the foreign file meets
        // an existing key rather than a missing one.
        using (new SecurePreferences(mine.Path, mine.Log)) { }
        Assert.NotEqual(File.ReadAllBytes(mine.File(SecurePreferences.KeyFileName)), File.ReadAllBytes(theirs.File(SecurePreferences.KeyFileName)));
        var doc = JsonNode.Parse(File.ReadAllText(theirs.File(SecurePreferences.FileName)))!.AsObject();
        // With the id the store can compare keys directly. Without it, the only sign of a foreign
        // key is that no value opens.
        if (!withKeyId) doc.Remove("keyId");
        File.WriteAllText(mine.File(SecurePreferences.FileName), doc.ToJsonString());
        var foreign = File.ReadAllBytes(mine.File(SecurePreferences.FileName));

        using (var store = new SecurePreferences(mine.Path, mine.Log))
        {
            Assert.Empty(store.Snapshot());
            Assert.Single(mine.Warnings, w => w.Contains("another key") && w.Contains(".lost"));
            // Two commits would have pushed the foreign file out of both the main and the backup name.
            store.SetInt("Gold", 1);
            store.EndOfFrame();
            store.SetInt("Gold", 2);
            store.EndOfFrame();
        }

        // Exactly one copy, with the same bytes as before the opening: the file was moved as it
        // was, not rewritten, and the later commits did not touch it.
        var kept = Assert.Single(Directory.GetFiles(mine.Path, SecurePreferences.FileName + ".*.lost"));
        Assert.Equal(foreign, File.ReadAllBytes(kept));
        // The right key opens the kept file as it was.
        File.Copy(kept, theirs.File(SecurePreferences.FileName), overwrite: true);
        using var restored = new SecurePreferences(theirs.Path, theirs.Log);
        Assert.Equal(100, restored.GetInt("Gold"));
    }

    [Fact]
    public void Values_sealed_for_the_game_open_as_they_always_did()
    {
        // A value sealed by hand with the documented layout: changing the game's name or the seal would strand every save.
        using var dir = new StoreDir();
        // The key is simply the bytes 1 to 32, so the sealed value can be built here without the
        // store's own code.
        var key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        // The key file is the four bytes "TTK1", the 32 key bytes and the first four bytes of
        // their SHA-256, 40 bytes in all.
        File.WriteAllBytes(dir.File(SecurePreferences.KeyFileName),
            [.. "TTK1"u8, .. key, .. System.Security.Cryptography.SHA256.HashData(key).AsSpan(0, 4)]);
        // A leading 1, then 42 as a four-byte integer with the lowest byte first.
        byte[] plain = [1, 42, 0, 0, 0];
        var nonce = new byte[12];
        var tag = new byte[16];
        var cipher = new byte[plain.Length];
        // The last argument is associated data: it is not stored, but opening must supply the same
        // text or the check fails. It holds the game's name and the value's name, so a change to
        // this string makes existing values unreadable.
        using (var aes = new System.Security.Cryptography.AesGcm(key, 16))
            aes.Encrypt(nonce, plain, cipher, tag, "TrayToss secure value\nGold"u8.ToArray());
        File.WriteAllText(dir.File(SecurePreferences.FileName),
            "{\"version\":1,\"values\":{\"Gold\":\"" + Convert.ToBase64String([.. nonce, .. tag, .. cipher]) + "\"}}");

        using (var store = new SecurePreferences(dir.Path, dir.Log))
            Assert.Equal(42, store.GetInt("Gold"));
        // Same files and same key, but another game name gives other associated data, so the value
        // does not open and reads as 0.
        using var otherGame = new SecurePreferences(dir.Path, dir.Log, gameName: "OtherGame");
        Assert.Equal(0, otherGame.GetInt("Gold"));
    }

    /// <summary>
    /// Three files, each replaced by a pipe or a directory, give six cases.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { SecurePreferences.KeyFileName, SecurePreferences.FileName, PlainPreferences.FileName })
            foreach (var kind in new[] { "a pipe", "a directory" })
                data.Add(file, kind);
        return data;
    }

    [Theory, MemberData(nameof(UnreadableFiles))]
    public void A_file_that_cannot_be_read_stops_the_start_and_changes_nothing(string file, string kind)
    {
        // The pipe is made with mkfifo, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new StoreDir();
        WriteProgress(dir);
        using (var plain = new PlainPreferences(dir.Path, dir.Log)) plain.SetInt("Localization_Language", 10);
        File.Delete(dir.File(file));
        if (kind == "a pipe")
        {
            using var mkfifo = Process.Start("mkfifo", dir.File(file))!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else Directory.CreateDirectory(dir.File(file));
        var before = Directory.GetFileSystemEntries(dir.Path).Order().ToArray();
        // Not read when the key file is the one replaced: reading a pipe here would hang the test
        // itself, and a directory has no bytes to read.
        var key = file == SecurePreferences.KeyFileName ? null : File.ReadAllBytes(dir.File(SecurePreferences.KeyFileName));

        // A pipe opened for reading waits for a writer forever: the start must not.
        Exception? thrown = null;
        // Opens the store on its own thread, so that a hang fails the test after ten seconds. As a
        // background thread it cannot keep the process alive either. The exception is carried out
        // through thrown, which is read only after Join has returned true.
        var open = new Thread(() =>
        {
            try
            {
                if (file == PlainPreferences.FileName) new PlainPreferences(dir.Path, dir.Log).Dispose();
                else new SecurePreferences(dir.Path, dir.Log).Dispose();
            }
            catch (Exception x) { thrown = x; }
        }) { IsBackground = true };
        open.Start();
        Assert.True(open.Join(TimeSpan.FromSeconds(10)), "opening the store hangs");
        var e = Assert.IsType<DataDirectoryException>(thrown);

        Assert.Equal(DataDirectoryProblem.Unreadable, e.Problem);
        Assert.Contains(file, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Compares the names in the directory, so neither a copy set aside nor a temporary file
        // may be left behind by the failed start.
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path).Order().ToArray());
        if (key != null) Assert.Equal(key, File.ReadAllBytes(dir.File(SecurePreferences.KeyFileName)));
    }

    [Fact]
    public void Copies_set_aside_never_replace_an_earlier_one()
    {
        using var dir = new StoreDir();
        var keyPath = dir.File(SecurePreferences.KeyFileName);
        var damaged = new HashSet<string>();
        // Each round starts from a working store, which WriteProgress sets up again with a new
        // key, then spoils the key and the main file. The rounds run back to back, so the names of
        // the copies must differ even for openings close in time.
        for (int round = 0; round < 3; round++)
        {
            WriteProgress(dir);
            File.WriteAllText(dir.File(SecurePreferences.FileName), $"damage {round}");
            File.WriteAllText(keyPath, $"not a key {round}");
            using (new SecurePreferences(dir.Path, dir.Log)) { }
        }

        var lostKeys = Directory.GetFiles(dir.Path, SecurePreferences.KeyFileName + ".*.lost");
        Assert.Equal(3, lostKeys.Length);
        Assert.Equal(["not a key 0", "not a key 1", "not a key 2"], lostKeys.Select(File.ReadAllText).Order());
        // The backup is set aside too, as .bak with its own suffix. The 2 in the pattern leaves
        // those copies out, so only the three damaged main files are counted.
        Assert.Equal(["damage 0", "damage 1", "damage 2"],
            Directory.GetFiles(dir.Path, SecurePreferences.FileName + ".2*.lost").Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_key_that_cannot_be_saved_is_retried_without_flooding_the_log()
    {
        using var dir = new StoreDir();
        // A directory at the temporary path keeps the key from being written there. The inner one
        // makes it non-empty, so it cannot be removed by a plain delete either.
        var blocker = StoreFile.TempPathFor(dir.File(SecurePreferences.KeyFileName));
        Directory.CreateDirectory(Path.Combine(blocker, "inner"));
        using var store = new SecurePreferences(dir.Path, dir.Log);

        for (int frame = 0; frame < 100; frame++)
        {
            store.SetInt("Gold", frame);
            store.EndOfFrame();
        }
        // One hundred frames fail, but only the first failure is logged. The commit count stays 0,
        // because data sealed under an unsaved key could not be opened later.
        Assert.Single(dir.Lines, l => l.StartsWith("[error]"));
        Assert.Equal(0, store.CommitCount);

        Directory.Delete(blocker, recursive: true);
        // Disposal tries once more now that the way is clear, and writes the last value held in
        // memory, 99. The using declaration disposes the store a second time at the end.
        store.Dispose();
        Assert.Single(dir.Lines, l => l.Contains("saved again"));
        using var reopened = new SecurePreferences(dir.Path, dir.Log);
        Assert.Equal(99, reopened.GetInt("Gold"));
    }

    [Fact]
    public void The_key_and_the_data_are_readable_by_the_player_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new StoreDir();
        WriteProgress(dir);
        const UnixFileMode PlayerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        Assert.Equal(PlayerOnly, File.GetUnixFileMode(dir.File(SecurePreferences.KeyFileName)));
        Assert.Equal(PlayerOnly, File.GetUnixFileMode(dir.File(SecurePreferences.FileName)));

        // Lets the group and others read the key, then opens the store again: opening must narrow
        // the mode to the player, not only set it when the file is created.
        File.SetUnixFileMode(dir.File(SecurePreferences.KeyFileName), PlayerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var store = new SecurePreferences(dir.Path, dir.Log);
        Assert.Equal(PlayerOnly, File.GetUnixFileMode(dir.File(SecurePreferences.KeyFileName)));
        Assert.Equal(100, store.GetInt("Gold"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("one bit flipped")]
    public void A_lost_key_starts_a_fresh_store_and_keeps_the_old_files(string damage)
    {
        using var dir = new StoreDir();
        WriteProgress(dir);
        var keyPath = dir.File(SecurePreferences.KeyFileName);
        var oldKey = File.ReadAllBytes(keyPath);
        switch (damage)
        {
            case "missing": File.Delete(keyPath); break;
            case "garbage": File.WriteAllText(keyPath, "not a key"); break;
            // Index 10 lies within the key bytes, which start at 4 after "TTK1". The header still
            // looks right, so only the checksum at the end can show the damage.
            case "one bit flipped": var k = (byte[])oldKey.Clone(); k[10] ^= 0x80; File.WriteAllBytes(keyPath, k); break;
        }

        using (var store = new SecurePreferences(dir.Path, dir.Log))
        {
            Assert.Empty(store.Snapshot());
            Assert.Single(dir.Warnings, w => w.Contains(SecurePreferences.KeyFileName));
            store.SetInt("Gold", 7);
        }

        // Two copies, the main file and its backup, since this pattern matches both names; the
        // next line picks out the backup alone.
        Assert.Equal(2, Directory.GetFiles(dir.Path, SecurePreferences.FileName + ".*.lost").Length);
        Assert.Single(Directory.GetFiles(dir.Path, SecurePreferences.FileName + ".bak.*.lost"));
        // A missing key leaves no key file to set aside, so that case has no such copy.
        if (damage != "missing") Assert.Single(Directory.GetFiles(dir.Path, SecurePreferences.KeyFileName + ".*.lost"));
        Assert.NotEqual(oldKey, File.ReadAllBytes(keyPath));
        using var again = new SecurePreferences(dir.Path, dir.Log);
        Assert.Equal(7, again.GetInt("Gold"));
    }

    [Fact]
    public void Text_that_is_not_valid_unicode_is_stored_as_replacement_characters()
    {
        using var dir = new StoreDir();
        using (var store = new SecurePreferences(dir.Path, dir.Log))
        {
            store.SetString("LettersController_Word", "ab\uD800c");
            // Checked before anything is reloaded: the replacement happens on setting, so a
            // running game sees the same text as the next one.
            Assert.Equal("ab\uFFFDc", store.GetString("LettersController_Word"));
        }
        using (var plain = new PlainPreferences(dir.Path, dir.Log))
        {
            plain.SetString("_vantro_config_backup", "\uDC00x");
            plain.Save();
            // Bad text must not make the save fail: the one commit shows that the file was
            // written.
            Assert.Equal(1, plain.CommitCount);
        }

        using var secureAgain = new SecurePreferences(dir.Path, dir.Log);
        using var plainAgain = new PlainPreferences(dir.Path, dir.Log);
        Assert.Equal("ab\uFFFDc", secureAgain.GetString("LettersController_Word"));
        Assert.Equal("\uFFFDx", plainAgain.GetString("_vantro_config_backup"));
    }
}
