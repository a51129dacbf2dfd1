/*
 * Checks NamespaceGraph against a compiled fixture assembly whose namespaces hold known
 * dependencies. One graph, read once, serves every test. The Kinds rows do double duty: the theory
 * checks each row's two edges, and the cycle test builds its expected paths from the same rows, so
 * a new kind needs only a row and its fixture types.
 */
namespace Architecture.Tests;

public sealed class NamespaceGraphTests
{
    private const string Fixture = "NamespaceCycleFixture";

    /// <summary>
    /// The fixture assembly must lie beside the test assembly; if it can't be read, the type
    /// initializer fails and so does every test here.
    /// </summary>
    private static readonly NamespaceGraph Graph = NamespaceGraph.Read(Path.Combine(AppContext.BaseDirectory, Fixture + ".dll"));

    /// <summary>Each kind's Front namespace uses its Back namespace that way only; Back holds a Front in a property.</summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { "BodyCall", "Caller.Run: Callee", "Callee.Owner: Caller" },
        { "Lambda", "Subscriber.Start: Target", "Target.Owner: Subscriber" },
        { "Await", "Worker.RunAsync: Sink", "Sink.Owner: Worker" },
        { "LocalGeneric", "Holder.Make: Item", "Item.Owner: Holder" },
        { "BaseType", "Derived: Base", "Base.Owner: Derived" },
        { "Attribute", "Marked: MarkerAttribute", "MarkerAttribute.Owner: Marked" },
        { "Catch", "Guard.Run: FailureException", "FailureException.Owner: Guard" },
        { "TypeToken", "Probe.Kind: Token", "Token.Owner: Probe" },
        { "GenericField", "Bag._values: Value", "Value.Owner: Bag" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Sees_a_dependency_wherever_the_compiled_code_names_the_type(string kind, string frontUses, string backUses)
    {
        // A missing edge yields null, so the assertion fails showing the expected text instead of
        // a KeyNotFoundException.
        Assert.Equal(frontUses, Graph.DependenciesOf($"{Fixture}.{kind}.Front").GetValueOrDefault($"{Fixture}.{kind}.Back"));
        Assert.Equal(backUses, Graph.DependenciesOf($"{Fixture}.{kind}.Back").GetValueOrDefault($"{Fixture}.{kind}.Front"));
    }

    [Fact]
    public void Reports_each_cycle_as_the_path_of_the_members_that_make_it()
    {
        // Paths start at the ordinally first namespace, hence Back before Front. Knot gets the
        // suffix because its group has 3 namespaces but its shortest cycle only 2; Ring's cycle
        // passes through all 3, so it gets none.
        var expected = Kinds
            .Select(row => (Kind: (string)row[0], Front: (string)row[1], Back: (string)row[2]))
            .Select(k => $"{Fixture}.{k.Kind}.Back → {Fixture}.{k.Kind}.Front (via {k.Back}) → {Fixture}.{k.Kind}.Back (via {k.Front})")
            .Append($"{Fixture}.Knot.A → {Fixture}.Knot.B (via Alpha.Next: Beta) → {Fixture}.Knot.A (via Beta.Back: Alpha)"
                + $" (one of the cycles among {Fixture}.Knot.A, {Fixture}.Knot.B, {Fixture}.Knot.C)")
            .Append($"{Fixture}.Ring.First → {Fixture}.Ring.Second (via Start.Next: Middle) → {Fixture}.Ring.Third (via Middle.Next: End)"
                + $" → {Fixture}.Ring.First (via End.Next: Start)")
            .Order(StringComparer.Ordinal);

        // The acyclic pair uses one way only and is no cycle.
        Assert.Equal("Reader.Current: Record", Graph.DependenciesOf($"{Fixture}.Acyclic.Upper").GetValueOrDefault($"{Fixture}.Acyclic.Lower"));
        // The whole list is compared, so an unlisted cycle in the fixture fails too.
        Assert.Equal(expected, Graph.FindCycles([]));
    }

    [Fact]
    public void An_allowed_edge_is_left_out_of_the_graph_and_its_cycle_with_it()
    {
        // Ring has a single loop, which one removed edge breaks; Knot keeps a second one between B
        // and C.
        var cycles = Graph.FindCycles([($"{Fixture}.Ring.Third", $"{Fixture}.Ring.First"), ($"{Fixture}.Knot.B", $"{Fixture}.Knot.A")]);

        Assert.DoesNotContain(cycles, cycle => cycle.Contains(".Ring.", StringComparison.Ordinal));
        // This matches the entire text: with no suffix, A must have left the group.
        Assert.Contains($"{Fixture}.Knot.B → {Fixture}.Knot.C (via Beta.Next: Gamma) → {Fixture}.Knot.B (via Gamma.Back: Beta)", cycles);
        Assert.Contains(cycles, cycle => cycle.StartsWith($"{Fixture}.BodyCall.Back ", StringComparison.Ordinal));
    }
}
