using System.Text.Json.Nodes;

namespace TrayToss.Engine.Tests.Preferences;

/// <summary>The secure store hides its values, notices edits, and keeps its key to the player.</summary>
public class SecureStoreTests
{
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

    private static void WriteValues(StoreDir dir, JsonObject values)
    {
        var doc = JsonNode.Parse(File.ReadAllText(dir.File(SecurePreferences.FileName)))!;
        doc["values"] = JsonNode.Parse(values.ToJsonString());
        File.WriteAllText(dir.File(SecurePreferences.FileName), doc.ToJsonString());
    }

    [Fact]
    public void TheFileDoesNotShowTheValues()
    {
        using var dir = new StoreDir();
        WriteProgress(dir);

        var text = File.ReadAllText(dir.File(SecurePreferences.FileName));

        Assert.DoesNotContain("Zanzibar", text);
        Assert.DoesNotContain("999999", text);
        Assert.DoesNotContain("true", text);
    }

    [Theory]
    [InlineData(0)]   // nonce
    [InlineData(12)]  // tag
    [InlineData(-1)]  // last byte of the ciphertext
    public void AnEditedValueReadsAsItsDefaultAndTheOthersSurvive(int offset)
    {
        using var dir = new StoreDir();
        WriteProgress(dir);
        var values = ReadValues(dir);
        var sealedGold = Convert.FromBase64String(values["Gold"]!.GetValue<string>());
        sealedGold[offset < 0 ? sealedGold.Length + offset : offset] ^= 0x01;
        values["Gold"] = Convert.ToBase64String(sealedGold);
        WriteValues(dir, values);

        using var store = new SecurePreferences(dir.Path, dir.Log);

        Assert.Equal(0, store.GetInt("Gold"));
        Assert.False(store.HasKey("Gold"));
        Assert.Equal(999_999, store.GetInt("BestScore"));
        Assert.True(store.GetBool("AdsDisabled"));
        Assert.Equal("Zanzibar the Grill Master", store.GetString("SelectedHero"));
        Assert.Single(dir.Warnings, w => w.Contains("'Gold'"));
    }

    [Fact]
    public void AFlippedByteAnywhereInTheFileNeverGivesAWrongValue()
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

        for (int i = 0; i < good.Length; i += 7)
        {
            var bad = (byte[])good.Clone();
            bad[i] ^= 0x04;
            File.WriteAllBytes(path, bad);

            using var store = new SecurePreferences(dir.Path, dir.Log);

            foreach (var (key, value) in store.Snapshot())
            {
                Assert.True(expected.TryGetValue(key, out var original), $"byte {i}: unexpected key '{key}'");
                Assert.Equal(original, value);
            }
            File.Delete(path + ".damaged");
        }
    }

    [Fact]
    public void AValueCopiedToAnotherKeyIsRejected()
    {
        using var dir = new StoreDir();
        WriteProgress(dir);
        var values = ReadValues(dir);
        values["Gold"] = values["BestScore"]!.GetValue<string>();
        values["MuteMusic"] = values["AdsDisabled"]!.GetValue<string>();
        WriteValues(dir, values);

        using var store = new SecurePreferences(dir.Path, dir.Log);

        Assert.Equal(0, store.GetInt("Gold"));
        Assert.False(store.GetBool("MuteMusic"));
        Assert.Equal(999_999, store.GetInt("BestScore"));
        Assert.True(store.GetBool("AdsDisabled"));
    }

    [Fact]
    public void EachInstallationHasItsOwnKey()
    {
        using var mine = new StoreDir();
        using var theirs = new StoreDir();
        WriteProgress(theirs);
        using (new SecurePreferences(mine.Path, mine.Log)) { }
        Assert.NotEqual(File.ReadAllBytes(mine.File(SecurePreferences.KeyFileName)), File.ReadAllBytes(theirs.File(SecurePreferences.KeyFileName)));

        File.Copy(theirs.File(SecurePreferences.FileName), mine.File(SecurePreferences.FileName), overwrite: true);
        using var store = new SecurePreferences(mine.Path, mine.Log);

        Assert.Empty(store.Snapshot());
        Assert.Equal(4, mine.Warnings.Count());
    }

    [Fact]
    public void TheKeyAndTheDataAreReadableByThePlayerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new StoreDir();
        WriteProgress(dir);
        const UnixFileMode PlayerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        Assert.Equal(PlayerOnly, File.GetUnixFileMode(dir.File(SecurePreferences.KeyFileName)));
        Assert.Equal(PlayerOnly, File.GetUnixFileMode(dir.File(SecurePreferences.FileName)));

        File.SetUnixFileMode(dir.File(SecurePreferences.KeyFileName), PlayerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var store = new SecurePreferences(dir.Path, dir.Log);
        Assert.Equal(PlayerOnly, File.GetUnixFileMode(dir.File(SecurePreferences.KeyFileName)));
        Assert.Equal(100, store.GetInt("Gold"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("one bit flipped")]
    public void ALostKeyStartsAFreshStoreAndKeepsTheOldFiles(string damage)
    {
        using var dir = new StoreDir();
        WriteProgress(dir);
        var keyPath = dir.File(SecurePreferences.KeyFileName);
        var oldKey = File.ReadAllBytes(keyPath);
        switch (damage)
        {
            case "missing": File.Delete(keyPath); break;
            case "garbage": File.WriteAllText(keyPath, "not a key"); break;
            case "one bit flipped": var k = (byte[])oldKey.Clone(); k[10] ^= 0x80; File.WriteAllBytes(keyPath, k); break;
        }

        using (var store = new SecurePreferences(dir.Path, dir.Log))
        {
            Assert.Empty(store.Snapshot());
            Assert.Single(dir.Warnings, w => w.Contains(SecurePreferences.KeyFileName));
            store.SetInt("Gold", 7);
        }

        Assert.Equal(2, Directory.GetFiles(dir.Path, SecurePreferences.FileName + ".*.lost").Length);
        Assert.Single(Directory.GetFiles(dir.Path, SecurePreferences.FileName + ".bak.*.lost"));
        if (damage != "missing") Assert.Single(Directory.GetFiles(dir.Path, SecurePreferences.KeyFileName + ".*.lost"));
        Assert.NotEqual(oldKey, File.ReadAllBytes(keyPath));
        using var again = new SecurePreferences(dir.Path, dir.Log);
        Assert.Equal(7, again.GetInt("Gold"));
    }

    [Fact]
    public void TextThatIsNotValidUnicodeIsStoredAsReplacementCharacters()
    {
        using var dir = new StoreDir();
        using (var store = new SecurePreferences(dir.Path, dir.Log))
        {
            store.SetString("LettersController_Word", "ab\uD800c");
            Assert.Equal("ab\uFFFDc", store.GetString("LettersController_Word"));
        }
        using (var plain = new PlainPreferences(dir.Path, dir.Log))
        {
            plain.SetString("_vantro_config_backup", "\uDC00x");
            plain.Save();
            Assert.Equal(1, plain.CommitCount);
        }

        using var secureAgain = new SecurePreferences(dir.Path, dir.Log);
        using var plainAgain = new PlainPreferences(dir.Path, dir.Log);
        Assert.Equal("ab\uFFFDc", secureAgain.GetString("LettersController_Word"));
        Assert.Equal("\uFFFDx", plainAgain.GetString("_vantro_config_backup"));
    }
}
