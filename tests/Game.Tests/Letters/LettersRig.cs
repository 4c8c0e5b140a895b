using TrayToss.Engine;

namespace TrayToss.Game.Tests.Letters;

/// <summary>
/// The letters controller on a headless runtime over a data dir that outlives the rig (so a second rig on the same
/// dir is the next launch), optionally behind a run controller as the arcade world builds it. It records the
/// word events in order.
/// </summary>
public sealed class LettersRig : IDisposable
{
    public readonly Runtime Rt;
    public readonly Scene Scene;
    public readonly GameObject Root;
    public readonly LettersController Controller;
    public readonly GameplayController? Run;
    public readonly List<object> Events = new();
    public readonly List<string> Log = new();

    public LettersRig(string dataDir, bool withRun = false, int seed = 5, Action? beforeBuild = null)
    {
        Rt = new Runtime(new RuntimeOptions { DataDir = dataDir, LogFile = null, Seed = seed, LogCapture = Log, Console = TextWriter.Null });
        Scene = Rt.Scenes.CreateScene("t");
        PubSub.Subscribe<WordSetEvent>(e => Events.Add(e));
        PubSub.Subscribe<NextLetterToCollectEvent>(e => Events.Add(e));
        PubSub.Subscribe<LetterCollectedEvent>(e => Events.Add(e));
        PubSub.Subscribe<StartSpecialModeEvent>(e => Events.Add(e));
        beforeBuild?.Invoke();
        Root = new GameObject("Arcade");
        if (withRun) Run = new GameObject(LettersScreens.RunName, Root.Transform).AddComponent<GameplayController>();
        Controller = LettersScreens.BuildController(Root);
        Scene.Add(Root);
    }

    public Word CurrentWord => LettersController.CurrentWord ?? throw new InvalidOperationException("no current word");

    public Word WordOf(string text) => Controller.Words.First(w => w.StringWord == text);

    public IEnumerable<T> Of<T>() => Events.OfType<T>();

    public Word.Letter? LastAnnounced => Of<NextLetterToCollectEvent>().Select(e => e.Letter).LastOrDefault();

    public void Collect(Word.Letter letter) => PubSub.Publish(new LetterCollectedEvent(letter));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(1f / 60f);
    }

    /// <summary>Saves a word and its flags as a previous launch would have left them.</summary>
    public static void Save(string word, params int[] collected)
    {
        LettersController.Word = word;
        LettersController.ClearCollectedLettersState();
        foreach (var i in collected) LettersController.SetLetterCollected(i);
    }

    public static string Remaining(LettersController c) => new(c.LettersToCollect.Select(l => l.Character).ToArray());

    public void Dispose() => Rt.Dispose();
}
