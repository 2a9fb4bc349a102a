/*
 * Registers the frame systems and resource loaders for animators, rigs and videos when the engine
 * installs it. File loaders are chosen by extension, while the GameObject loader gets a resource
 * path and builds an inactive template around rig data loaded through the same resources.
 */
using Vantor.Engine.Core;
using Vantor.Engine.Rigs;
using Vantor.Engine.Video;

namespace Vantor.Engine.Animation;

/// <summary>Hooks animators, rigs and video players into an engine: their frame systems and resource loaders.</summary>
public sealed class PresentationModule : IEngineModule
{
    public void Install(GameEngine engine)
    {
        engine.RegisterFrameSystem(new AnimatorSystem(engine));
        engine.RegisterFrameSystem(new RigSystem(engine));
        engine.RegisterFrameSystem(new VideoSystem(engine));
        var res = engine.Resources;
        res.RegisterLoader<AnimationClip>([".anim.json"], AnimationJson.LoadClipFile);
        // Clips named by a controller are loaded through the engine's resources, so they go
        // through the clip loader registered above.
        res.RegisterLoader<AnimatorController>([".animator.json"], file => AnimationJson.LoadControllerFile(file, clip => res.Load<AnimationClip>(clip)));
        res.RegisterLoader<RigData>([".rig.json"], RigJson.LoadFile);
        res.RegisterLoader<VideoClip>([".vclip.json"], file => VideoClip.LoadFile(file, VideoClips.ResourceFolderOf(engine, Path.GetDirectoryName(file)!)));
        res.RegisterLoader<GameObject>(path => RigTemplate(engine, path));
    }

    /// <summary>"Rigwork/NAME" as a template: an inactive object carrying a <see cref="SkeletonAnimation"/> of that rig.</summary>
    private static GameObject? RigTemplate(GameEngine engine, string path)
    {
        // The prefix is case-sensitive, and null tells the caller that this path yields no rig
        // template.
        if (!path.StartsWith("Rigwork/", StringComparison.Ordinal) || engine.Resources.FindFile(path, ".rig.json") is null) return null;
        var data = engine.Resources.Load<RigData>(path);
        if (data is null) return null;
        // The template is named by what follows the prefix: "Rigwork/boss" gives "boss".
        var go = GameObject.CreateTemplate(engine, path["Rigwork/".Length..]);
        go.keepAcrossLoads = true;
        var rig = go.AddComponent<SkeletonAnimation>();
        rig.skeletonData = data;
        rig.skeletonDataPath = path;
        return go;
    }
}
