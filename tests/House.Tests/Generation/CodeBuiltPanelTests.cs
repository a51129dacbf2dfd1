/*
 * Checks the popup objects that ChatBubbleGenerator and DealPanelGenerator build, and the
 * DealPanel component that shows such parts at run time. The theory turns the two result types
 * into one tuple through the Parts overloads, so the shared layout is asserted once and the final
 * branches hold what differs in the close button and its label. The second test needs a running
 * engine: it loads a scene made in code, ticks it, then drives the component through Show and its
 * close button.
 */
using House.Generation;
using House.Presentation;
using House.Tests.Presentation;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Engine.UI.Widgets;

namespace House.Tests.Generation;

/// <summary>The two popups built in code: names, anchors, sizes, colours and texts as the game draws them.</summary>
/// <remarks>With the screen tests, which also make engine runtimes, so that one runtime is current at a time.</remarks>
[Collection(RenderCollection.Name)]
public sealed class CodeBuiltPanelTests
{
    /// <summary>
    /// This point and the next serve as both anchorMin and anchorMax, which pins a close button to
    /// one spot of the panel instead of stretching it.
    /// </summary>
    private static readonly Vec2 TopRight = new(1, 1);
    private static readonly Vec2 BottomCentre = new(0.5f, 0);

    /// <summary>
    /// Each string is one run of the theory. The conditionals there test for "chat" alone, so a
    /// further kind would be built and checked as a deal panel.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "chat", "deal" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_generated_popup_has_the_panel_text_and_close_button_laid_out_as_specified(string kind)
    {
        var parent = new SceneObject("Parent");
        parent.AddComponent<LayoutRect>();
        var (panel, text, close) = kind == "chat"
            ? Parts(ChatBubbleGenerator.Generate(parent))
            : Parts(DealPanelGenerator.Generate(parent));

        Assert.Same(parent, panel.Parent);
        Assert.False(panel.ActiveSelf, "created inactive: the caller shows it");
        Assert.Equal(kind == "chat" ? "ChatBubblePanel" : "DealPanel", panel.Name);
        AssertRect(panel.GetComponent<LayoutRect>()!, new Vec2(0.1f, 0.55f), new Vec2(0.9f, 0.85f), Vec2.Zero, Vec2.Zero);
        Assert.Equal(new ColorRgba(0.05f, 0.05f, 0.1f, 0.92f), panel.GetComponent<Image>()!.color);

        Assert.Same(panel, text.SceneObject.Parent);
        Assert.Equal(kind == "chat" ? "ChatBubbleText" : "DealText", text.SceneObject.Name);
        Assert.Equal(kind == "chat" ? 18 : 20, text.fontSize);
        Assert.Equal((ColorRgba.White, UiAlignment.UpperLeft, string.Empty), (text.color, text.alignment, text.text));
        // With anchors from corner to corner the size is a difference from the parent's: the text
        // is 40 narrower and 50 shorter than the panel.
        AssertRect(text.GetComponent<LayoutRect>()!, Vec2.Zero, Vec2.One, Vec2.Zero, new Vec2(-40, -50));

        Assert.Same(panel, close.SceneObject.Parent);
        Assert.Equal("CloseButton", close.SceneObject.Name);
        var rect = close.GetComponent<LayoutRect>()!;
        var image = close.GetComponent<Image>()!;
        Assert.Same(image, close.targetGraphic);
        var label = close.SceneObject.FindChild("Label")!.GetComponent<Text>()!;
        AssertRect(label.GetComponent<LayoutRect>()!, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        Assert.Equal((ColorRgba.White, UiAlignment.MiddleCenter), (label.color, label.alignment));
        if (kind == "chat")
        {
            AssertRect(rect, TopRight, TopRight, new Vec2(-10, -10), new Vec2(32, 32));
            Assert.Equal(Vec2.Half, rect.pivot);
            Assert.Equal(new ColorRgba(0.3f, 0.3f, 0.3f, 1), image.color);
            Assert.Equal(("×", 22f, true), (label.text, label.fontSize, label.bold));
        }
        else
        {
            // The pivot is on the button's bottom edge, so that edge sits 20 above the panel's;
            // the chat button is placed by its centre instead.
            AssertRect(rect, BottomCentre, BottomCentre, new Vec2(0, 20), new Vec2(100, 36));
            Assert.Equal(BottomCentre, rect.pivot);
            Assert.Equal(new ColorRgba(0.2f, 0.7f, 0.4f, 1), image.color);
            Assert.Equal(("确定", 16f, false), (label.text, label.fontSize, label.bold));
        }
    }

    [Fact]
    public void A_deal_receipt_without_its_parts_in_the_scene_builds_them_shows_with_its_object_and_closes()
    {
        var scene = Platform.Engine.SceneManagement.BuildScene.FromCode("Deal", _ =>
        {
            var root = new SceneObject("Canvas");
            root.AddComponent<Canvas>();
            root.AddComponent<LayoutRect>();
            // This object carries the component but no children, so the parts found later must
            // come from the component itself.
            var deal = new SceneObject("Deal", root);
            deal.AddComponent<LayoutRect>();
            deal.AddComponent<DealPanel>();
        });
        var runtime = new EngineRuntime(new EngineRuntimeOptions { BuildScenes = [scene], Clock = new Platform.Engine.Timing.ManualEngineClock() });
        Scenes.LoadScene("Deal");
        // The lookup waits for two ticks, after which the scene is active and the component has
        // built its parts.
        runtime.Tick();
        runtime.Tick();
        var panel = runtime.ActiveScene.Roots[0].FindChild("Deal")!.GetComponent<DealPanel>()!;

        Assert.Equal("DealText", panel.DealText!.SceneObject.Name);
        // The generator returns its panel inactive, so finding it active shows that the component
        // switched it on.
        Assert.True(panel.SceneObject.FindChild("DealPanel")!.ActiveSelf);
        panel.Show("小王", "海淀 一居 3000元/月", 1500);
        Assert.Equal("<color=#4CAF50>✓ 成交！</color>\n\n客户: 小王\n房源: 海淀 一居 3000元/月\n佣金: <color=yellow>1500元</color>", panel.DealText.text);
        Assert.True(panel.DealText.SceneObject.ActiveInHierarchy);

        // Closing switches off the object that carries the component, and the generated child
        // disappears with it.
        panel.CloseButton!.onClick.Invoke();
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    private static (SceneObject, Text, Button) Parts(ChatBubbleResult r) => (r.Panel, r.Text, r.CloseButton);

    private static (SceneObject, Text, Button) Parts(DealPanelResult r) => (r.Panel, r.Text, r.CloseButton);

    private static void AssertRect(LayoutRect rect, Vec2 anchorMin, Vec2 anchorMax, Vec2 position, Vec2 size) =>
        Assert.Equal((anchorMin, anchorMax, position, size), (rect.anchorMin, rect.anchorMax, rect.anchoredPosition, rect.sizeDelta));
}
