namespace Vantor.Engine.Core;

/// <summary>A background scene load: its progress, whether it may switch yet, and when it is done.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal readonly string sceneName;
    internal float progressValue;
    internal bool done;

    internal SceneLoadOperation(string name) => sceneName = name;

    /// <summary>When false the load stops at 0.9 and waits; the switch happens once this turns true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public float progress => progressValue;
    public bool isDone => done;
    public string SceneName => sceneName;
}
