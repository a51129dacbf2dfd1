using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace House.Generation;

/// <summary>The parts of a chat bubble built in code.</summary>
public sealed record ChatBubbleResult(SceneObject Panel, Text Text, Button CloseButton);
