using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Registers the game's scenes and loads the first one.</summary>
public static class Boot
{
    public static void RegisterScenes(Runtime runtime)
    {
        LoadingScene.Register(runtime);
        MainScene.Register(runtime);
    }

    /// <summary>The loading scene first; it loads the main scene with its bar.</summary>
    public static void Start(Runtime runtime) => runtime.Scenes.Load(LoadingScene.Name);
}
