/// <summary>Receives the gestures <see cref="InputManager"/> parses.</summary>
public interface InputHandler
{
    /// <summary>Takes one action, on the main thread, during the frame's update.</summary>
    void AddInputAction(InputAction inputAction);
}
