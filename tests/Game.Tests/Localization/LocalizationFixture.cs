using System.Text.Json;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Localization;

/// <summary>
/// A runtime whose resource root is a fresh temporary folder, so each test ships exactly the tables it writes.
/// </summary>
public abstract class LocalizationFixture : IDisposable
{
    private readonly TempDataDir _dir = new("l10n");
    private Runtime? _rt;
    private Scene? _scene;

    protected LocalizationFixture()
    {
        Root = _dir.File("Resources");
        Directory.CreateDirectory(Path.Combine(Root, LocalizationSystem.LocalizationFolder));
    }

    protected string Root { get; }
    protected List<string> LogLines { get; } = new();
    protected List<LanguageChangeEvent> Changes { get; } = new();
    protected IGraphicsBackend? Graphics { get; set; }

    /// <summary>Made on first use, so a test can write its resources (and pick a backend) first.</summary>
    protected Runtime Rt => _rt ??= MakeRuntime();

    protected Scene Scene => _scene ??= Rt.Scenes.CreateScene("t");

    protected IEnumerable<string> Errors => LogLines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal));

    private Runtime MakeRuntime()
    {
        var rt = new Runtime(new RuntimeOptions
        {
            DataDir = _dir.File("data"),
            ResourceRoot = Root,
            LogFile = null,
            LogCapture = LogLines,
            Console = TextWriter.Null,
        }, Graphics);
        PubSub.Subscribe<LanguageChangeEvent>(e => Changes.Add((LanguageChangeEvent)e));
        return rt;
    }

    /// <summary>Writes a table as "Localization/{file}.json" with texts given as "key=value".</summary>
    protected void WriteTable(string file, SystemLanguage language, params string[] texts) =>
        WriteJson(file, new Dictionary<string, object?>
        {
            ["Language"] = language.ToString(),
            ["Elements"] = texts.Select(t => t.Split('=', 2)).Select(p => new { Key = p[0], Value = p[1] }).ToArray(),
        });

    protected void WriteJson(string file, object table) =>
        File.WriteAllText(Path.Combine(Root, LocalizationSystem.LocalizationFolder, file + ".json"), JsonSerializer.Serialize(table));

    protected void WriteFile(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>The three tables most cases need, in this order: English, German, French.</summary>
    protected void WriteEnglishGermanFrench()
    {
        WriteTable("a_en", SystemLanguage.English, "play=Play", "best=Best");
        WriteTable("b_de", SystemLanguage.German, "play=Spielen", "best=Rekord");
        WriteTable("c_fr", SystemLanguage.French, "play=Jouer", "best=Record");
    }

    protected void Initialize(string? lang = null, Func<string, Font?>? fonts = null)
    {
        _ = Rt;
        LocalizationSystem.Initialize(name => name == "LANG" ? lang : null, fonts);
    }

    protected GameObject AddObject(string name, bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        Scene.Add(go);
        return go;
    }

    /// <summary>A PNG header is all the headless backend reads of a picture.</summary>
    protected static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    public void Dispose()
    {
        _rt?.Dispose();
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
