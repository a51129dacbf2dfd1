namespace Platform.Engine.UI;

/// <summary>
/// Opacity and input switches for a subtree: <see cref="alpha"/> multiplies the opacity of every
/// element below; <see cref="interactable"/> false disables the controls below; <see cref="blocksInput"/>
/// false lets pointer presses pass through the elements below.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksInput = true;
}
