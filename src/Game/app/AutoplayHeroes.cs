using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

// A bot that keeps playing also buys heroes, in the shop and through the pointer as a player would: when the street
// holds nothing more, it takes the cheapest hero sold for gold that costs at most half its gold (a player keeps
// something for the street), drags the carousel to it, buys it, takes the experience window's plain claim and goes
// home.
public sealed partial class Autoplay
{
    public const string StreetHeroesButton = "UI/Menu/Panel/Heroes";
    /// <summary>A hero is bought once the gold covers this many times its price.</summary>
    public const int HeroGoldShare = 2;
    public const int CarouselMoves = 10;

    private Hero? _shopTarget;

    /// <summary>The hero to buy next, or null when none is cheap enough.</summary>
    private static Hero? NextHero()
    {
        int gold = GoldSystem.Gold;
        Hero? best = null;
        foreach (var h in HeroesSystem.Heroes)
            if (!h.Unlocked && !h.UnlockForLike && (long)h.CostValue * HeroGoldShare <= gold
                && (best == null || h.CostValue < best.CostValue || (h.CostValue == best.CostValue && h.ShopOrder < best.ShopOrder)))
                best = h;
        return best;
    }

    /// <summary>From the street: into the shop for the next hero. True when the bot is on its way there.</summary>
    private bool GoShopping()
    {
        if (!KeepsPlaying) return false;
        if (_shopTarget != null) return true;
        if (NextHero() is not { } hero) return false;
        if (ClickWhenSettled(StreetHeroesButton))
        {
            _shopTarget = hero;
            Log.Info($"{LogPrefix}going to the shop for {hero.HeroName} ({hero.CostValue} gold) with {GoldSystem.Gold} gold (frame {_frame})");
        }
        return true;
    }

    /// <summary>One step in the shop: the experience window, then the carousel, the buy button, and home.</summary>
    private void StepShop(UIMasterCanvas? overlay)
    {
        var hero = _shopTarget!;
        var windows = overlay == null || overlay.IsDestroyed ? new List<string>() : overlay.FindVisibleCanvases().Select(c => c.CanvasName).ToList();
        if (windows.Contains(ProgressWidgets.DoubleXP))
        {
            ClickWhenSettled($"{overlay!.GameObject.Path}/{ProgressWidgets.DoubleXP}/Panel/Claim");
            return;
        }
        if (windows.Count > 0)
        {
            if (overlay != null) AnswerRating(overlay);
            return;
        }
        var shop = _runtime.FindObjectOfType<HeroesShop>(includeInactive: true);
        if (hero.Unlocked || shop == null)
        {
            // Bought, or nothing to buy it with: home to the street, which plays on.
            var home = shop == null ? null : shop.GameObject.Path + "/Home";
            if (home != null) ClickWhenSettled(home);
            return;
        }
        if (GoldSystem.Gold < hero.CostValue)
        {
            Log.Warning($"{LogPrefix}{hero.HeroName} costs {hero.CostValue} and {GoldSystem.Gold} gold is left; leaving the shop (frame {_frame})");
            _shopTarget = null;
            ClickWhenSettled(shop.GameObject.Path + "/Home");
            return;
        }
        var carousel = _runtime.FindObjectOfType<HeroesPreviewController>();
        var camera = carousel?.Camera ?? Game.MainCamera ?? _runtime.MainCamera;
        if (carousel == null || camera == null || !carousel.Initialized) return;
        if (carousel.Dragging || carousel.VelocityX != 0f
            || MathF.Abs(carousel.CurrentX - carousel.CurrentPreview * HeroesPreviewController.PositionXStep) > 0.05f) return;
        int target = -1;
        for (int i = 0; i < carousel.Previews.Count; i++)
            if (ReferenceEquals(carousel.Previews[i].Data, hero)) target = i;
        if (target < 0) { GiveUpStreet($"the shop shows no {hero.HeroName}"); return; }
        if (target == carousel.CurrentPreview)
        {
            if (shop.BuyButton is { ActiveInHierarchy: true } buy && ClickWhenSettled(buy.Path))
                Log.Info($"{LogPrefix}buying {hero.HeroName} for {hero.CostValue} gold (frame {_frame})");
            return;
        }
        // A slow drag that stops before the release: the carousel moves with the finger and does not fling.
        var screen = _runtime.ScreenSize;
        float perUnit = camera.WorldToScreen(new Vector3(1, 0, 0)).X - camera.WorldToScreen(Vector3.Zero).X;
        float pixels = (target - carousel.CurrentPreview) * HeroesPreviewController.PositionXStep * perUnit;
        float room = screen.X - 2 * Margin;
        pixels = Math.Clamp(pixels, -room, room);
        var from = new Vector2(pixels > 0 ? screen.X - Margin : Margin, screen.Y * 0.45f);
        var to = from - new Vector2(pixels, 0);
        if (pixels < 0) (from, to) = (new Vector2(Margin, screen.Y * 0.45f), new Vector2(Margin - pixels, screen.Y * 0.45f));
        _pending.Enqueue(i => i.PointerPress(from));
        for (int k = 1; k <= CarouselMoves; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)CarouselMoves);
            _pending.Enqueue(i => i.PointerMove(p));
        }
        for (int k = 0; k < DragHoldFrames; k++) _pending.Enqueue(i => i.PointerMove(to));
        _pending.Enqueue(i => i.PointerRelease(to));
        _cooldown = 10;
    }
}
