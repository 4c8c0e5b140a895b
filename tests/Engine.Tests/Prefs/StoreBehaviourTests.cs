/*
 * Runs the plain and the secure preference store against real files in a temporary directory,
 * mostly through AnyStore so that one test body covers both kinds. The usual path is to write
 * values, end a frame or dispose to commit them, then open a second store on the same directory
 * and read them back. CommitCount and the captured log lines show when the disk was written and
 * what was reported. The later tests go through Runtime and the static Prefs and SecurePrefs,
 * count allocated bytes, and block the disk with a directory to see values kept and commits
 * retried.
 */
namespace TrayToss.Engine.Tests.Preferences;

/// <summary>What both stores promise: defaults, exact keys, typed values that survive a restart, commits per frame.</summary>
public class StoreBehaviourTests
{
    public static TheoryData<StoreKind> Kinds => new() { StoreKind.Plain, StoreKind.Secure };

    [Theory, MemberData(nameof(Kinds))]
    public void A_fresh_store_reads_defaults(StoreKind kind)
    {
        using var dir = new StoreDir();
        using var store = AnyStore.Open(kind, dir);

        Assert.Equal(0, store.GetInt("Gold"));
        Assert.Equal("", store.GetString("SelectedHero"));
        Assert.False(store.HasKey("Gold"));
        Assert.Empty(store.Snapshot());
        // Starting without a store file is normal, so neither that nor reading missing keys may
        // log a warning.
        Assert.Empty(dir.Warnings);
    }

