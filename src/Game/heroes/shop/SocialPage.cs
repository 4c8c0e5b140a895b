using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The game's page on the social network, which the shop opens to unlock a hero for a like: its web address and
/// the link that opens it in the network's own app. Read from Resources/Social/page.json; a file that is missing
/// or broken costs one log line and leaves both empty, so the like button opens nothing.
/// </summary>
public sealed record SocialPage(string WebAddress, string AppLink)
{
    public const string RelativePath = "Social/page.json";

    public static readonly SocialPage None = new("", "");

    public static SocialPage Load(Runtime runtime) => Load(Path.Combine(runtime.Resources.Root, RelativePath));

    public static SocialPage Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            return new SocialPage(Text(root, "page_web_address"), Text(root, "page_app_link"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Error($"Social page settings {path} unusable ({e.Message}); the like button opens nothing");
            return None;
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
