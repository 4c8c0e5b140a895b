using System.Numerics;
using System.Text.Json;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>
/// The arcade world as the game builds it, in a 540 x 960 window under a 9:16 camera of orthographic size 8, on the
/// headless runtime. It records the run's events and drives the primary pointer frame by frame.
/// </summary>
public sealed class ArcadeFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempDataDir _dataDir = new("arcade");

    public readonly List<string> Log = new();
    public readonly List<Throwable> Caught = new();
    public readonly List<Throwable> Failed = new();
    public int ThrowEvents;
    public readonly Runtime Rt;
    public readonly Scene Scene;
    public readonly Camera Camera;
    public readonly ArcadeWorld World;

    public ArcadeFixture(int seed = 7, string? resourceRoot = null)
    {
        var options = new RuntimeOptions { DataDir = _dataDir.Path, LogFile = null, Seed = seed, LogCapture = Log, Console = TextWriter.Null };
        if (resourceRoot != null) options = options with { ResourceRoot = resourceRoot };
        Rt = new Runtime(options) { ScreenSize = new Vector2(540, 960) };
        Scene = Rt.Scenes.CreateScene("t");
        var cameraGo = new GameObject("Main Camera");
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = cameraGo.AddComponent<Camera>();
        Camera.OrthographicSize = 8f;
        Scene.Add(cameraGo);

        World = ArcadeBuilder.BuildWorld();
        Scene.Add(World.Root);
        World.Board.InitOnLoad();
        PubSub.Subscribe<TrayGotFoodEvent>(e => Caught.Add(((TrayGotFoodEvent)e).Food));
        PubSub.Subscribe<FailEvent>(e => Failed.Add(((FailEvent)e).Food));
        PubSub.Subscribe<ThrowEvent>(_ => ThrowEvents++);
    }

    public Board Board => World.Board;
    public ThrowSystem Throwing => World.ThrowSystem;

    /// <summary>Board with its eight columns, throwing on, an item in the hand, a frame stepped.</summary>
    public Throwable Ready()
    {
        if (Board.ColumnsNumber == 0) Board.Spawn(ArcadeBuilder.Columns);
        Throwing.ThrowingEnabled = true;
        var item = Throwing.SpawnThrowable() ?? throw new InvalidOperationException("no item");
        Step();
        return item;
    }

    public void Step(int frames = 1, Action? input = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Rt.Input.BeginFrame();
            input?.Invoke();
            Rt.Step(Frame);
        }
    }

    /// <summary>Steps until the condition holds; false after the frame limit.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>The hand in window pixels.</summary>
    public Vector2 HandOnScreen
    {
        get
        {
            var s = Camera.WorldToScreen(World.Hand.Position);
            return new Vector2(s.X, s.Y);
        }
    }

    public void Press(Vector2 at) => Step(input: () => Rt.Input.PointerPress(at));
    public void Move(Vector2 to) => Step(input: () => Rt.Input.PointerMove(to));
    public void Release(Vector2 at) => Step(input: () => Rt.Input.PointerRelease(at));

    /// <summary>A whole pull: press at the hand, drag to the hand plus <paramref name="offset"/> (window pixels, y down), release there.</summary>
    public void Pull(Vector2 offset)
    {
        var hand = HandOnScreen;
        Press(hand);
        Move(hand + offset);
        Release(hand + offset);
    }

    /// <summary>A theme built from JSON as the loader reads it.</summary>
    public static RestaurantInsideTheme Theme(string name, string light, string dark, params string[] food)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["kind"] = "RestaurantInsideTheme",
            ["_themeName"] = name,
            ["_columnLight"] = light,
            ["_columnDark"] = dark,
            ["_food"] = food,
        });
        return (RestaurantInsideTheme)JsonSerializer.Deserialize<Theme>(json, new JsonSerializerOptions { IncludeFields = true })!;
    }

    public void Dispose()
    {
        Rt.Dispose();
        _dataDir.Dispose();
    }
}

/// <summary>A generator whose 0..99 draws are scripted and whose other draws give the range's minimum.</summary>
public sealed class ScriptedRandom : Random
{
    private readonly Queue<int> _percent;

    public ScriptedRandom(params int[] percentDraws) => _percent = new Queue<int>(percentDraws);

    public override int Next(int minValue, int maxValue)
    {
        if (minValue == 0 && maxValue == 100 && _percent.Count > 0) return _percent.Dequeue();
        return minValue;
    }
}
