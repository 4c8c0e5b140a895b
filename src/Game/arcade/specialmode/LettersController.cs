using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The current word and the letters of it still to collect. The word and one flag per collected letter are saved
/// at once, so a word carries over between runs and launches; a completed word starts the special mode and a new
/// word is drawn when that mode ends.
/// </summary>
public sealed class LettersController : Component, IInitOnLoad
{
    /// <summary>Number of letter flags kept in the store.</summary>
    public const int MaxWordLength = PrefKeys.Secure.MaxWordLength;
    /// <summary>Words live in the "Gameplay" resources, in a folder of their own.</summary>
    public const string WordsFolder = "Gameplay/Words";
    public const float FirstLetterX = 64f;
    public const float LetterSpacing = 4f;

    private sealed class Shared { public Word? CurrentWord; }
    private static readonly RuntimeLocal<Shared> Current = new(() => new Shared());

    private readonly List<LetterUI> _spawnedLetters = new();
    private readonly List<Word.Letter> _lettersToCollect = new();
    private List<Word> _words = new();
    private bool _wasSpecialMode;
    private bool _subscribed;

    /// <summary>Builds one strip letter; the strip's own look unless set.</summary>
    public Func<GameObject> LetterTemplate { get; set; } = LetterUI.Build;

    /// <summary>Where the strip letters go; found on the "Gameplay" screen on first use, else this object.</summary>
    public Transform? Strip { get; set; }

    public static Word? CurrentWord
    {
        get => Current.Value.CurrentWord;
        private set => Current.Value.CurrentWord = value;
    }

    /// <summary>The saved word's text; empty when none.</summary>
    public static string Word
    {
        get => SecurePrefs.GetString(PrefKeys.Secure.LettersWord);
        set => SecurePrefs.SetString(PrefKeys.Secure.LettersWord, value ?? "");
    }

    public IReadOnlyList<LetterUI> SpawnedLetters => _spawnedLetters;
    public IReadOnlyList<Word.Letter> LettersToCollect => _lettersToCollect;
    public IReadOnlyList<Word> Words => _words;

    public static void ClearCollectedLettersState()
    {
        for (int i = 0; i < MaxWordLength; i++) SecurePrefs.SetBool(PrefKeys.Secure.LetterCollected(i), false);
    }

    public static bool IsLetterCollected(int index) =>
        (uint)index < MaxWordLength && SecurePrefs.GetBool(PrefKeys.Secure.LetterCollected(index));

    public static void SetLetterCollected(int index)
    {
        if ((uint)index >= MaxWordLength)
        {
            Log.Warning($"LettersController: letter {index} is beyond the {MaxWordLength} kept flags; not saved");
            return;
        }
        SecurePrefs.SetBool(PrefKeys.Secure.LetterCollected(index), true);
    }

    // Subscribed at creation too: the arcade world is built when first shown, after the start-up pass. The run
    // controller comes earlier in the tree, so it hears a collected letter first and our next letter after.
    public void InitOnLoad()
    {
        if (_subscribed) return;
        _subscribed = true;
        PubSub.Subscribe<StartSpecialModeEvent>(_ => { if (!IsDestroyed) _wasSpecialMode = true; });
        PubSub.Subscribe<EndSpecialModeEvent>(_ => { if (!IsDestroyed) OnFinishedSpecialMode(); });
        PubSub.Subscribe<GameStartEvent>(_ => { if (!IsDestroyed) OnGameStarted(); });
        PubSub.Subscribe<LetterCollectedEvent>(e => { if (!IsDestroyed) OnLetterCollected(((LetterCollectedEvent)e).Letter); });

        _words = Runtime.Resources.LoadAll<Word>(WordsFolder).Where(IsUsable).ToList();
        if (_words.Count == 0) Log.Error($"LettersController: no words in {WordsFolder}; letters are off");

        var saved = Word;
        if (string.IsNullOrEmpty(saved)) return;
        Log.Info("Word saved: " + saved);
        var word = _words.FirstOrDefault(w => w.StringWord == saved);
        if (word == null) return;
        SetWord(word, overwriteState: false);
        AnnounceNextLetter();
    }

    protected override void Awake() => InitOnLoad();

    // The first frame: the saved flags replay as collections, so a word saved complete starts the mode at once.
    protected override void Start()
    {
        var letters = CurrentWord?.Letters ?? [];
        for (int i = 0; i < letters.Length && i < MaxWordLength; i++)
            if (IsLetterCollected(i) && _lettersToCollect.Contains(letters[i]))
                PubSub.Publish(new LetterCollectedEvent(letters[i]));
        // The run that is already on started before we were there to hear it.
        if (CurrentWord == null && GameplayController.Playing) OnGameStarted();
    }

