/*
 * Runs the game or a bare Runtime inside the test process and checks what is left behind: exit
 * codes, dumps, stored preferences and static state. PubSub, SecurePrefs and Prefs are used
 * statically but follow the Runtime that is alive, so a test creates one, works through them, and
 * disposes it before the next Runtime or GameApp.Run starts.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.App;

public class GameRunTests
{
    [Fact]
    public void A_headless_run_exits_cleanly_without_loading_the_native_library()
    {
        using var dir = new TempDataDir("game");
        var dump = dir.File("scene.json");
        int code = GameApp.Run(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path, "--log-level", "none", "--dump-scene", dump }, TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.True(File.Exists(dump));
        // /proc/self/maps lists the files mapped into this process, so the check needs Linux and
        // holds only while no other test in the same process has loaded the native library.
        Assert.DoesNotContain("raylib", File.ReadAllText("/proc/self/maps"));
    }

    [Fact]
    public void Two_games_made_one_after_the_other_share_nothing()
    {
        int calls = 0;
        using var firstDir = new TempDataDir("game");
        using var secondDir = new TempDataDir("game");
        using (var first = new Runtime(new RuntimeOptions { DataDir = firstDir.Path, LogFile = null }))
        {
            PubSub.Subscribe<GameStartEvent>(_ => calls++);
            SecurePrefs.SetInt(PrefKeys.Secure.Gold, 50);
            Prefs.SetString(PrefKeys.Plain.VantroConfigBackup, "{}");
            PubSub.Publish(GameStartEvent.Empty);
        }

        using var second = new Runtime(new RuntimeOptions { DataDir = secondDir.Path, LogFile = null });
        PubSub.Publish(GameStartEvent.Empty);
        // The first publish raised the count to 1; a handler that outlived its Runtime would make
        // it 2. As the two games use separate directories, gold or a backup key seen below could
        // only have come through static memory.
        Assert.Equal(1, calls);
        Assert.Empty(PubSub.Listeners);
        Assert.Equal(0, SecurePrefs.GetInt(PrefKeys.Secure.Gold));
        Assert.False(Prefs.HasKey(PrefKeys.Plain.VantroConfigBackup));
    }

    [Fact]
    public void Dump_prefs_prints_both_stores_with_typed_values()
    {
        using var dir = new TempDataDir("game");
        using (var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null }))
        {
            SecurePrefs.SetInt(PrefKeys.Secure.Gold, 12);
            SecurePrefs.SetBool(PrefKeys.Secure.PlayTutorialDone, true);
            Prefs.SetString(PrefKeys.Plain.VantroConfigBackup, "x");
            rt.Step(1f / 60);
        }
        var output = new StringWriter();
        // This run opens the directory afresh, so what it prints must have reached the disk by the
        // time the Runtime above was disposed.
        Assert.Equal(0, GameApp.Run(new[] { "--dump-prefs", "--data-dir", dir.Path }, output, TextWriter.Null));

        using var doc = System.Text.Json.JsonDocument.Parse(output.ToString());
        var secure = doc.RootElement.GetProperty("secure");
        // GetInt32 and GetBoolean throw on a JSON string, so a store dumped as plain text would
        // fail here.
        Assert.Equal(12, secure.GetProperty("Gold").GetInt32());
        Assert.True(secure.GetProperty("PlayTutorialDone").GetBoolean());
        Assert.Equal("x", doc.RootElement.GetProperty("plain").GetProperty("_vantro_config_backup").GetString());
    }
}
