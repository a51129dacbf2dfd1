/*
 * Builds a real cell under a given parent and exposes its parts. The template is parsed once and
 * instantiated for each cell; the refs in the document wire the view to its widgets, and the
 * constructor then looks up the same widgets by name for tests to inspect.
 */
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace ItemSystem.UI.Tests;

/// <summary>
/// A 160 x 160 item cell read from a template document, so the view's widgets are wired the way a
/// scene wires them: rarity background filling the cell, icon inset above a count strip, and a
/// transparent hit area carrying the button.
/// </summary>
internal sealed class ItemCell
{
    /// <summary>
    /// Repeats the sizeDelta of the document's root, so the two must change together.
    /// </summary>
    public const float Size = 160;

    /// <summary>
    /// Rarity comes before Icon so that the icon draws over it. The icon's stretched rect shrinks
    /// by 40 and 70 to 120 x 90 and moves up 15, covering 20 to 110 from the top. The count strip
    /// is 44 high and 2 above the bottom, covering 114 to 158.
    /// </summary>
    private const string Document = """
        { "objects": [
          { "name": "Cell",
            "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [160, 160] },
            "components": [
              { "type": "Image", "color": "#00000000" },
              { "type": "Button" },
              { "type": "ItemSystem.UI.RuntimeItemCommonView",
                "_icon": { "ref": "Cell/Icon" },
                "_countText": { "ref": "Cell/Count" },
                "_rarityBg": { "ref": "Cell/Rarity" },
                "_clickBtn": { "ref": "Cell" } } ],
            "children": [
              { "name": "Rarity", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [ { "type": "Image" } ] },
              { "name": "Icon", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -70], "anchoredPosition": [0, 15] },
                "components": [ { "type": "Image" } ] },
              { "name": "Count", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-16, 44], "anchoredPosition": [0, 2] },
                "components": [ { "type": "Text", "text": "", "fontSize": 34, "bold": true, "color": "#000000", "alignment": "MiddleRight", "wrap": false } ] } ] } ] }
        """;

    private static readonly Template Template = Template.Parse("ItemCell", Document);

    public ItemCell(SceneObject parent)
    {
        Root = Template.Instantiate(parent);
        View = Root.GetComponent<RuntimeItemCommonView>()!;
        // Child names must match the document: the null-forgiving operators check nothing, so a
        // renamed child fails here with a NullReferenceException.
        Icon = Root.FindChild("Icon")!.GetComponent<Image>()!;
        Rarity = Root.FindChild("Rarity")!.GetComponent<Image>()!;
        Count = Root.FindChild("Count")!.GetComponent<Text>()!;
        Button = Root.GetComponent<Button>()!;
    }

    public SceneObject Root { get; }

    public RuntimeItemCommonView View { get; }

    public Image Icon { get; }

    public Image Rarity { get; }

    public Text Count { get; }

    public Button Button { get; }
}
