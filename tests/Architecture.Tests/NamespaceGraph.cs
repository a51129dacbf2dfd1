using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Architecture.Tests;

/// <summary>
/// Which namespace of one compiled assembly uses which other namespace of the same assembly, each
/// edge with the first place found that makes it ("HitEntry.Graphic: Graphic": the member of the
/// using namespace, then the type it reaches).
/// </summary>
/// <remarks>
/// A namespace A depends on a namespace B when a type declared in A (or nested in one, compiler-made
/// closures and state machines included) names a type declared in B in its base type, interfaces,
/// generic constraints or attributes, in a field, property, event or method signature, in an
/// explicit interface implementation, or in a method body: a local variable, a caught exception, or
/// any type, method or field an instruction names (the declaring type of a called method or used
/// field, with the generic arguments of its instantiation). The root namespace of the assembly is a
/// namespace like any other. Types of other assemblies are no one's namespace here; nor are the
/// types the compiler makes at the top level (embedded attributes, anonymous types). What leaves
/// no reference in the compiled code does not count: a constant (compiled into its value),
/// <c>nameof</c>, a documentation comment's reference, a type given to an attribute's argument.
/// </remarks>
public sealed class NamespaceGraph
{
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _edges;

    private NamespaceGraph(SortedDictionary<string, SortedDictionary<string, string>> edges) => _edges = edges;

    public IEnumerable<string> Namespaces => _edges.Keys;

    /// <summary>The namespaces <paramref name="from"/> depends on, each with where it does.</summary>
    public IReadOnlyDictionary<string, string> DependenciesOf(string from)
        => _edges.TryGetValue(from, out var to) ? to : new SortedDictionary<string, string>();

    public static NamespaceGraph Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var image = new PEReader(stream);
        return new NamespaceGraph(new DependencyScanner(image).Scan());
    }

    /// <summary>
    /// One readable path ("A → B (via T.M: U) → A (via …)") for each group of namespaces that lie on
    /// cycles together, the shortest from the group's first namespace, ordered by namespace; none
    /// when the namespaces form no cycle. An allowed edge (from, to) is left out of the graph.
    /// </summary>
    public IReadOnlyList<string> FindCycles(IEnumerable<(string From, string To)> allowedEdges)
    {
        var allowed = allowedEdges.ToHashSet();
        var successors = _edges.ToDictionary(
            pair => pair.Key,
            pair => pair.Value.Keys.Where(to => !allowed.Contains((pair.Key, to))).ToList());
        var cycles = new List<string>();
        foreach (var component in StronglyConnected(successors).Where(c => c.Count > 1))
        {
            var start = component.Min(StringComparer.Ordinal)!;
            var cycle = ShortestCycle(start, component, successors);
            var text = Describe(cycle);
            if (component.Count > cycle.Count - 1)
            {
                // The others lie on cycles too; each fix shows the next.
                text += $" (one of the cycles among {string.Join(", ", component.Order(StringComparer.Ordinal))})";
            }
            cycles.Add(text);
        }
        return cycles.Order(StringComparer.Ordinal).ToList();
    }

    private string Describe(List<string> cycle)
    {
        var text = new System.Text.StringBuilder(cycle[0]);
        for (var i = 1; i < cycle.Count; i++)
        {
            text.Append(" → ").Append(cycle[i]).Append(" (via ").Append(_edges[cycle[i - 1]][cycle[i]]).Append(')');
        }
        return text.ToString();
    }

    /// <summary>The namespaces from <paramref name="start"/> back to it by the fewest edges.</summary>
    private static List<string> ShortestCycle(string start, HashSet<string> component, Dictionary<string, List<string>> successors)
    {
        var previous = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var current = queue.Dequeue();
            foreach (var next in successors[current].Where(component.Contains))
            {
                if (next == start)
                {
                    var path = new List<string> { start };
                    for (var at = current; at != start; at = previous[at])
                    {
                        path.Add(at);
                    }
                    path.Add(start);
                    path.Reverse();
                    return path;
                }
                if (previous.TryAdd(next, current))
                {
                    queue.Enqueue(next);
                }
            }
        }
        throw new InvalidOperationException($"{start} lies on no cycle of its component.");
    }

    /// <summary>Tarjan's strongly connected components, iterating successors in name order.</summary>
    private static List<HashSet<string>> StronglyConnected(Dictionary<string, List<string>> successors)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var components = new List<HashSet<string>>();

        void Visit(string node)
        {
            index[node] = low[node] = index.Count;
            stack.Push(node);
            onStack.Add(node);
            foreach (var next in successors.GetValueOrDefault(node) ?? [])
            {
                if (!index.TryGetValue(next, out var nextIndex))
                {
                    Visit(next);
                    low[node] = Math.Min(low[node], low[next]);
                }
                else if (onStack.Contains(next))
                {
                    low[node] = Math.Min(low[node], nextIndex);
                }
            }
            if (low[node] == index[node])
            {
                var component = new HashSet<string>();
                string member;
                do
                {
                    member = stack.Pop();
                    onStack.Remove(member);
                    component.Add(member);
                }
                while (member != node);
                components.Add(component);
            }
        }

        foreach (var node in successors.Keys)
        {
            if (!index.ContainsKey(node))
            {
                Visit(node);
            }
        }
        return components;
    }
}
