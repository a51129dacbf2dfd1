using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Generation;

/// <summary>The parts of a deal receipt built in code.</summary>
public sealed record DealPanelResult(SceneObject Panel, Text Text, Button CloseButton);
