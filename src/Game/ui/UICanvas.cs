using System.Collections;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// One screen: a named UI subtree of animated elements, shown and hidden by its master canvas. Its elements'
/// in and out routines run on the canvas, so a master that stops its own routines leaves them going and
/// deactivating the canvas ends them.
/// </summary>
public class UICanvas : Component
{
    public const string DefaultName = "Blank Canvas";

    private string _canvasName = DefaultName;
    private List<UIAttachedCanvas> _attachedCanvases = new();
    private List<UIElement>? _elements;
    private bool _setHashKey;
    private int _hashCode;
    // Every show and hide takes the next number; an older one that is still waiting gives up, so the latest wins.
    private long _request;

    /// <summary>The name the master finds the canvas by. Set it while building; the lookup hash is taken on first use.</summary>
    public string CanvasName
    {
        get => _canvasName;
        set => _canvasName = value ?? "";
    }

    /// <summary>Cached hash of the name, taken on first use and kept even if the name changes afterwards.</summary>
    public int HashCode
    {
        get
        {
            if (!_setHashKey)
            {
                _hashCode = _canvasName.GetHashCode();
                _setHashKey = true;
            }
            return _hashCode;
        }
    }

    /// <summary>Canvases shown and hidden together with this one; empty when there are none.</summary>
    public List<UIAttachedCanvas> AttachedCanvases
    {
        get => _attachedCanvases;
        set => _attachedCanvases = value ?? new List<UIAttachedCanvas>();
    }

    /// <summary>Assigned by the master.</summary>
    public UIMasterCanvas? MasterCanvas { get; set; }

    /// <summary>The elements below the canvas, inactive ones included; empty until the canvas is first enabled.</summary>
    public IReadOnlyList<UIElement> Elements => (IReadOnlyList<UIElement>?)_elements ?? Array.Empty<UIElement>();

    public event Action? OnInAnimationStart;
    public event Action? OnInAnimationEnd;
    public event Action? OnOutAnimationStart;
    public event Action? OnOutAnimationEnd;

    protected override void OnEnable() => ValidateUIElements(MasterCanvas);

    /// <summary>Collects the elements once and hands them the master.</summary>
    public void ValidateUIElements(UIMasterCanvas? masterCanvas)
    {
        if (_elements != null) return;
        _elements = GameObject.GetComponentsInChildren<UIElement>(includeInactive: true);
        if (masterCanvas == null)
        {
            // The list is kept: these elements never get a master later, and their click sounds fail.
            Log.Error("Master Canvas is not specified!");
            return;
        }
        foreach (var element in _elements) element.MasterCanvas = masterCanvas;
    }

    // An inactive canvas cannot run its elements' routines, so none are started; the wait then reads their states as they are.

    /// <summary>The number of the latest show or hide (0 before the first).</summary>
    public long Request => _request;

    /// <summary>
    /// Animates every element in; finishes once all of them rest, or without its end hook as soon as a newer show
    /// or hide of this canvas starts.
    /// </summary>
    public IEnumerator Show() => Animate(++_request, animateIn: true);

    /// <summary>
    /// Animates every element out; finishes once all of them are hidden, or without its end hook as soon as a newer
    /// show or hide of this canvas starts.
    /// </summary>
    public IEnumerator Hide() => Animate(++_request, animateIn: false);

    private IEnumerator Animate(long request, bool animateIn)
    {
        (animateIn ? OnInAnimationStart : OnOutAnimationStart)?.Invoke();
        var elements = _elements;
        if (elements != null && GameObject.ActiveInHierarchy)
            foreach (var element in elements) StartRoutine(animateIn ? element.AnimateIn() : element.AnimateOut());
        var desired = animateIn ? UIElement.State.Idle : UIElement.State.Hidden;
        while (true)
        {
            if (request != _request) yield break;
            if (CheckAllElementsReachedDesiredState(desired)) break;
            yield return null;
        }
        (animateIn ? OnInAnimationEnd : OnOutAnimationEnd)?.Invoke();
    }

    public bool CheckAllElementsReachedDesiredState(UIElement.State desiredState)
    {
        var elements = _elements;
        if (elements == null) return true;
        foreach (var element in elements)
            if (element.ElementState != desiredState) return false;
        return true;
    }
}

/// <summary>
/// A canvas that is no screen of its own: it cannot be shown by name and never counts as visible; it comes and
/// goes with the canvas that lists it among its attached canvases.
/// </summary>
public class UIAttachedCanvas : UICanvas
{
}
