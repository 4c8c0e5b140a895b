using System.Text.Json;
using TrayToss.Game.Tests.Progression;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>Heroes written as data assets into a fresh resource folder before the runtime starts.</summary>
public abstract class HeroesFixture : ProgressionFixture
{
    protected HeroesFixture() => Directory.CreateDirectory(Path.Combine(Root, HeroesSystem.HeroesFolder));

    /// <summary>Writes "Heroes/{file}.json"; <paramref name="fields"/> are the asset's fields, all others default.</summary>
    protected void WriteHero(string file, object fields) =>
        File.WriteAllText(Path.Combine(Root, HeroesSystem.HeroesFolder, file + ".json"), JsonSerializer.Serialize(fields));

    /// <summary>"Chef" (free, the default skin), "Lucia" (250, 25 exp, female) and "Kenji" (500, 50 exp).</summary>
    protected void WriteThreeHeroes()
    {
        WriteHero("0-chef", new { HeroName = "Chef", SkinName = "chef", UnlockedByDefault = true, CostValue = 0 });
        WriteHero("1-lucia", new { HeroName = "Lucia", SkinName = "lucia", CostValue = 250, Exp = 25, Male = false });
        WriteHero("2-kenji", new { HeroName = "Kenji", SkinName = "kenji", CostValue = 500, Exp = 50 });
    }

    protected Hero HeroNamed(string name) => HeroesSystem.Heroes.Single(h => h.HeroName == name);

    /// <summary>Makes the runtime (if not yet) and loads the heroes.</summary>
    protected void Initialize()
    {
        _ = Rt;
        HeroesSystem.Initialize();
    }
}
