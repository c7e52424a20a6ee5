using Engine;

/// <summary>
/// The receiver of the image picker's answer on an object that scripts name: hands the picked path to the same
/// object's script function "OnReceiveImagePath". Main thread.
/// </summary>
public sealed class ImageSelectProxy : Behaviour
{
    /// <summary>The picker's answer: the chosen image's path; an empty path (nothing chosen) is ignored.</summary>
    public void OnReceiveImagePath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        Logger.Log("OnReceiveImagePath " + path);
        (GetComponent<LuaBehaviour>()?.CallMethod("OnReceiveImagePath", path) as IDisposable)?.Dispose();
    }
}
