using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Registers the game's scenes and loads the first one.</summary>
public static class Boot
{
    public const string StartScene = "Start";

    public static void RegisterScenes(Runtime runtime)
    {
        runtime.Scenes.Register(StartScene, BuildStartScene);
    }

    public static void Start(Runtime runtime) => runtime.Scenes.Load(StartScene);

    // A plain title card that stands until the real screens arrive.
    private static void BuildStartScene(Scene scene)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.BackgroundColor = Color.FromHex("#F6B45A");
        scene.Add(cam);

        var title = new GameObject("Title");
        title.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var label = title.AddComponent<TextLabel>();
        label.Text = "TrayToss";
        label.FontSize = 0.9f;
        label.Color = Color.FromHex("#5A2E12");
        scene.Add(title);

        var sub = new GameObject("Subtitle");
        sub.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var subLabel = sub.AddComponent<TextLabel>();
        subLabel.Text = "the kitchen is warming up";
        subLabel.FontSize = 0.3f;
        subLabel.Color = Color.FromHex("#FFF4E0");
        scene.Add(sub);
    }
}
