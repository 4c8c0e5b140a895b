/*
 * Parses the command line, runs the chosen generators in parallel against one shared Output, then
 * writes the slice file, the list of files and any requested preview sheets. Previews come last
 * because they work from the output folder, which must be filled by then. Bad arguments or a
 * missing --out end the run with code 2 before anything is generated; a finished run returns 0.
 */
using System.Diagnostics;
using TrayToss.ContentGen;

// Regenerates the game's pictures and sounds: dotnet run --project tools/ContentGen -- --out src/Game/Resources
string? outDir = null, contact = null, contactFilter = null, mock = null, mockKitchen = null, mockTourists = null, mockUpgrade = null, mockStreet = null;
int contactCell = 280;
var only = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
// An option that takes a value steps i past it. If the value is missing its guard fails and the
// argument falls through to the default case, which reports it.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        // Repeating --only adds to the set. Names ignore case but are not trimmed, and one that
        // matches no Kind selects nothing.
        case "--only" when i + 1 < args.Length: only.UnionWith(args[++i].Split(',')); break;
        case "--contact" when i + 1 < args.Length: contact = args[++i]; break;
        case "--mock" when i + 1 < args.Length: mock = args[++i]; break;
        case "--mock-kitchen" when i + 1 < args.Length: mockKitchen = args[++i]; break;
        case "--mock-tourists" when i + 1 < args.Length: mockTourists = args[++i]; break;
        case "--mock-upgrade" when i + 1 < args.Length: mockUpgrade = args[++i]; break;
        case "--mock-street" when i + 1 < args.Length: mockStreet = args[++i]; break;
        case "--contact-filter" when i + 1 < args.Length: contactFilter = args[++i]; break;
        // The guard parses before i moves. A failed parse sets contactCell to 0, but the default
        // case then ends the run, so that 0 is never used.
        case "--contact-cell" when i + 1 < args.Length && int.TryParse(args[i + 1], out contactCell): i++; break;
        case "--help":
            Console.WriteLine("ContentGen --out DIR [--only ui,icons,flags,backdrops,sounds,music,kitchens,foods,board,effects,gameplaysounds,gameplaymusic,chef,letters,fiesta,appicon,tourists,upgrade,streetsounds,street,ads,achievements,heroes] [--contact SHEET.png [--contact-filter TEXT] [--contact-cell PX]] [--mock SCREEN.png] [--mock-kitchen SCREEN.png] [--mock-tourists SHEET.png] [--mock-upgrade SHEET.png] [--mock-street SCREEN.png]");
            return 0;
        default:
            Console.Error.WriteLine($"ContentGen: unknown or incomplete argument '{args[i]}' (try --help)");
            return 2;
    }
}
if (outDir == null)
{
    Console.Error.WriteLine("ContentGen: --out DIR is required (the game's Resources folder)");
    return 2;
}

var output = new Output(outDir);
var font = Fonts.Load(output.Root);
Console.WriteLine($"font: {font}");

// Kind is the name --only matches. The order here promises nothing about the order of running, so
// no generator may rely on another's files from the same run.
var generators = new (string Kind, Action<Output> Run)[]
{
    ("ui", UiKit.Generate), ("icons", Icons.Generate), ("flags", Flags.Generate),
    ("backdrops", Backdrops.Generate), ("sounds", Sounds.Generate), ("music", Music.Generate),
    ("kitchens", Kitchens.Generate), ("foods", Foods.Generate), ("board", Board.Generate), ("effects", Effects.Generate),
    ("gameplaysounds", GameplaySounds.Generate), ("gameplaymusic", GameplayMusic.Generate), ("chef", Chef.Generate), ("letters", Letters.Generate),
    ("fiesta", Fiesta.Generate), ("appicon", AppIcon.Generate),
    ("tourists", Tourists.Generate), ("upgrade", UpgradeEffect.Generate), ("streetsounds", StreetSounds.Generate),
    ("street", Street.Generate),
    ("ads", Ads.Generate),
    ("achievements", Achievements.Generate),
    ("heroes", HeroesArt.Generate),
};
// slices.json holds the borders of every group that has nine-sliced pieces, so a run for one of them runs them all.
string[] sliced = { "ui", "icons", "street" };
bool writeSlices = only.Count == 0 || only.Overlaps(sliced);
// WriteSlices rewrites the whole file from the borders gathered in this run, so leaving a group
// out would drop its entries. For example, --only icons,music runs ui, icons, street and music.
if (only.Count > 0 && writeSlices) only.UnionWith(sliced);
var clock = Stopwatch.StartNew();
// Each generator writes its own files, so they can run side by side.
Parallel.ForEach(generators.Where(g => only.Count == 0 || only.Contains(g.Kind)), g =>
{
    var sw = Stopwatch.StartNew();
    g.Run(output);
    Console.WriteLine($"{g.Kind}: {sw.Elapsed.TotalSeconds:0.0} s");
});
// ForEach returns only when all the chosen generators are done, so their borders are complete
// here. If one throws, this is not reached and the old slice file stays.
if (writeSlices) output.WriteSlices("UI/slices.json");

// Sorted because parallel runs finish in varying order; it lists this run's files, not the whole
// folder.
foreach (var (name, size) in output.Written.OrderBy(w => w.Key, StringComparer.Ordinal))
    Console.WriteLine($"{size,10:N0}  {name}");
Console.WriteLine($"{output.Written.Count} files in {clock.Elapsed.TotalSeconds:0.0} s");

if (contact != null) ContactSheet.Make(output.Root, contact, contactFilter, contactCell);
if (mock != null) Mock.Make(output.Root, mock);
if (mockKitchen != null) Kitchens.Mock(output.Root, mockKitchen);
if (mockTourists != null) TouristsMock.Tourists(output.Root, mockTourists);
if (mockUpgrade != null) TouristsMock.Upgrade(output.Root, mockUpgrade);
if (mockStreet != null) StreetMock.Make(output.Root, mockStreet);
return 0;
