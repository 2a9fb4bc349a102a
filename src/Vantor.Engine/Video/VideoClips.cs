/*
 * Turns whatever a scene gives as a video name into a clip, reading an existing full .vclip.json
 * path directly and sending other names through the engine's resources.
 */
using Vantor.Engine.Core;

namespace Vantor.Engine.Video;

/// <summary>Finds video clips by resource path, by file name ("intro.mp4" → Video/intro.vclip.json) or by .vclip.json path.</summary>
public static class VideoClips
{
    public static VideoClip? Find(GameEngine engine, string nameOrPath)
    {
        var s = nameOrPath.Trim();
        if (s.EndsWith(".vclip.json", StringComparison.OrdinalIgnoreCase) && Path.IsPathRooted(s) && File.Exists(s))
        {
            try
            {
                return VideoClip.LoadFile(s, ResourceFolderOf(engine, Path.GetDirectoryName(s)!));
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                // A broken or unreadable file is logged and reported as null, so callers handle it
                // like a clip that wasn't found.
                engine.Log.Error(e.Message);
                return null;
            }
        }
        // A resource path as it is ("Video/intro"), else the file's name under Video/.
        if (!s.Contains('.') && s.Contains('/') && !Path.IsPathRooted(s)) return engine.Resources.Load<VideoClip>(s);
        // Folders are dropped and the name is cut at its first dot: "clips/intro.v2.mp4" loads
        // "Video/intro".
        var name = Path.GetFileName(s.Replace('\\', '/'));
        var dot = name.IndexOf('.');
        if (dot > 0) name = name[..dot];
        return name.Length == 0 ? null : engine.Resources.Load<VideoClip>("Video/" + name);
    }

    internal static string? ResourceFolderOf(GameEngine engine, string folder)
    {
        var rel = Path.GetRelativePath(Path.GetFullPath(engine.Application.assetsPath), Path.GetFullPath(folder));
        // Null when the folder lies outside the assets; the rooted check covers another drive,
        // where no relative path exists.
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? null : rel.Replace('\\', '/');
    }
}
