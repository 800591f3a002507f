using System.Text.Json;

namespace Brindle.Platform;

/// <summary>
/// The node tree as JSON, for scripts and for people reading what a screen holds: every root in
/// drawing order with its subtree; per node its name, whether it is active in the hierarchy, its
/// world rectangle, and the text of a label (with its face, the size it was laid out at and its
/// widest line), the sprite name of an image and whether a button can be pressed.
/// </summary>
public static class TreeDump
{
    public static void Write(Engine engine, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        Write(engine, file);
    }

    public static string ToJson(Engine engine)
    {
        using var stream = new MemoryStream();
        Write(engine, stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Write(Engine engine, Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("scene", engine.Scenes.Active.Name);
        json.WriteNumber("frame", engine.Clock.FrameCount);
        json.WriteStartArray("nodes");
        var roots = engine.DrawRoots;
        for (int i = 0; i < roots.Count; i++) WriteNode(json, roots[i]);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    static void WriteNode(Utf8JsonWriter json, Node node)
    {
        json.WriteStartObject();
        json.WriteString("name", node.Name);
        json.WriteBoolean("active", node.ActiveInHierarchy);
        Rect r = node.WorldRect;
        json.WriteStartObject("rect");
        json.WriteNumber("x", Round(r.X));
        json.WriteNumber("y", Round(r.Y));
        json.WriteNumber("width", Round(r.Width));
        json.WriteNumber("height", Round(r.Height));
        json.WriteEndObject();
        if (node.GetComponent<Label>() is Label label)
        {
            json.WriteString("text", label.Text);
            var layout = label.Layout;
            float widest = 0;
            for (int i = 0; i < layout.LineCount; i++) widest = MathF.Max(widest, layout.LineWidth(i));
            json.WriteString("face", layout.Face.ToString());
            json.WriteNumber("fontSize", Round(layout.FontSize));
            json.WriteNumber("textWidth", Round(widest));
        }
        if (node.GetComponent<Image>() is Image image) json.WriteString("sprite", image.Sprite?.Name);
        if (node.GetComponent<Button>() is Button button) json.WriteBoolean("interactable", button.IsInteractable());
        if (node.ChildCount > 0)
        {
            json.WriteStartArray("children");
            for (int i = 0; i < node.ChildCount; i++) WriteNode(json, node.GetChild(i));
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    static double Round(float v) => Math.Round(v, 1);
}
