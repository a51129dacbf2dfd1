namespace Platform.Engine.UI.Layout;

/// <summary>Sizes its object's rectangle to the minimum or preferred size of its content, per axis.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}
