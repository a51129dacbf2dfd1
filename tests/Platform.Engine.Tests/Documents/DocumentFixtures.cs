/*
 * Components that the document tests fill from JSON: one holds plain values and a list, the other
 * holds references to objects and components and records at wake whether they were already wired.
 */
namespace Platform.Engine.Tests.Documents;

public sealed class Label : Component
{
    public string Text = string.Empty;
    public float Size;
    public Vec2 Offset;
    public ColorRgba Tint;
    public List<int> Steps = new();
}

public sealed class Dialog : Component
{
#pragma warning disable IDE0044, CS0649 // set by documents (all but the one marked code only)
    [Serialized]
    private Label? _title;

    [Serialized]
    private SceneObject? _panel;

    [Serialized]
    private List<SceneObject> _items = new();

    /// <summary>
    /// Lacks the Serialized attribute, so a document that names this field is refused.
    /// </summary>
    private string _notSerialized = "code only";
#pragma warning restore IDE0044, CS0649

    public SceneObject? Outside;

    public Label? Title => _title;

    public SceneObject? Panel => _panel;

    public IReadOnlyList<SceneObject> Items => _items;

    public string NotSerialized => _notSerialized;

    public bool WiredBeforeWake { get; private set; }

    protected override void OnWake() => WiredBeforeWake = _title is not null && _panel is not null;
}
