using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Fills a label on the same object from the current language and refreshes it on every language change.
/// </summary>
public abstract class LocalizedLabel<TLabel> : Component, IInitOnLoad where TLabel : class
{
    public const string MissingLabelError = "Text component is null";

    private TLabel? _textComponent;

    /// <summary>The label driven; when none is set, the one on the same object is taken on enable.</summary>
    public TLabel? TextComponent
    {
        get => _textComponent;
        set => _textComponent = value;
    }

    /// <summary>Whether <see cref="UpdateLabel"/> looks for a missing label again, not only on enable.</summary>
    protected virtual bool FetchesLabelOnUpdate => false;

    public void InitOnLoad() => PubSub.Subscribe<LanguageChangeEvent>(_ => UpdateLabel());

    private bool _enabledOnce;

    protected override void OnEnable()
    {
        _enabledOnce = true;
        _textComponent ??= FindLabel();
        UpdateLabel();
    }

    public void UpdateLabel()
    {
        // Subscriptions outlive their objects; a destroyed label has nothing left to show.
        if (IsDestroyed) return;
        // A screen not shown yet has never looked for its labels: look now, so only a label that is really missing is reported.
        if (_textComponent == null && (FetchesLabelOnUpdate || !_enabledOnce)) _textComponent = FindLabel();
        if (_textComponent == null)
        {
            Log.Error(MissingLabelError);
            return;
        }
        Apply(_textComponent);
    }

    protected virtual TLabel? FindLabel() => GetComponent<TLabel>();

    protected abstract void Apply(TLabel label);
}

/// <summary>A localized text on a label in the world.</summary>
public sealed class LocalizedRichText : LocalizedLabel<TextLabel>
{
    private string _key = "key";

    public string Key { get => _key; set => _key = value ?? ""; }

    protected override void Apply(TextLabel label) => label.Text = LocalizationSystem.GetTextValue(_key);
}

/// <summary>A localized text on a UI label.</summary>
public sealed class LocalizedUIText : LocalizedLabel<UIText>
{
    private string _key = "key";

    public string Key { get => _key; set => _key = value ?? ""; }

    protected override void Apply(UIText label) => label.Text = LocalizationSystem.GetTextValue(_key);
}

/// <summary>The language's rich-text font on a label in the world.</summary>
public sealed class LocalizedFontRichText : LocalizedLabel<TextLabel>
{
    protected override void Apply(TextLabel label) => label.Font = LocalizationSystem.LocalizedRichFont;
}

/// <summary>The language's rich-text font on a rich-text UI label.</summary>
public sealed class LocalizedFontUIRichText : LocalizedLabel<UIText>
{
    protected override bool FetchesLabelOnUpdate => true;

    // The rich-text label when the object carries more than one.
    protected override UIText? FindLabel()
    {
        UIText? first = null;
        foreach (var component in GameObject.Components)
        {
            if (component is not UIText text || text.IsDestroyed) continue;
            if (text.RichText) return text;
            first ??= text;
        }
        return first;
    }

    protected override void Apply(UIText label) => label.Font = LocalizationSystem.LocalizedRichFont;
}

/// <summary>The language's font on a plain UI label.</summary>
public sealed class LocalizedFontUIText : LocalizedLabel<UIText>
{
    protected override bool FetchesLabelOnUpdate => true;

    protected override void Apply(UIText label) => label.Font = LocalizationSystem.LocalizedFont;
}
