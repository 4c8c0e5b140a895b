/*
 * Walks the current runtime's loaded scenes and streams them as one indented JSON document: frame
 * number, screen size, then each scene's object tree in root and child order. Write emits the
 * outer frame and hands each root to WriteObject, which recurses through the children. A component
 * adds its text or rectangle by implementing IHasText or IHasScreenRect, so the dump needs no
 * knowledge of concrete component types.
 */
using System.Text.Json;

namespace TrayToss.Engine;

/// <summary>A component that shows text (labels): its text goes into scene dumps.</summary>
public interface IHasText
{
    string Text { get; }
}

/// <summary>A component with a rectangle on screen (UI rectangles): its window-pixel rectangle goes into scene dumps.</summary>
public interface IHasScreenRect
{
    RectF ScreenRect { get; }
}

/// <summary>Writes the scene tree as JSON, for tools and scripted checks.</summary>
public static class SceneDump
{
    public static void Write(Runtime runtime, Stream output)
    {
        // Disposing the writer at the end of the method flushes the last buffered JSON into the
        // stream; the stream itself stays open for the caller.
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frame", runtime.Time.FrameCount);
        w.WriteStartArray("screen");
        w.WriteNumberValue(runtime.ScreenSize.X);
        w.WriteNumberValue(runtime.ScreenSize.Y);
        w.WriteEndArray();
        w.WriteStartArray("scenes");
        // A scene still being built by an asynchronous load joins this list only when it is
        // switched in, so it does not appear here.
        foreach (var scene in runtime.Scenes.LoadedScenes)
        {
            w.WriteStartObject();
            w.WriteString("name", scene.Name);
            w.WriteStartArray("objects");
            foreach (var root in scene.Roots) WriteObject(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        // Return before anything is written, so a destroyed object leaves no empty entry and its
        // whole subtree is skipped; inactive objects are still written.
        if (go.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteString("path", go.Path);
        w.WriteString("tag", go.Tag);
        w.WriteBoolean("activeSelf", go.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", go.ActiveInHierarchy);
        var p = go.Transform.Position;
        w.WriteStartArray("position");
        // World position; rounding hides float noise, so 0.1f, which widens to 0.10000000149, is
        // written as 0.1.
        w.WriteNumberValue(Math.Round(p.X, 4));
        w.WriteNumberValue(Math.Round(p.Y, 4));
        w.WriteNumberValue(Math.Round(p.Z, 4));
        w.WriteEndArray();
        w.WriteStartArray("components");
        foreach (var c in go.Components)
            if (!c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        // Only when some are off: a switched-off picture or behaviour is otherwise invisible in the dump.
        if (go.Components.Any(c => !c.IsDestroyed && !c.Enabled))
        {
            w.WriteStartArray("disabled");
            foreach (var c in go.Components)
                if (!c.IsDestroyed && !c.Enabled) w.WriteStringValue(c.GetType().Name);
            w.WriteEndArray();
        }
        // The first live component with a rectangle wins: a second would repeat the "rect" key in
        // the same JSON object. Text has its own loop below, so this break cannot hide it.
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is IHasScreenRect r)
            {
                var rect = r.ScreenRect;
                w.WriteStartObject("rect");
                w.WriteNumber("x", Math.Round(rect.X, 2));
                w.WriteNumber("y", Math.Round(rect.Y, 2));
                w.WriteNumber("width", Math.Round(rect.Width, 2));
                w.WriteNumber("height", Math.Round(rect.Height, 2));
                w.WriteEndObject();
                break;
            }
        }
        foreach (var c in go.Components)
        {
            if (!c.IsDestroyed && c is IHasText t)
            {
                w.WriteString("text", t.Text);
                break;
            }
        }
        // A leaf has no "children" key, but an object whose children are all destroyed still gets
        // an empty array.
        if (go.Transform.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in go.Transform.Children) WriteObject(w, child.GameObject);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
