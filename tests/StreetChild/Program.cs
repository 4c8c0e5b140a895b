using TrayToss.Engine;
using TrayToss.Game;

namespace TrayToss.StreetChild;

/// <summary>
/// Buys or claims the first restaurant of the street in one frame and then keeps stepping frames until it is
/// killed, printing "done FRAME GOLD" once that frame has ended (and so has been committed). The kill tests stop it
/// right after and check the saved street.
/// Usage: StreetChild unlock|claim DATA_DIR RESOURCE_DIR CLOCK_OFFSET_SECONDS
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || (args[0] != "unlock" && args[0] != "claim") || !long.TryParse(args[3], out long offset))
        {
            Console.Error.WriteLine("usage: StreetChild unlock|claim DATA_DIR RESOURCE_DIR CLOCK_OFFSET_SECONDS");
            return 2;
        }
        using var rt = new Runtime(new RuntimeOptions { DataDir = args[1], ResourceRoot = args[2], LogFile = null });
        WallClock.OffsetSeconds = offset;
        var restaurant = RestaurantViewController.Restaurants[0];
        var stdout = Console.Out;
        for (long frame = 0; ; frame++)
        {
            RestaurantViewController.UpdateRestaurants();
            bool acted = frame == 10 && (args[0] == "unlock" ? restaurant.TryToUnlock() : restaurant.TryToClaim(1f));
            if (frame == 10 && !acted)
            {
                Console.Error.WriteLine($"{args[0]} refused: state {restaurant.State}, gold {GoldSystem.Gold}");
                return 1;
            }
            rt.Step(1f / 60);
            if (acted)
            {
                stdout.WriteLine($"done {frame} {GoldSystem.Gold}");
                stdout.Flush();
            }
        }
    }
}
