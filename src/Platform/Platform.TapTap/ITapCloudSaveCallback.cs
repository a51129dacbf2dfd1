namespace Platform.TapTap;

/// <summary>
/// Told the result of every cloud-save operation (0 for success, else an error code of
/// <see cref="TapCloudSaveModule"/>), on a thread of the SDK, never the game's main thread.
/// </summary>
public interface ITapCloudSaveCallback
{
    void OnResult(int resultCode);
}
