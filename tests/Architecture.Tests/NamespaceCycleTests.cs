namespace Architecture.Tests;

/// <summary>
/// The namespaces of each platform assembly depend on each other without cycles (see
/// <see cref="NamespaceGraph"/> for what counts as a dependency), but for the edges below.
/// </summary>
public sealed class NamespaceCycleTests
{
    /// <summary>
    /// Where an assembly's root namespace holds both the core its other namespaces are written in
    /// and what puts them together, its edges into them stand: the engine's root holds the runtime
    /// beside scene objects and components, the content root the package API beside the
    /// vocabulary its manifests and transport share.
    /// </summary>
    private static readonly AllowedEdge[] Allowed =
    [
        new("Platform.Engine", "Platform.Engine.SceneManagement",
            "the runtime loads and keeps the scenes and a scene object knows its scene; a scene holds scene objects and its runtime"),
        new("Platform.Engine", "Platform.Engine.Routines",
            "a component starts its routines and delayed calls and the runtime runs them each frame; the schedulers hold components and read the runtime"),
        new("Platform.Engine", "Platform.Engine.BuiltIn",
            "the runtime's options carry the host configuration settings records are read with, and copies share sprites; built-in resources read the running engine and parse templates"),
        new("Platform.Engine", "Platform.Engine.Documents",
            "a template reads its document and a copy carries the serialized fields; documents build scene objects and components"),
        new("Platform.Content", "Platform.Content.Manifests",
            "the package reads its manifests; the manifests use the package's asset kinds, ContentException and text decoding"),
        new("Platform.Content", "Platform.Content.Net",
            "the package downloads through its transport; the transport throws ContentException, asks the remote address provider and reads the pinned root from ContentSettings"),
    ];

    public static TheoryData<string> PlatformAssemblies => new()
    {
        "Platform.Engine",
        "Platform.Engine.MonoGame",
        "Platform.Content",
        "Platform.Modules",
        "Platform.Purchasing",
        "Platform.TapTap",
        "Platform.Android",
    };

    [Theory]
    [MemberData(nameof(PlatformAssemblies))]
    public void The_namespaces_of_a_platform_assembly_depend_on_each_other_without_cycles(string assembly)
    {
        var graph = Read(assembly);

        var cycles = graph.FindCycles(AllowedIn(graph).Select(edge => (edge.From, edge.To)));

        Assert.True(cycles.Count == 0,
            $"The namespaces of {assembly} depend on each other in a cycle; move the types they share below the namespaces that use them:\n"
            + string.Join('\n', cycles));
    }

    [Theory]
    [MemberData(nameof(PlatformAssemblies))]
    public void Every_allowed_edge_still_closes_a_cycle(string assembly)
    {
        var graph = Read(assembly);
        var allowed = AllowedIn(graph);

        foreach (var edge in allowed)
        {
            var others = allowed.Where(other => other != edge).Select(other => (other.From, other.To));
            Assert.True(graph.FindCycles(others).Count > 0,
                $"{edge.From} → {edge.To} is allowed but closes no cycle any more ({(graph.DependenciesOf(edge.From).ContainsKey(edge.To) ? "the dependency remains" : "the dependency is gone")}): drop it from the allowed edges.");
        }
    }

    private static NamespaceGraph Read(string assembly)
    {
        var graph = NamespaceGraph.Read(Path.Combine(AppContext.BaseDirectory, assembly + ".dll"));
        Assert.Contains(assembly, graph.Namespaces);
        return graph;
    }

    private static List<AllowedEdge> AllowedIn(NamespaceGraph graph) =>
        Allowed.Where(edge => graph.Namespaces.Contains(edge.From)).ToList();
}