    [Fact]
    public void Defaults_of_the_typed_operations()
    {
        using var dir = new StoreDir();
        using var plain = new PlainPreferences(dir.Path, dir.Log);
        using var secure = new SecurePreferences(dir.Path, dir.Log);

        // The caller's default of 7 applies only while the key is missing; once 0 is stored, 0
        // comes back even though it is also the type's own default.
        Assert.Equal(7, plain.GetInt("Localization_Language", 7));
        plain.SetInt("Localization_Language", 0);
        Assert.Equal(0, plain.GetInt("Localization_Language", 7));
        Assert.False(secure.GetBool("AdsDisabled"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_are_exact_and_case_sensitive(StoreKind kind)
    {
        using var dir = new StoreDir();
        using var store = AnyStore.Open(kind, dir);

        store.SetInt("Unlocked_chef", 1);

        // Each near miss differs from the stored key by casing, by a trailing space or by being
        // only its prefix. A lookup that trimmed, folded case or matched prefixes would return 1.
        Assert.Equal(0, store.GetInt("unlocked_chef"));
        Assert.Equal(0, store.GetInt("Unlocked_chef "));
        Assert.Equal(0, store.GetInt("Unlocked_"));
        Assert.False(store.HasKey("Unlocked_Chef"));
        Assert.Equal(1, store.GetInt("Unlocked_chef"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Values_and_their_types_survive_a_restart(StoreKind kind)
    {
        using var dir = new StoreDir();
        // These entries are what a file format loses most easily: both int limits, an empty
        // string, text outside ASCII, characters that JSON or markup would escape, and a key with
        // a space in it.
        var written = new Dictionary<string, object>
        {
            ["zero"] = 0,
            ["negative"] = -1,
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["empty"] = "",
            ["digits"] = "5",
            ["unicode"] = "ñandú 🍕 日本",
            ["json"] = "{\"a\":[1,2]}\n\t<b>&'",
            ["UpgradeLevelPizza Palace"] = 3,
        };
        using (var store = AnyStore.Open(kind, dir))
        {
            // The runtime type of the boxed value picks the setter, so "5" goes in as a string and
            // 3 as an int.
            foreach (var (key, value) in written)
                if (value is int i) store.SetInt(key, i); else store.SetString(key, (string)value);
            store.EndOfFrame();
        }

        using var reopened = AnyStore.Open(kind, dir);

        // The expected side is a sorted sequence, not a dictionary, so Snapshot has to yield its
        // pairs in ordinal key order as well as with the right values and types.
        Assert.Equal(written.OrderBy(p => p.Key, StringComparer.Ordinal), reopened.Snapshot());
        Assert.Equal(0, reopened.GetInt("digits")); // a string that looks like a number stays a string
        // Only the mismatched read just above may have warned; a line about another key would mean
        // that loading complained about good data.
        Assert.DoesNotContain(dir.Warnings, w => !w.Contains("'digits'"));
    }

    [Fact]
    public void Secure_bools_survive_a_restart()
    {
        using var dir = new StoreDir();
        // No frame ends inside this block, so the Dispose at its closing brace is what writes the
        // three values.
        using (var store = new SecurePreferences(dir.Path, dir.Log))
        {
            store.SetBool("AdsDisabled", true);
            store.SetBool("MuteMusic", false);
            store.SetInt("Gold", 1);
        }

        using var reopened = new SecurePreferences(dir.Path, dir.Log);

        Assert.True(reopened.GetBool("AdsDisabled"));
        Assert.False(reopened.GetBool("MuteMusic"));
        // A stored false reads the same as a missing bool, so it takes HasKey and the snapshot to
        // show that it was kept.
        Assert.True(reopened.HasKey("MuteMusic"));
        Assert.False(reopened.GetBool("Gold")); // an int is not a bool
        Assert.Equal(new Dictionary<string, object> { ["AdsDisabled"] = true, ["Gold"] = 1, ["MuteMusic"] = false }, reopened.Snapshot());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Reading_as_another_type_gives_the_default_and_warns_once_per_key(StoreKind kind)
    {
        using var dir = new StoreDir();
        using var store = AnyStore.Open(kind, dir);
        store.SetString("Level", "ten");
        store.SetInt("Name", 4);

        // The loop makes 200 mismatched reads over two keys, yet exactly two warnings are expected
        // below, so the store has to remember which keys it has already reported.
        for (int frame = 0; frame < 100; frame++)
        {
            Assert.Equal(0, store.GetInt("Level"));
            Assert.Equal("", store.GetString("Name"));
        }

        Assert.True(store.HasKey("Level"));
        Assert.Equal(2, dir.Warnings.Count());
        Assert.Single(dir.Warnings, w => w.Contains("'Level'") && w.Contains("a string"));
        store.SetInt("Level", 10); // a write of another type replaces the value
        Assert.Equal(10, store.GetInt("Level"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Delete_all_leaves_nothing_after_a_restart(StoreKind kind)
    {
        using var dir = new StoreDir();
        using (var store = AnyStore.Open(kind, dir))
        {
            store.SetInt("Gold", 10);
            store.SetString("_vantro_config_backup", "{}");
            // Commits both values first, so that the deletion has to reach a file that already
            // holds them; without this frame the test would only cover clearing memory.
            store.EndOfFrame();
            store.DeleteAll();
            Assert.False(store.HasKey("Gold"));
            store.EndOfFrame();
        }

        using var reopened = AnyStore.Open(kind, dir);

        Assert.Empty(reopened.Snapshot());
        Assert.Equal(0, reopened.GetInt("Gold"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_thousand_writes_in_one_frame_are_one_commit(StoreKind kind)
    {
        using var dir = new StoreDir();
        using var store = AnyStore.Open(kind, dir);

        // Only 50 distinct keys are written, 20 times each. Key n ends at 950 + n, so
        // MoneyToClaim_0 holds 950.
        for (int i = 0; i < 1000; i++) store.SetInt("MoneyToClaim_" + (i % 50), i);
        Assert.Equal(0, store.CommitCount); // nothing reaches the disk before the frame ends
        store.EndOfFrame();
        Assert.Equal(1, store.CommitCount);

        store.EndOfFrame();
        // Here i % 50 runs from 0 to 49 and each key gets the 950 + n it already holds, so a write
        // has to be compared with the stored value before it counts as a change.
        for (int i = 950; i < 1000; i++) store.SetInt("MoneyToClaim_" + (i % 50), i); // the same values again
        store.EndOfFrame();
        Assert.Equal(1, store.CommitCount);

        // 950 becomes -5: one real change among 50 keys is enough for a second commit.
        store.SetInt("MoneyToClaim_0", -5);
        store.EndOfFrame();
        Assert.Equal(2, store.CommitCount);
    }

    [Fact]
    public void Save_and_dispose_commit_at_once()
    {
        using var dir = new StoreDir();
        // Held without a using because the test disposes it by hand and then still reads
        // CommitCount.
        var plain = new PlainPreferences(dir.Path, dir.Log);
        plain.SetInt("notif", 1);
        plain.Save();
        Assert.Equal(1, plain.CommitCount);
        plain.Save(); // nothing changed
        Assert.Equal(1, plain.CommitCount);
        plain.SetInt("Android_authenSkipKey", 2);
        plain.Dispose();
        Assert.Equal(2, plain.CommitCount);

        // Opened on the same directory as the plain store, so the two must keep to separate files.
        var secure = new SecurePreferences(dir.Path, dir.Log);
        secure.SetInt("Gold", 3);
        secure.Dispose();

        using var plainAgain = new PlainPreferences(dir.Path, dir.Log);
        using var secureAgain = new SecurePreferences(dir.Path, dir.Log);
        Assert.Equal(2, plainAgain.GetInt("Android_authenSkipKey"));
        Assert.Equal(3, secureAgain.GetInt("Gold"));
    }

    [Fact]
    public void The_runtime_commits_both_stores_at_the_end_of_the_frame()
    {
        using var dir = new StoreDir();
        // The block disposes the first runtime before another opens the same directory and serves
        // the static Prefs and SecurePrefs.
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null }))
        {
            Prefs.SetString("FileTimestamp_promo", "638000000000000000");
            SecurePrefs.SetBool("PlayTutorialDone", true);
            SecurePrefs.SetString("SelectedHero", "chef");
            // One Step is one frame: the writes made through the static classes become one commit
            // in each store, the two secure ones together.
            rt.Step(1f / 60);
            Assert.Equal(1, rt.PlainPrefs.CommitCount);
            Assert.Equal(1, rt.SecurePrefs.CommitCount);
            rt.Step(1f / 60);
            Assert.Equal(1, rt.SecurePrefs.CommitCount);
        }

        using var again = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null });
        Assert.Equal("638000000000000000", Prefs.GetString("FileTimestamp_promo"));
        Assert.True(SecurePrefs.GetBool("PlayTutorialDone"));
        Assert.Equal("chef", SecurePrefs.GetString("SelectedHero"));
        Assert.True(SecurePrefs.HasKey("SelectedHero"));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        using var dir = new StoreDir();
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null });
        var plain = rt.PlainPrefs;
        var secure = rt.SecurePrefs;
        plain.SetInt("Localization_Language", 10);
        plain.SetString("_vantro_config_backup", "{}");
        secure.SetInt("State_Pizza", 2);
        secure.SetBool("Unlocked_Pizza", true);
        secure.SetString("VisibleRestaurant", "Pizza");
        secure.GetBool("State_Pizza"); // the one warning for the mismatch below is allowed to allocate

        long sum = 0;
        // The counter covers this thread alone, so work on other threads cannot disturb it. The
        // assertions stay outside the measured span because they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            sum += plain.GetInt("Localization_Language") + plain.GetInt("missing", 1) + plain.GetString("_vantro_config_backup").Length;
            sum += secure.GetInt("State_Pizza") + (secure.GetBool("Unlocked_Pizza") ? 1 : 0) + secure.GetString("VisibleRestaurant").Length;
            sum += secure.GetBool("State_Pizza") ? 1 : 0;
            sum += SecurePrefs.GetInt("State_Pizza") + Prefs.GetInt("missing");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each pass adds 13 from the plain store, 8 from the secure one, 0 from the mismatched
        // bool and 2 through the static classes: 23, or 230,000 in all. The sum proves that the
        // measured reads returned the stored values.
        Assert.Equal(10_000L * (10 + 1 + 2 + 2 + 1 + 5 + 0 + 2 + 0), sum);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_disk_that_refuses_writes_keeps_the_values_and_retries(StoreKind kind)
    {
        using var dir = new StoreDir();
        using var store = AnyStore.Open(kind, dir);
        // A directory where the temporary file goes makes every commit fail, even for root.
        var blocker = StoreFile.TempPathFor(dir.File(AnyStore.FileName(kind)));
        // The inner directory makes the blocker non-empty, so a file delete or a non-recursive
        // directory delete cannot clear the way.
        Directory.CreateDirectory(Path.Combine(blocker, "inner"));

        store.SetInt("Gold", 42);
        for (int frame = 0; frame < 5; frame++) store.EndOfFrame();

        Assert.Equal(0, store.CommitCount);
        Assert.Equal(42, store.GetInt("Gold"));
        Assert.Single(dir.Lines, l => l.StartsWith("[error]"));

        Directory.Delete(blocker, recursive: true);
        store.Dispose(); // an urgent commit does not wait for the retry delay
        // CommitCount is read after Dispose, and the using declaration disposes the store again
        // when the test ends, so a disposed store has to stand both.
        Assert.Equal(1, store.CommitCount);
        using var reopened = AnyStore.Open(kind, dir);
        Assert.Equal(42, reopened.GetInt("Gold"));
    }

    /// <summary>
    /// The secure store also has a key file, which can fail on its own, so it gets a case the plain
    /// store lacks.
    /// </summary>
    public static TheoryData<StoreKind, string> Blockers() => new()
    {
        { StoreKind.Plain, "store" }, { StoreKind.Secure, "store" }, { StoreKind.Secure, "key" },
    };

    [Theory, MemberData(nameof(Blockers))]
    public void A_quit_at_any_frame_of_a_failing_disk_keeps_what_the_disk_took(StoreKind kind, string blocked)
    {
        const int Frames = 6;
        // Tries 7 × 6 = 42 pairs. When heal equals Frames the disk never recovers, because frame
        // stops at 5 at the latest.
        for (int heal = 0; heal <= Frames; heal++)
            for (int quit = 0; quit < Frames; quit++)
            {
                using var dir = new StoreDir();
                var target = blocked == "key" ? SecurePreferences.KeyFileName : AnyStore.FileName(kind);
                var blocker = StoreFile.TempPathFor(dir.File(target));
                Directory.CreateDirectory(Path.Combine(blocker, "inner"));
                using (var store = AnyStore.Open(kind, dir))
                {
                    for (int frame = 0; frame <= quit; frame++)
                    {
                        // The blocker goes before this frame's write and commit. With heal 2 and
                        // quit 4, the disk is blocked in frames 0 and 1 and usable from frame 2
                        // on.
                        if (frame == heal) Directory.Delete(blocker, recursive: true);
                        store.SetInt("Gold", 100 + frame);
                        store.EndOfFrame();
                    }
                } // the quit: an urgent commit
                bool healed = heal <= quit;
                // The key is first saved when the store opens; the store file at the first commit.
                bool failedOnce = blocked == "key" || heal > 0;
                // One error is expected however many frames failed, so a broken disk does not fill
                // the log.
                Assert.Equal(failedOnce ? 1 : 0, dir.Lines.Count(l => l.StartsWith("[error]")));
                Assert.Equal(failedOnce && healed ? 1 : 0, dir.Lines.Count(l => l.Contains("again")));

                // Done after the log checks but before reopening, since a secure store without a
                // key file saves one as it opens.
                if (!healed) Directory.Delete(blocker, recursive: true);
                using var reopened = AnyStore.Open(kind, dir);
                // Heal 2 with quit 4 must give 104, the last frame's value, even if a retry delay
                // held back earlier commits. Heal 3 with quit 2 gives 0, as nothing reached the
                // disk.
                Assert.Equal(healed ? 100 + quit : 0, reopened.GetInt("Gold"));
            }
    }
}
