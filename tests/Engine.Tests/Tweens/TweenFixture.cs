/*
 * Wraps a TestRuntime for the tween tests and adds short ways to put objects into its scene.
 * Swatch gives those tests a component with a colour and a fill amount to tween.
 */
using System.Numerics;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Tweening;

/// <summary>A runtime with one scene, stepped at 60 frames per second.</summary>
public sealed class TweenFixture : IDisposable
{
    public const float Frame = TestRuntime.Frame;

    private readonly TestRuntime _t;

    public TweenFixture(int seed = 7) => _t = new TestRuntime(seed, what: "tweens", scene: "t");

    public Runtime Rt => _t.Runtime;
    public Scene Scene => _t.Scene;
    public List<string> Log => _t.Log;
    public IEnumerable<string> Errors => _t.Errors;

    public GameObject Make(string name = "thing", Vector3 position = default)
    {
        var go = new GameObject(name);
        // Placed before it joins the scene, so it is never there at the wrong position.
        go.Transform.LocalPosition = position;
        Scene.Add(go);
        return go;
    }

    public T Make<T>(string name = "thing") where T : Component, new() => Make(name).AddComponent<T>();

    public void Step(int frames = 1) => _t.Step(frames);

    public void Dispose() => _t.Dispose();
}

/// <summary>A tinted, fillable component, as sprites and images are.</summary>
public sealed class Swatch : Component, IHasColor, IHasFillAmount
{
    /// <summary>
    /// Plain storage: a test reads back just what the tween wrote. White and an empty fill leave
    /// room to tween downwards and upwards.
    /// </summary>
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; }
}
