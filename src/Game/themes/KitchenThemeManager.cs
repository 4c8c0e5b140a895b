using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Picks a random kitchen theme each time the arcade kitchen is switched on, builds its scenery and announces it,
/// so consecutive runs are played in varying kitchens.
/// </summary>
public sealed class KitchenThemeManager : Component, IInitOnLoad
{
    private sealed class State
    {
        public RestaurantInsideTheme? Current;
    }

    private static readonly RuntimeLocal<State> Local = new(() => new State());

    private GameObject? _spawnedKitchen;
    private List<RestaurantInsideTheme>? _insideThemes;

    /// <summary>The kitchen theme of the current run; none until the first kitchen is built.</summary>
    public static RestaurantInsideTheme? Current => Local.Value.Current;

    /// <summary>The scenery clone of the current theme, if one was built.</summary>
    public GameObject? SpawnedKitchen => _spawnedKitchen;

    public void InitOnLoad()
    {
        _insideThemes = ThemesDatabase.LoadAllOfType<RestaurantInsideTheme>();
        // Any of them may be drawn for the next run: decoded ahead, the run starts without a hitch. One is drawn, so
        // they wait packed until the run's pick takes its own.
        foreach (var theme in _insideThemes) Art.Park(theme.KitchenSceneryPath);
    }

    protected override void OnEnable()
    {
        if (_spawnedKitchen != null)
        {
            GameObject.Destroy(_spawnedKitchen);
            _spawnedKitchen = null;
        }
        SpawnRandomKitchen();
    }

    public void SpawnRandomKitchen()
    {
        // Enabled before start-up initialisation, or no kitchens at all: the template's pictures stay.
        if (_insideThemes == null || _insideThemes.Count == 0) return;
        var theme = _insideThemes[Runtime.Random.Next(_insideThemes.Count)];
        Local.Value.Current = theme;
        try
        {
            _spawnedKitchen = Runtime.Instantiate(theme.KitchenTemplate, Transform);
        }
        catch (Exception e)
        {
            Log.Error($"Kitchen of theme '{theme.ThemeName}' could not be built: {e.Message}");
            _spawnedKitchen = null;
        }
        PubSub.Publish(new ApplyKitchenThemeEvent(theme));
    }
}
