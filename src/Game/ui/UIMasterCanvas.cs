using System.Collections;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The root above a group of canvases. When enabled it finds its canvases and switches them all off; from then
/// on it shows one canvas by name and hides the visible ones with their out-animations. Masters are
/// independent of each other, so a window shown on one leaves the screens of another alone.
/// </summary>
public class UIMasterCanvas : Component
{
    private readonly List<UICanvas> _canvases = new();
    private readonly List<UIAttachedCanvas> _attachedCanvases = new();
    // Canvases whose hide is starting its attached canvases right now: a cycle of attachments stops here.
    private readonly HashSet<UICanvas> _hidingChain = new();

    /// <summary>The one-shot player for UI sounds.</summary>
    public AudioSource? AudioSource { get; set; }

    /// <summary>The screens below the master, in scene order (attached canvases excluded).</summary>
    public IReadOnlyList<UICanvas> Canvases => _canvases;

    /// <summary>The attached canvases below the master.</summary>
    public IReadOnlyList<UIAttachedCanvas> AttachedCanvases => _attachedCanvases;

    protected override void OnEnable()
    {
        _canvases.Clear();
        _attachedCanvases.Clear();
        GameObject.GetComponentsInChildren(includeInactive: true, _canvases);
        GameObject.GetComponentsInChildren(includeInactive: true, _attachedCanvases);
        _canvases.RemoveAll(c => c is UIAttachedCanvas);

        // Every screen starts off, without animation; a caller shows the first one by name.
        foreach (var canvas in _canvases)
        {
            canvas.MasterCanvas = this;
            canvas.GameObject.SetActive(false);
        }
        foreach (var attached in _attachedCanvases)
        {
            attached.MasterCanvas = this;
            attached.GameObject.SetActive(false);
        }
    }

    public void Show(string canvasName) => Show(canvasName, ShowCanvasMode.SingleSync);

    /// <summary>Shows the named canvas; the switch completes over the following frames.</summary>
    public void Show(string canvasName, ShowCanvasMode mode)
    {
        var canvas = FindCanvas(canvasName);
        if (canvas == null)
        {
            Log.Error("Couldn't find canvas by name: " + canvasName);
            return;
        }
        StopAllRoutines();
        StartRoutine(ShowCanvasRoutine(canvas, mode));
    }

    /// <summary>Hides every visible canvas at the same time.</summary>
    public void HideAll()
    {
        StopAllRoutines();
        foreach (var canvas in FindVisibleCanvases()) StartRoutine(HideCanvasRoutine(canvas));
    }

    /// <summary>A snapshot of the screens whose own activity flag is on, in list order.</summary>
    public List<UICanvas> FindVisibleCanvases()
    {
        var visible = new List<UICanvas>();
        foreach (var canvas in _canvases)
            if (!canvas.IsDestroyed && canvas.GameObject.ActiveSelf) visible.Add(canvas);
        return visible;
    }

    private UICanvas? FindCanvas(string? canvasName)
    {
        if (canvasName == null) return null;
        int hash = canvasName.GetHashCode();
        foreach (var canvas in _canvases)
            if (!canvas.IsDestroyed && canvas.HashCode == hash) return canvas;
        return null;
    }

    public IEnumerator ShowCanvasRoutine(UICanvas canvas, ShowCanvasMode mode)
    {
        switch (mode)
        {
            case ShowCanvasMode.SingleSync:
                foreach (var visible in FindVisibleCanvases()) yield return HideCanvasRoutine(visible);
                break;
            case ShowCanvasMode.SingleAsync:
                foreach (var visible in FindVisibleCanvases()) StartRoutine(HideCanvasRoutine(visible));
                break;
            default:
                yield break;
        }
        // Activation enables the canvas and its elements now: they collect and take their resting transforms
        // before the in-animations start.
        canvas.GameObject.SetActive(true);
        ShowAttachedCanvases(canvas.AttachedCanvases);
        yield return canvas.Show();
    }

    public IEnumerator HideCanvasRoutine(UICanvas canvas)
    {
        StartAttachedHides(canvas);
        var hide = canvas.Hide();
        long request = canvas.Request;
        yield return hide;
        // A show that came while it was hiding keeps the canvas up.
        if (canvas.Request == request) canvas.GameObject.SetActive(false);
    }

    private void StartAttachedHides(UICanvas canvas)
    {
        var attached = canvas.AttachedCanvases;
        if (attached.Count == 0) return;
        // A starting routine runs its first step at once, so the chain holds the canvases being started above us.
        _hidingChain.Add(canvas);
        try
        {
            foreach (var child in attached)
            {
                if (child == null) continue;
                if (_hidingChain.Contains(child))
                {
                    Log.Error($"Attached canvas {child.CanvasName} is attached to itself through {canvas.CanvasName}; not hiding it twice");
                    continue;
                }
                StartRoutine(HideCanvasRoutine(child));
            }
        }
        finally
        {
            _hidingChain.Remove(canvas);
        }
    }

    /// <summary>Activates each attached canvas and starts its show on the master, without waiting.</summary>
    public void ShowAttachedCanvases(IReadOnlyList<UIAttachedCanvas>? canvases)
    {
        if (canvases == null) return;
        foreach (var attached in canvases)
        {
            if (attached == null) continue;
            attached.GameObject.SetActive(true);
            StartRoutine(attached.Show());
        }
    }

    /// <summary>Plays a UI sound from the start, cutting off the one still playing.</summary>
    public void PlayAudioClip(AudioClip clip)
    {
        var source = AudioSource;
        if (source == null || source.IsDestroyed)
        {
            Log.Error("Audio Source component is not specified! Cannot play audio clip.");
            return;
        }
        if (source.IsPlaying) source.Stop();
        source.Group = AudioGroup.Sfx;
        source.Loop = false;
        source.Clip = clip;
        source.Play();
    }
}
