namespace TrayToss.Engine;

/// <summary>Collects what is visible and draws it in order: world, UI canvases, then "OverUI".</summary>
public sealed class DrawPipeline
{
    private readonly Runtime _runtime;

    internal DrawPipeline(Runtime runtime) => _runtime = runtime;

    internal void Draw(IGraphicsBackend g)
    {
        var cam = _runtime.MainCamera;
        g.BeginDraw(cam?.BackgroundColor ?? Color.Black);
        g.EndDraw();
    }
}
