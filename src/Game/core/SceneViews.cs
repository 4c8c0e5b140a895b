/*
 * Builds a set of named views and switches which of them are visible. Enabling the manager creates
 * each view hidden under its own object, ShowView then only toggles those objects, and destroying
 * the manager destroys them. A view added to the list after that has no object until the manager
 * is next enabled.
 */
using TrayToss.Engine;

namespace TrayToss.Game;

public enum ShowViewMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A named view: a template instantiated once under the view manager.</summary>
public sealed class SceneViewData
{
    private readonly string _viewName;
    private readonly Func<GameObject>? _template;

    public SceneViewData(string viewName = "View", Func<GameObject>? template = null)
    {
        _viewName = viewName;
        _template = template;
    }

    public string ViewName => _viewName;
    public GameObject? ViewObject { get; private set; }

    public void SpawnView(Transform parent, bool disableByDefault)
    {
        // Keeps one object per view when the manager is enabled again; the fresh copy starts
        // hidden, so whatever was showing has to be shown again.
        CleanUp();
        if (_template == null)
        {
            Log.Warning($"View '{_viewName}' has no template");
            return;
        }
        var view = _template();
        if (disableByDefault) view.SetActive(false);
        view.SetParent(parent.GameObject);
        ViewObject = view;
    }

    public void CleanUp()
    {
        if (ViewObject != null) GameObject.Destroy(ViewObject);
        ViewObject = null;
    }
}

/// <summary>Switches the scene's named views.</summary>
public sealed class SceneViewManager : Component
{
    private readonly List<SceneViewData> _views = new();

    public List<SceneViewData> Views => _views;

    protected override void OnEnable()
    {
        foreach (var view in _views) view.SpawnView(Transform, disableByDefault: true);
    }

    protected override void OnDestroy()
    {
        foreach (var view in _views) view.CleanUp();
    }

    public void ShowView(string viewName) => ShowView(viewName, ShowViewMode.Single);

    public void ShowView(string viewName, ShowViewMode mode)
    {
        // The first view of that name wins. When none matches, Single hides all the views and
        // Additive changes nothing.
        SceneViewData? found = null;
        foreach (var v in _views)
        {
            if (v.ViewName == viewName) { found = v; break; }
        }
        if (mode == ShowViewMode.Single)
        {
            foreach (var v in _views)
                if (v.ViewObject != null && (found == null || v.ViewObject != found.ViewObject)) v.ViewObject.SetActive(false);
        }
        found?.ViewObject?.SetActive(true);
    }
}
