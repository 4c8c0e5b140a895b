using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Tourists;

/// <summary>The tourist who stands by the restaurant on the street.</summary>
public class OnlookerTests
{
    [Fact]
    public void A_tourist_stands_still_by_the_restaurant_eating_its_food_in_walking_tourists_clothes_drawn_afresh_each_time_the_street_shows()
    {
        using var game = GameKit.Boot(beforeStart: () => TutorialPlay.PlayTutorialDone = true);
        var clock = Boot.Startup(game.Runtime);
        game.StepUntil(() => clock.IsReady, 300, "the street at rest");
        var views = Game.GlobalSceneViewManager!;
        var onlooker = game.Runtime.Find("Game/Street/Onlooker")!;
        var skeleton = onlooker.GetComponent<SkeletonAnimation>()!;
        var skins = skeleton.Skeleton!.Data.Skins.Select(s => s.Name).ToList();
        var place = onlooker.Transform.Position;
        var worn = new HashSet<string>();
        for (int show = 0; show < 10; show++)
        {
            Assert.True(onlooker.ActiveInHierarchy, $"show {show}");
            var skin = skeleton.Skeleton.Skin!.Name;
            // Neither the data's default nor its last skin, as for every decorative skeleton.
            Assert.Contains(skin, skins.Skip(1).SkipLast(1));
            worn.Add(skin);
            game.Step(30);
            Assert.Equal(place, onlooker.Transform.Position);
            Assert.Equal((Tourist.EatingAnimation, true), (skeleton.AnimationState!.GetCurrent(0)!.Animation.Name, skeleton.AnimationState.GetCurrent(0)!.Loop));
            // What it wears and eats is the walking tourists' own pictures: nothing new in memory on the menu.
            foreach (var slot in skeleton.Skeleton.DrawOrder)
                if (slot.Attachment?.Texture is { } picture && slot.Data.Name != TouristsBuilder.IconSlot)
                    Assert.Contains("Skeletons/tourist/", picture.Path.Replace('\\', '/'));
            // Munching with something in hand: a dish of the restaurant it stands by.
            var food = RestaurantViewController.VisibleRestaurant!.FoodType.ToString().ToLowerInvariant();
            Assert.Contains($"Street/Food/{food}_", skeleton.Skeleton.FindSlot(TouristsBuilder.IconSlot)?.Attachment?.Texture?.Path.Replace('\\', '/'));

            views.ShowView(ArcadeScreens.ArcadeView, ShowViewMode.Single);
            game.Step();
            Assert.False(onlooker.ActiveInHierarchy);
            views.ShowView(StreetWorld.StreetView, ShowViewMode.Single);
            game.Step();
        }
        Assert.True(worn.Count > 1, $"always {string.Join(", ", worn)}");
        Assert.Empty(game.Errors);
    }
}
