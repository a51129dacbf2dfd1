using Platform.Engine.UI.Widgets;

namespace Platform.Engine.UI.Stage;

/// <summary>A graphic that can catch presses, as drawn this frame (layout rectangle, screen clip).</summary>
internal readonly record struct HitEntry(Graphic Graphic, UiRect Rect, UiRect Clip, bool Clipped, UiCamera Camera);
