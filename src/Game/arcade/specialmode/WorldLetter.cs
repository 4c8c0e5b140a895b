using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A letter hanging over a column. The first thrown item to touch it collects it; the item flies on through.
/// </summary>
public sealed class WorldLetter : Component
{
    public const float CollectDuration = 0.35f;
    /// <summary>Height of the letter on the board, in world units.</summary>
    public const float Height = 0.9f;
    // Long enough for the collect sound to finish before the object goes.
    private const float SoundTail = 0.8f;

    private Word.Letter? _letter;
    private SpriteRenderer? _stroke;
    private SpriteRenderer? _fill;
    private AudioSource? _audioSource;
    private bool _alreadyTriggered;

    public Word.Letter? Letter => _letter;
    public char Character => _letter?.Character ?? '\0';
    public bool AlreadyTriggered => _alreadyTriggered;

    public void SetLetter(Word.Letter letter)
    {
        _letter = letter;
        Show(_stroke, letter.Stroke);
        Show(_fill, letter.Fill);
    }

    private static void Show(SpriteRenderer? renderer, Sprite? sprite)
    {
        if (renderer == null) return;
        renderer.Sprite = sprite;
        renderer.Size = Art.SizeForHeight(sprite, Height);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (_alreadyTriggered || other.Tag != Column.ThrowableTag || _letter == null) return;
        _alreadyTriggered = true;
        PubSub.Publish(new LetterCollectedEvent(_letter));
        var t = Transform;
        Tweens.Kill(t);
        var go = GameObject;
        t.TweenScale(0f, CollectDuration).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            if (go.IsDestroyed) return;
            if (_audioSource == null || _audioSource.Clip == null)
            {
                GameObject.Destroy(go);
                return;
            }
            _audioSource.Play();
            Tweens.Float(0f, 1f, SoundTail, _ => { }, this).OnComplete(() => { if (!go.IsDestroyed) GameObject.Destroy(go); });
        });
    }

    /// <summary>The board's letter: the filled picture over its outline, a trigger the size of the picture and the collect sound.</summary>
    public static GameObject Build(Word.Letter letter)
    {
        var go = new GameObject("Letter " + letter.Character);
        var stroke = new GameObject("Stroke", go.Transform).AddComponent<SpriteRenderer>();
        stroke.OrderInLayer = ArcadeBuilder.OrderLetters;
        var fill = new GameObject("Fill", go.Transform).AddComponent<SpriteRenderer>();
        fill.OrderInLayer = ArcadeBuilder.OrderLetters + 1;
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(Height, Height);
        var audio = go.AddComponent<AudioSource>();
        audio.Group = AudioGroup.Sfx;
        audio.Clip = Art.Sound("Gameplay/coin");
        var worldLetter = go.AddComponent<WorldLetter>();
        worldLetter._stroke = stroke;
        worldLetter._fill = fill;
        worldLetter._audioSource = audio;
        worldLetter.SetLetter(letter);
        return go;
    }
}
