using Rallyline.Editor;
using Rallyline.Platform;

namespace Rallyline.Desktop;

/// <summary>The stage editor's place in the desktop: its scene, the stage it opens and where it saves.</summary>
internal static class EditorHook
{
    public static void Register(World world, Options o)
    {
        string? content = null;
        if (o.Content)
        {
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null && content == null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "stages"))) content = Path.Combine(dir.FullName, "content", "stages");
            if (content == null) Log.Warning("--content: no content/stages above the working folder; the editor saves into the data folder");
        }
        EditorScene.Register(world.Scenes, o.EditStage, content, o.Import);
    }
}
