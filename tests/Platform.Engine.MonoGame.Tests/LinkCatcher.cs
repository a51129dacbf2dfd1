using Platform.Engine.UI.Input;
using Platform.Engine.UI.Widgets;

namespace Platform.Engine.MonoGame.Tests;

/// <summary>Records the link id under each click on its text, as a screen controller would.</summary>
public sealed class LinkCatcher : Component, IPointerClickHandler
{
    public List<string?> Links { get; } = new();

    public void OnPointerClick(PointerEvent pointer) =>
        Links.Add(GetComponent<Text>()!.FindLinkAt(pointer.Position, pointer.PressCamera));
}
