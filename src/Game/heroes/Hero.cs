using System.Text.Json.Serialization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A chef look: a data asset from the "Heroes" folder. The kitchen picture and the skeleton data are named
/// by resource path in the file; the picture is resolved when the heroes are loaded.
/// </summary>
public partial class Hero
{
    /// <summary>Shown in the shop; also the identity of the unlock flag and of analytics.</summary>
    public string HeroName = "Chef";

    /// <summary>Skin applied to the chef's skeleton; also what the selection stores.</summary>
    public string SkinName = "chef";

    /// <summary>Skeleton data that replaces the chef's before the skin is applied; none keeps the chef's.</summary>
    public string? SkeletonData;

    /// <summary>Unlocked on the first start.</summary>
    public bool UnlockedByDefault;

    /// <summary>Sort key of the shop's carousel, ascending.</summary>
    public int ShopOrder = -1;

    /// <summary>Price in gold.</summary>
    public int CostValue = 100;

    /// <summary>Unlocked by visiting the social-network page instead of paying.</summary>
    public bool UnlockForLike;

    /// <summary>Experience granted when the hero is unlocked through the shop.</summary>
    public int Exp = 1;

    /// <summary>Which voice the success shouts use.</summary>
    public bool Male = true;

    [JsonPropertyName("KitchenSprite")]
    public string? KitchenSpritePath;

    /// <summary>The kitchen picture's path once the loader found it inside the resources; none otherwise.</summary>
    [JsonIgnore] internal string? KitchenPicture;

    /// <summary>
    /// Kitchen background while this hero is selected; none when the picture is missing. Loaded on first use, so only
    /// the kitchens that are shown take memory.
    /// </summary>
    [JsonIgnore] public Sprite? KitchenSprite => KitchenPicture == null ? null : Art.Sprite(KitchenPicture);

    /// <summary>Read from the store on every access, so a change made anywhere is seen at once.</summary>
    [JsonIgnore]
    public bool Unlocked
    {
        get => SecurePrefs.GetBool(PrefKeys.Secure.HeroUnlocked(HeroName));
        set
        {
            SecurePrefs.SetBool(PrefKeys.Secure.HeroUnlocked(HeroName), value);
            if (!value) return;
            PubSub.Publish(new HeroUnlockEvent(this));
            Statistics.ReportHeroUnlock(this);
            // Free heroes are no one's choice: analytics only hears of heroes the player went for.
            if (UnlockedByDefault) return;
            Analytics.Send("hero_unlock", new Dictionary<string, object?>
            {
                ["id"] = HeroName,
                ["cost"] = CostValue,
                ["exp"] = Exp,
                ["male"] = Male,
            });
        }
    }

    public override string ToString() => $"Hero({HeroName}, {SkinName})";
}
