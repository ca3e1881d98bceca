using Engine.Assets;

namespace Engine.Scenes;

/// <summary>A scene load running over frames; yield it in a routine to wait.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>Null when the scene loaded; otherwise why it did not (the old scene then stays).</summary>
    public string? Error { get; private set; }

    internal void Step(float progress) => Progress = progress;

    internal void Fail(string error)
    {
        Error = error;
        Finish();
    }

    internal void Succeed() => Finish();
}
