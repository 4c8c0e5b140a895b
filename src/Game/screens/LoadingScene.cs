using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The small first scene: a backdrop, the logo and the bar that follows the main scene's loading.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Register(Runtime runtime) =>
        runtime.Scenes.Register(Name, Build, new[] { Background, "UI/logo", "UI/bar_bg", "UI/bar_fill" });

    /// <summary>The backdrop, shown only here: freed once the main scene replaces this one.</summary>
    public const string Background = "Backgrounds/loading";

    public static void Build(Scene scene)
    {
        var cameraGo = new GameObject("Camera");
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraGo.AddComponent<Camera>().BackgroundColor = Color.FromHex("#FFD65C");

        var root = Ui.Stretch("Loading UI", null);
        root.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.Expand;
        var backdrop = Backdrop.Build(root, Background, Backdrop.Fill.Cover);
        // A page would keep its rows after it is freed.
        if (backdrop.GetComponentInChildren<Image>()?.Sprite?.Texture is { } picture) picture.StaysApart = true;
        Ui.Picture(Ui.Rect("Logo", root, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1000, 600)), "UI/logo");

        var bar = Ui.Rect("Bar", root, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(760, 100));
        Ui.Picture(bar, "UI/bar_bg");
        var fillGo = Ui.Rect("Fill", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(712, 62));
        var fill = Ui.Picture(fillGo, "UI/bar_fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;

        root.AddComponent<LoadingScreen>().ProgressFill = fill;
        scene.Add(cameraGo);
        scene.Add(root);
    }
}
