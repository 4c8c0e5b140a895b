/*
 * Checks that the shipped localization tables agree with each other and with the fonts and flags
 * they name. The constructor loads them for each test and pairs each file's language code with the
 * table at the same position; the tests then walk those pairs, with English as the reference for
 * keys. Font coverage is read from the font file's own character map by a small parser at the end,
 * so a missing glyph is found without drawing anything.
 */
using System.Buffers.Binary;
using System.Globalization;
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;

namespace TrayToss.Game.Tests.Localization;

/// <summary>The tables the game ships, loaded from the build's resources.</summary>
public class ShippedTablesTests : RuntimeTest
{
    private const string FormatKey = "lvl x to unlock";

    /// <summary>
    /// Kept by hand: a key the game starts to use has to be added here, since a missing one does
    /// not throw at run time but shows up in braces.
    /// </summary>
    private static readonly string[] KeysTheGameAsksFor =
    {
        "exp", "claim", "max", "new!", "lvl", FormatKey, "open", "locked", "claim money", "buy restaurant", "best",
        "play", "settings", "music", "sound", "language", "restart progress", "restart progress?", "yes", "no",
        "quit game?", "quit", "cancel", "loading", "paused", "resume", "home", "ok", "back", "score", "gold", "level",
        "tap to start", "tutorial play", "game over", "continue?", "retry", "watch video", "no thanks", "new best!",
    };

    private static readonly string[] Codes = { "en", "de", "fr", "es", "it", "pt", "ru" };

    private readonly List<(string Code, LocalizationData Table)> _tables = new();

    public ShippedTablesTests()
    {
        // Every environment variable reads as unset, so the machine's language plays no part.
        LocalizationSystem.Initialize(_ => null, fontResolver: null);
        // Pairing is by index, so this order must match the load order. Sorting happens on the
        // full name, before the prefix is cut: "00-en" sorts ahead of "de" and only then becomes
        // "en".
        var files = Directory.GetFiles(Path.Combine(Rt.Resources.Root, LocalizationSystem.LocalizationFolder), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)
            .Select(n => n!.Contains('-') ? n[(n.IndexOf('-') + 1)..] : n) // "00-en": a prefix puts English first
            .ToArray();
        // A skipped table would shift the later ones against their codes, so the counts are
        // compared before pairing.
        Assert.Equal(files.Length, LocalizationSystem.LocalizationsData.Count);
        for (int i = 0; i < files.Length; i++) _tables.Add((files[i]!, LocalizationSystem.LocalizationsData[i]));
    }

    private LocalizationData English => _tables.Single(t => t.Code == "en").Table;

    [Fact]
    public void Each_language_has_one_table_named_by_its_code()
    {
        foreach (var (code, table) in _tables) Assert.Equal(DeviceLanguage.FromLocale(code), table.Language);
        // Assert.Subset takes the larger set first, so Codes is a minimum: extra tables pass, a
        // missing one fails.
        Assert.Subset(_tables.Select(t => t.Code).ToHashSet(), Codes.ToHashSet());
        // Different codes can mean one language, as "nb" and "no" both give Norwegian, so distinct
        // file names are not enough.
        Assert.Equal(_tables.Count, _tables.Select(t => t.Table.Language).Distinct().Count());
    }

    [Fact]
    public void English_has_every_key_the_game_asks_for()
    {
        var keys = English.Elements.Select(e => e.Key).ToHashSet();
        Assert.All(KeysTheGameAsksFor, k => Assert.Contains(k, keys));
    }

    [Fact]
    public void Every_table_has_exactly_the_keys_of_English_once_each_and_no_empty_text()
    {
        var englishKeys = English.Elements.Select(e => e.Key).Order(StringComparer.Ordinal).ToArray();
        foreach (var (code, table) in _tables)
        {
            var keys = table.Elements.Select(e => e.Key).ToArray();
            // Comparing sorted lists instead of sets also catches a duplicated key, because the
            // lengths then differ.
            Assert.True(keys.Order(StringComparer.Ordinal).SequenceEqual(englishKeys),
                $"{code}: missing [{string.Join(", ", englishKeys.Except(keys))}], extra [{string.Join(", ", keys.Except(englishKeys))}], {keys.Length - keys.Distinct().Count()} duplicated");
            var empty = table.Elements.Where(e => string.IsNullOrWhiteSpace(e.Value)).Select(e => e.Key);
            Assert.True(!empty.Any(), $"{code}: empty texts for [{string.Join(", ", empty)}]");
        }
    }

    [Fact]
    public void Only_the_format_text_holds_braces_and_it_takes_the_level()
    {
        foreach (var (code, table) in _tables)
        {
            foreach (var e in table.Elements.Where(e => e.Key != FormatKey))
                Assert.False(e.Value.IndexOfAny(new[] { '{', '}' }) >= 0, $"{code} \"{e.Key}\": {e.Value}");
            var format = table.GetTextValue(FormatKey);
            // One placeholder splits the text into two pieces, leaving one after Skip. None leaves
            // zero and two leave two, and both fail.
            Assert.Single(format.Split("{0}").Skip(1));
            // Formatting also throws on a stray brace or an index such as {1}, which the split
            // does not notice.
            Assert.Contains("17", string.Format(CultureInfo.InvariantCulture, format, 17));
        }
    }

