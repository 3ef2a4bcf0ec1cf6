namespace KV.CameraManager;

/// <summary>The preview entries of a camera behaviour, for tools that show a camera without running the game.</summary>
public interface IEditorCameraBehaviour
{
    void EditorActivateCameraBehaviour(VirtualCamera camera);

    void EditorUpdateCameraBehaviour(VirtualCamera camera, float dt);

    void EditorScrubTime(VirtualCamera camera, float time, float duration);
}
