/*
 * Damages store files on disk between two openings of a store and checks what the next opening
 * finds. WriteTwoGenerations leaves Gold = 2 in the main file and Gold = 1 in the backup, so the
 * value read back tells which file was used. Damage then spoils one file in a named way, after the
 * writing store has been disposed. AnyStore lets the same tests run on the plain and the secure
 * kind, while StoreDir supplies the folder and the captured warnings.
 */
using System.Text;

namespace TrayToss.Engine.Tests.Preferences;

/// <summary>A damaged store file never stops the game: the backup copy is used, or the store starts empty.</summary>
public class DamagedFileTests
{
    /// <summary>
    /// Crosses two store kinds with five damages, which gives ten cases.
    /// </summary>
    public static TheoryData<StoreKind, string> Damages()
    {
        var data = new TheoryData<StoreKind, string>();
        foreach (var kind in new[] { StoreKind.Plain, StoreKind.Secure })
            foreach (var damage in new[] { "garbage", "truncated", "empty", "not a store", "other version" })
                data.Add(kind, damage);
        return data;
    }

    private static void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(path, [0xFF, 0x00, 0x7B, 0x22, 0xC3, 0x28, 0x13]); break;
            // Keeps the first half, rounded down: 101 bytes become 50.
            case "truncated": var bytes = File.ReadAllBytes(path); File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // Valid JSON, but an array where the store has an object, so a successful parse alone
            // must not be enough.
            case "not a store": File.WriteAllText(path, "[1, 2, 3]"); break;
            // Matches the exact spacing the store writes. If that changed, nothing would be
            // replaced and the main file would stay good, so the fallback test would read 2
            // instead of 1.
            case "other version": File.WriteAllText(path, File.ReadAllText(path).Replace("\"version\": 1", "\"version\": 99")); break;
        }
    }

    /// <summary>Two commits, so the main file holds Gold = 2 and the backup copy Gold = 1.</summary>
    private static void WriteTwoGenerations(StoreKind kind, StoreDir dir)
    {
        using var store = AnyStore.Open(kind, dir);
        store.SetInt("Gold", 1);
        store.SetString("SelectedHero", "chef");
        // The hero is set before this first commit and so is in both generations; only Gold tells
        // them apart.
        store.EndOfFrame();
        store.SetInt("Gold", 2);
        store.EndOfFrame();
    }

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_main_file_falls_back_to_the_backup_copy(StoreKind kind, string damage)
    {
        using var dir = new StoreDir();
        WriteTwoGenerations(kind, dir);
        var main = dir.File(AnyStore.FileName(kind));
        Damage(main, damage);

        using (var store = AnyStore.Open(kind, dir))
        {
            Assert.Equal(1, store.GetInt("Gold"));
            Assert.Equal("chef", store.GetString("SelectedHero"));
            Assert.Single(dir.Warnings, w => w.Contains(AnyStore.FileName(kind)) && w.Contains("backup"));
            // The next commit must not push the damaged file over the good backup.
            store.SetInt("Gold", 3);
            store.EndOfFrame();
        }
        // Spoils the main file again, now holding Gold = 3, to expose the backup. It must still
        // give 1; had the commit copied the damaged file there, nothing good would be left.
        Damage(main, damage);

        using var again = AnyStore.Open(kind, dir);
        Assert.Equal(1, again.GetInt("Gold"));
    }

    [Theory, MemberData(nameof(StoreBehaviourTests.Kinds), MemberType = typeof(StoreBehaviourTests))]
    public void A_missing_main_file_falls_back_to_the_backup_copy(StoreKind kind)
    {
        using var dir = new StoreDir();
        WriteTwoGenerations(kind, dir);
        File.Delete(dir.File(AnyStore.FileName(kind)));

        using var store = AnyStore.Open(kind, dir);

        Assert.Equal(1, store.GetInt("Gold"));
        Assert.Single(dir.Warnings, w => w.Contains("missing"));
    }

    [Theory, MemberData(nameof(Damages))]
    public void Garbage_in_both_files_starts_empty(StoreKind kind, string damage)
    {
        using var dir = new StoreDir();
        WriteTwoGenerations(kind, dir);
        var main = dir.File(AnyStore.FileName(kind));
        Damage(main, damage);
        Damage(main + ".bak", damage);

        using (var store = AnyStore.Open(kind, dir))
        {
            Assert.Empty(store.Snapshot());
            Assert.Contains(dir.Warnings, w => w.Contains("starting empty"));
            // No frame ends after this, so it is disposing the store that writes the 5 read below.
            store.SetInt("Gold", 5);
        }

        using var again = AnyStore.Open(kind, dir);
        Assert.Equal(5, again.GetInt("Gold"));
    }

    /// <summary>
    /// Four of the six values go, with one warning each: 3000000000 is above the int limit of
    /// 2147483647, 1.5 is not whole, and a list and a null are neither number nor text. The good
    /// values beside them stay.
    /// </summary>
    [Fact]
    public void Unusable_values_in_a_plain_file_are_dropped_one_by_one()
    {
        using var dir = new StoreDir();
        File.WriteAllText(dir.File(PlainPreferences.FileName), """
            {"version": 1, "values": {"notif": 1, "big": 3000000000, "half": 1.5, "list": [1], "none": null, "text": "ok"}}
            """, Encoding.UTF8);

        using var store = new PlainPreferences(dir.Path, dir.Log);

        Assert.Equal(new Dictionary<string, object> { ["notif"] = 1, ["text"] = "ok" }, store.Snapshot());
        Assert.Equal(4, dir.Warnings.Count());
    }
}
