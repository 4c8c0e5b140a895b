using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The current word drawn full and drained from its last letter to its first as the fiesta runs out.</summary>
public sealed class TimerWord : Component
{
    public const float FirstLetterX = 64f, LetterGap = 4f;

    /// <summary>One letter of the drained word: its object, the part that drains and its width.</summary>
    public sealed record SpawnedLetter(GameObject Object, IHasFillAmount Fill, float Width);

    /// <summary>Builds one letter under the given parent; the screens give the pictures.</summary>
    public Func<Word.Letter, GameObject, SpawnedLetter>? LetterTemplate;

    private readonly List<SpawnedLetter> _spawnedLetters = new();

    public IReadOnlyList<SpawnedLetter> SpawnedLetters => _spawnedLetters;

    protected override void OnEnable()
    {
        if (LettersController.CurrentWord is { } word) SetWord(word);
    }

    public void SetWord(Word? word)
    {
        CleanUp();
        if (word == null) return;
        float x = FirstLetterX;
        foreach (var letter in word.Letters)
        {
            var spawned = (LetterTemplate ?? DefaultLetter)(letter, GameObject);
            spawned.Fill.FillAmount = 1f;
            if (spawned.Object.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(x, 0);
            x += spawned.Width + LetterGap;
            _spawnedLetters.Add(spawned);
        }
    }

    public void CleanUp()
    {
        foreach (var child in Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        _spawnedLetters.Clear();
    }

    /// <summary>Letters before the draining one stay full, the ones after it are empty.</summary>
    public void SetFill(float fill)
    {
        int n = _spawnedLetters.Count;
        if (n == 0) return;
        float s = 1f / n;
        foreach (var letter in _spawnedLetters) letter.Fill.FillAmount = 0f;
        int k = Math.Clamp((int)MathF.Floor(fill / s) + 1, 0, n);
        for (int i = 0; i < k - 1; i++) _spawnedLetters[i].Fill.FillAmount = 1f;
        if (k > 0) _spawnedLetters[k - 1].Fill.FillAmount = Math.Clamp((fill - s * (k - 1)) / s, 0f, 1f);
    }

    private static SpawnedLetter DefaultLetter(Word.Letter letter, GameObject parent)
    {
        var go = new GameObject("Letter " + letter.Character);
        go.SetParent(parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(80, 100);
        var fill = go.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        return new SpawnedLetter(go, fill, rect.SizeDelta.X);
    }
}