    public void SetWord(Word word, bool overwriteState)
    {
        CleanUp();
        CurrentWord = word;
        if (overwriteState)
        {
            ClearCollectedLettersState();
            Word = word.StringWord;
        }
        PubSub.Publish(new WordSetEvent(word));

        _lettersToCollect.Clear();
        var parent = StripParent();
        float x = FirstLetterX;
        foreach (var letter in word.Letters)
        {
            GameObject go;
            try { go = Runtime.Instantiate(LetterTemplate, parent); }
            catch (Exception e)
            {
                Log.Error($"LettersController: letter template failed: {e.Message}");
                _lettersToCollect.Add(letter);
                continue;
            }
            var ui = go.GetComponent<LetterUI>();
            if (ui == null)
            {
                Log.Error("LettersController: the letter template has no LetterUI");
                GameObject.Destroy(go);
                _lettersToCollect.Add(letter);
                continue;
            }
            ui.Letter = letter;
            ui.Fill = false;
            ui.StrokeSprite = letter.Stroke;
            ui.FillSprite = letter.Fill;
            if (go.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(x, 0);
            x += ui.LetterWidth + LetterSpacing;
            _lettersToCollect.Add(letter);
            _spawnedLetters.Add(ui);
        }
        CentreInStrip(parent, x - LetterSpacing - FirstLetterX);
    }

    // The letters are laid out from the strip's left edge; the word reads best centred.
    private void CentreInStrip(Transform? parent, float wordWidth)
    {
        var strip = parent?.GameObject.GetComponent<RectTransform>();
        if (strip == null || wordWidth <= 0) return;
        float shift = (strip.Size.X - wordWidth) * 0.5f - FirstLetterX;
        if (shift <= 0) return;
        foreach (var ui in _spawnedLetters)
            if (ui.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition += new Vector2(shift, 0);
    }

    public void CleanUp()
    {
        var parent = StripParent();
        foreach (var child in parent.Children.ToList()) GameObject.Destroy(child.GameObject);
        _spawnedLetters.Clear();
    }

    private Transform StripParent()
    {
        if (Strip == null || Strip.GameObject.IsDestroyed)
            Strip = Runtime.FindObjectOfType<WordStrip>(includeInactive: true)?.Transform ?? Transform;
        return Strip;
    }

    private void OnGameStarted()
    {
        if (_lettersToCollect.Count > 0) return;
        if (!DrawNewWord()) return;
        AnnounceNextLetter();
    }

    private void OnFinishedSpecialMode()
    {
        if (_wasSpecialMode) _lettersToCollect.Clear();
        if (_lettersToCollect.Count == 0 && DrawNewWord()) AnnounceNextLetter();
        _wasSpecialMode = false;
    }

    private void OnLetterCollected(Word.Letter letter)
    {
        var word = CurrentWord;
        // A letter of another word (or one already counted) changes nothing.
        if (word == null || !_lettersToCollect.Remove(letter)) return;

        // Its own place in the word: a repeated character must not share the flag of its first occurrence.
        int index = Array.IndexOf(word.Letters, letter);
        if (index < 0) index = Array.FindIndex(word.Letters, l => l.Character == letter.Character);
        if (index >= 0) SetLetterCollected(index);

        var ui = _spawnedLetters.FirstOrDefault(l => ReferenceEquals(l.Letter, letter) && !l.Fill);
        if (ui != null) ui.Fill = true;

        // One letter from a fiesta: its overlay decodes now, so the fiesta's first frame only shows it.
        if (_lettersToCollect.Count == 1) BackgroundOverlaySpecial.Prefetch();
        if (_lettersToCollect.Count > 0) AnnounceNextLetter();
        else
        {
            PubSub.Publish(StartSpecialModeEvent.Empty);
            Statistics.ReportDiscoStarted();
        }
    }

    private bool DrawNewWord()
    {
        if (_words.Count == 0)
        {
            Log.Warning("LettersController: no word to draw");
            return false;
        }
        SetWord(_words[Runtime.Random.Next(_words.Count)], overwriteState: true);
        return true;
    }

    private void AnnounceNextLetter()
    {
        if (_lettersToCollect.Count == 0) return;
        PubSub.Publish(new NextLetterToCollectEvent(_lettersToCollect[Runtime.Random.Next(_lettersToCollect.Count)]));
    }

    // A word the flags cannot cover, or with a missing letter, would never complete.
    private static bool IsUsable(Word w)
    {
        if (string.IsNullOrEmpty(w.StringWord) || w.Letters == null || w.Letters.Length == 0 || w.Letters.Any(l => l == null))
        {
            Log.Warning($"LettersController: word '{w.StringWord}' has no letters; skipped");
            return false;
        }
        if (w.Letters.Length > MaxWordLength)
        {
            Log.Warning($"LettersController: word '{w.StringWord}' is longer than {MaxWordLength} letters; skipped");
            return false;
        }
        return true;
    }
}
