using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The heroes the game ships, which one is selected, and how many are unlocked. Loaded once at start-up;
/// the selection and the unlock flags live in the secure store.
/// </summary>
public static class HeroesSystem
{
    public const string HeroesFolder = "Heroes";
    public const string DefaultHeroSkinName = "chef";

    private sealed class State
    {
        public Hero[] Heroes = Array.Empty<Hero>();
    }

    private static readonly RuntimeLocal<State> _state = new(() => new State());

    /// <summary>Every hero of the folder, in the order the resource loader returned them.</summary>
    public static IReadOnlyList<Hero> Heroes => _state.Value.Heroes;

    /// <summary>The skin name of the selected hero; empty before the first start-up.</summary>
    public static string SelectedHeroSkinName
    {
        get => SecurePrefs.GetString(PrefKeys.Secure.SelectedHero);
        set
        {
            SecurePrefs.SetString(PrefKeys.Secure.SelectedHero, value ?? "");
            PrefetchKitchen(value);
        }
    }

    // Only the chosen hero's kitchen is in memory; it is decoded ahead so the run that shows it starts without a hitch.
    private static void PrefetchKitchen(string? skin)
    {
        foreach (var hero in _state.Value.Heroes)
        {
            if (!string.Equals(hero.SkinName, skin, StringComparison.Ordinal)) continue;
            Art.Prefetch(hero.KitchenPicture);
            return;
        }
    }

    /// <summary>The first hero whose skin is the stored selection (exact match); none, with an error in the log, when no hero has it.</summary>
    public static Hero? SelectedHero
    {
        get
        {
            var name = SelectedHeroSkinName;
            foreach (var hero in _state.Value.Heroes)
            {
                if (string.Equals(hero.SkinName, name, StringComparison.Ordinal)) return hero;
            }
            Log.Error("Couldn't find a selected hero!");
            return null;
        }
    }

    public static int UnlockedHeroesNumber
    {
        get
        {
            int n = 0;
            foreach (var hero in _state.Value.Heroes)
            {
                if (hero.Unlocked) n++;
            }
            return n;
        }
    }

    /// <summary>True when no hero is locked (so also when there are none).</summary>
    public static bool UnlockedAllHeroes
    {
        get
        {
            foreach (var hero in _state.Value.Heroes)
            {
                if (!hero.Unlocked) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Loads the heroes. On the first start (no selection stored yet) it selects the default skin and unlocks
    /// the free heroes; a returning player keeps the selection and unlocks, even if a free hero was added since.
    /// </summary>
    public static void Initialize()
    {
        var state = _state.Value;
        state.Heroes = Load(Runtime.Current);
        if (state.Heroes.Length == 0) Log.Error($"No heroes in the resource folder \"{HeroesFolder}\"");

        if (!SecurePrefs.HasKey(PrefKeys.Secure.SelectedHero)) SelectFirstStartHeroes();
        else PrefetchKitchen(SelectedHeroSkinName);
    }

    /// <summary>
    /// What a first start writes: the default skin selected and the free heroes unlocked. Also run after the
    /// stores were erased, so the rest of that session has a hero.
    /// </summary>
    public static void SelectFirstStartHeroes()
    {
        SelectedHeroSkinName = DefaultHeroSkinName;
        foreach (var hero in _state.Value.Heroes)
        {
            if (hero.UnlockedByDefault) hero.Unlocked = true;
        }
    }

    /// <summary>Unlocks every hero still locked and grants each one's experience; unlocked heroes give nothing.</summary>
    public static void UnlockAll()
    {
        foreach (var hero in _state.Value.Heroes)
        {
            if (hero.Unlocked) continue;
            hero.Unlocked = true;
            LevelSystem.GiveExp(hero.Exp);
        }
    }

    private static Hero[] Load(Runtime runtime)
    {
        var heroes = new List<Hero>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var skins = new HashSet<string>(StringComparer.Ordinal);
        foreach (var hero in runtime.Resources.LoadAll<Hero>(HeroesFolder))
        {
            if (string.IsNullOrEmpty(hero.HeroName) || string.IsNullOrEmpty(hero.SkinName))
            {
                Log.Error($"Hero skipped, it has no name or no skin: {hero.HeroName ?? "(no name)"} / {hero.SkinName ?? "(no skin)"}");
                continue;
            }
            // The unlock flag is keyed by name and the selection by skin: a second hero with either would share the first one's state.
            if (names.Contains(hero.HeroName) || skins.Contains(hero.SkinName))
            {
                Log.Error($"Hero skipped, another hero has its name or skin: {hero}");
                continue;
            }
            names.Add(hero.HeroName);
            skins.Add(hero.SkinName);
            if (hero.CostValue < 0)
            {
                Log.Warning($"{hero}: cost {hero.CostValue} is negative, using 0");
                hero.CostValue = 0;
            }
            if (hero.Exp < 0)
            {
                Log.Warning($"{hero}: experience {hero.Exp} is negative, using 0");
                hero.Exp = 0;
            }
            if (string.IsNullOrWhiteSpace(hero.SkeletonData)) hero.SkeletonData = null;
            hero.KitchenPicture = CheckedKitchenPath(runtime, hero);
            heroes.Add(hero);
        }
        return heroes.ToArray();
    }

    private static string? CheckedKitchenPath(Runtime runtime, Hero hero)
    {
        var path = hero.KitchenSpritePath;
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning($"{hero} has no kitchen picture");
            return null;
        }
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(runtime.Resources.Root));
        var full = Path.GetFullPath(runtime.Resources.Resolve(path, ".png"));
        if (Path.IsPathRooted(path) || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"{hero}: kitchen picture path outside the resources ignored: {path}");
            return null;
        }
        if (!File.Exists(full))
        {
            Log.Warning($"{hero}: kitchen picture not found: {path}");
            return null;
        }
        return path;
    }
}
