/*
 * Tells how a scene load stands; Running, being zero, is a new operation's initial status.
 */
namespace Platform.Engine.SceneManagement;

public enum SceneLoadStatus
{
    Running = 0,
    Succeeded = 1,
    Failed = 2,
}
