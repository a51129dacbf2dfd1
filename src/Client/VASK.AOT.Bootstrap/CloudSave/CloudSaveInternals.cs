using System.Runtime.CompilerServices;

// The store's file operations are internal to the component; its tests, the crash-test child
// and the write benchmark drive them directly.
[assembly: InternalsVisibleTo("VASK.AOT.Bootstrap.Tests")]
[assembly: InternalsVisibleTo("SaveCrashChild")]
[assembly: InternalsVisibleTo("Benchmarks")]