    [Fact]
    public void Every_character_of_every_table_is_loaded_with_the_fonts()
    {
        var codepoints = LocalizationSystem.Codepoints.ToHashSet();
        foreach (var (code, table) in _tables)
        {
            foreach (var e in table.Elements)
            {
                // Keys are included because a missing text is displayed as its key. Runes keep a
                // surrogate pair together as one code point, the form Codepoints uses.
                foreach (var rune in (e.Key + e.Value).EnumerateRunes())
                {
                    // Line breaks are left out of Codepoints on purpose, so they must not be
                    // reported here.
                    if (rune.Value == '\n') continue;
                    Assert.True(codepoints.Contains(rune.Value), $"{code} \"{e.Key}\": U+{rune.Value:X4} is not loaded");
                }
            }
        }
    }

    [Fact]
    public void The_fonts_exist_with_their_licence_and_draw_every_loaded_character()
    {
        var fontPaths = _tables.SelectMany(t => new[] { t.Table.LocalizedFontPath, t.Table.LocalizedRichFontPath }).Distinct().ToArray();
        Assert.All(fontPaths, p => Assert.False(string.IsNullOrEmpty(p)));
        foreach (var path in fontPaths)
        {
            var full = Rt.Resources.Resolve(path!, ".ttf");
            Assert.True(File.Exists(full), $"missing font {path}");
            // The licence has to lie in the same folder as the font it covers.
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(full)!, "OFL.txt")), $"no licence beside {path}");
            var covered = TrueTypeCoverage.Read(full);
            var missing = LocalizationSystem.Codepoints.Where(c => !covered(c)).Select(c => $"U+{c:X4}").ToArray();
            Assert.True(missing.Length == 0, $"{path} has no glyph for {string.Join(" ", missing)}");
            Assert.NotNull(_tables[0].Table.LocalizedFont);
        }
    }

    [Fact]
    public void Every_table_names_its_own_flag()
    {
        foreach (var (code, table) in _tables) Assert.Equal($"UI/Flags/flag_{code}", table.FlagSpritePath);
        // A path alone proves little; a loaded sprite shows that the picture exists.
        foreach (var (_, table) in _tables) Assert.NotNull(table.FlagSprite);
    }

    /// <summary>Which characters a TrueType font maps to a glyph, read from its Unicode character map.</summary>
    private static class TrueTypeCoverage
    {
        /// <summary>
        /// Returns a test for single code points. A format 12 map is used as soon as one is met,
        /// since it can reach beyond 0xFFFF; otherwise a format 4 map serves. Numbers in the file
        /// are big-endian.
        /// </summary>
        public static Func<int, bool> Read(string path)
        {
            var f = File.ReadAllBytes(path);
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
            uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));

            int cmap = -1;
            // The table count is at byte 4 and 16-byte records start at byte 12, each with its tag
            // first and the table's offset 8 bytes in. Record 2 starts at 44, with its offset at
            // 52.
            for (int i = 0, n = U16(4); i < n; i++)
                if (f.AsSpan(12 + 16 * i, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(12 + 16 * i + 8);
            Assert.True(cmap >= 0, "font has no character map");

            int format4 = -1;
            for (int i = 0, n = U16(cmap + 2); i < n; i++)
            {
                int rec = cmap + 4 + 8 * i;
                // Subtable offsets count from the start of cmap, not of the file.
                int sub = cmap + (int)U32(rec + 4);
                if (U16(sub) == 12) return Format12(f, sub);
                // Accepts platform 0, or platform 3 with encoding 1, which are the Unicode maps; a
                // format 4 map for symbols is passed over.
                if (U16(sub) == 4 && (U16(rec) == 0 || (U16(rec) == 3 && U16(rec + 2) == 1))) format4 = sub;
            }
            Assert.True(format4 >= 0, "font has no Unicode character map");
            // Format 4 holds 16-bit codes, so anything larger is reported as missing. Glyph 0
            // means no glyph.
            return c => c <= 0xFFFF && Format4Glyph(f, format4, c) != 0;
        }

        private static Func<int, bool> Format12(byte[] f, int sub)
        {
            var groups = new List<(uint Start, uint End)>();
            for (uint i = 0, n = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(sub + 12)); i < n; i++)
            {
                // Groups follow a 16-byte header and take 12 bytes each: first code, last code,
                // first glyph. The glyph is not read, so a code counts as covered once it lies in
                // a group, both ends included.
                int g = sub + 16 + (int)(12 * i);
                groups.Add((BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(g)), BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(g + 4))));
            }
            return c => groups.Any(g => c >= g.Start && c <= g.End);
        }

        private static int Format4Glyph(byte[] f, int sub, int c)
        {
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
            int segs = U16(sub + 6) / 2;
            // Four parallel arrays follow the 14-byte header, with 2 bytes of padding after the
            // first. With 3 segments they start at 14, 22, 28 and 34 from the subtable.
            int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                // Segments are sorted by end code, so the first one ending at or after c is the
                // sole candidate; if it starts after c, the code lies in a gap.
                if (U16(ends + 2 * s) < c) continue;
                int start = U16(starts + 2 * s);
                if (start > c) return 0;
                int delta = U16(deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(rangeAt);
                // The delta wraps at 65536, which is how it expresses a subtraction: 0x41 plus
                // 0xFFE3 is 0x10024, masked to glyph 0x24.
                if (range == 0) return (c + delta) & 0xFFFF;
                // A non-zero range is a byte offset from its own position in the array, hence
                // rangeAt as the base, with 2 bytes per code. A stored 0 stays 0; adding the delta
                // would turn a missing glyph into a real one.
                int glyph = U16(rangeAt + range + 2 * (c - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}
