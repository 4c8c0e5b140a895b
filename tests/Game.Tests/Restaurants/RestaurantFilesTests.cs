/*
 * Checks how restaurant JSON files are read when some of them are damaged. Load writes the given
 * files to a temporary resource folder, starts a Runtime on it and returns the list from
 * RestaurantViewController, while log lines collect in _log. The test then compares the surviving
 * restaurants and the logged errors.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>Restaurant files as a modder or a bad copy might leave them.</summary>
public sealed class RestaurantFilesTests : IDisposable
{
    private readonly TempDataDir _dir = new("restaurant-files");
    private readonly List<string> _log = new();

    /// <summary>
    /// Runs after the test's own finally block, so the runtime is closed before its folder is
    /// deleted.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    private IReadOnlyList<Restaurant> Load(params (string File, string Json)[] files)
    {
        var folder = Path.Combine(_dir.Path, "Resources", "Restaurants");
        Directory.CreateDirectory(folder);
        // The files must be on disk before the restaurants are read below.
        foreach (var (file, json) in files) File.WriteAllText(Path.Combine(folder, file), json);
        var rt = new Runtime(new RuntimeOptions
        {
            DataDir = _dir.File("data"), ResourceRoot = Path.Combine(_dir.Path, "Resources"), LogFile = null, LogCapture = _log, Console = TextWriter.Null,
        });
        // Kept before the list is read, so the test can still dispose the runtime if that read
        // throws.
        _rt = rt;
        return RestaurantViewController.Restaurants;
    }

    private Runtime? _rt;

    [Fact]
    public void A_file_that_does_not_read_is_left_out_with_one_line_and_the_others_load_with_their_fields()
    {
        try
        {
            var street = Load(
                ("00-good.json", """
                    { "RestaurantName": "Good", "RequiredLevel": 2, "FoodType": "Sweet", "Price": 70,
                      "UpgradesStatistics": [ { "OpenTime": 90, "MoneyPerMinute": 5, "UpgradeCost": 30 } ],
                      "BackgroundDay": { "BackgroundSprite": "Street/street_day", "Offset": { "X": 1, "Y": -2 }, "SkyColor": "#FF8000" },
                      "BuildingOffset": { "X": 0.5, "Y": -2 } }
                    """),
                ("01-bad-colour.json", """{ "RestaurantName": "Bad", "BackgroundDay": { "SkyColor": "sky blue" } }"""),
                ("02-numbered-food.json", """{ "RestaurantName": "Numbered", "FoodType": 4 }"""),
                ("03-broken.json", """{ "RestaurantName": "Broken", """));

            // The colour that does not parse and the cut-off JSON drop out, and the rest keep the
            // order of their file names.
            Assert.Equal(new[] { "Good", "Numbered" }, street.Select(r => r.RestaurantName));
            var good = street[0];
            Assert.Equal((2, Tourist.RestaurantFoodType.Sweet, 70), (good.RequiredLevel, good.FoodType, good.Price));
            // FF is 255 and becomes 1, 80 is 128 and becomes 128 / 255, and 00 becomes 0.
            Assert.Equal(new Color(1f, 128 / 255f, 0f), good.BackgroundDay!.SkyColor);
            Assert.Equal(new System.Numerics.Vector2(1, -2), good.BackgroundDay.Offset);
            // The last number is worked out, not read: 90 * 5 / 60 is 7.5, which is cut to 7.
            Assert.Equal((90, 5, 30, 7), (good.CurrentStatistics.OpenTime, good.CurrentStatistics.MoneyPerMinute, good.CurrentStatistics.UpgradeCost, good.CurrentStatistics.TotalMoneyToEarn));
            Assert.Null(good.BackgroundNight);
            Assert.Null(good.CurrentBuilding);   // no buildings in the file: none, not a crash
            // A food type given as a number is accepted, and 4 gives Fusion.
            Assert.Equal(Tourist.RestaurantFoodType.Fusion, street[1].FoodType);
            Assert.Equal(3, street[1].UpgradesStatistics.Count);   // a new asset's three default levels
            // Two files are refused and each may log one error, so a second line for the same file
            // would fail here.
            Assert.Equal(2, _log.Count(l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("Asset skipped", StringComparison.Ordinal)));
        }
        finally { _rt?.Dispose(); }
    }
}
