/*
 * Reaches Sink only inside an async body, after the await.
 */
using NamespaceCycleFixture.Await.Back;

namespace NamespaceCycleFixture.Await.Front;

public sealed class Worker
{
    public async Task<int> RunAsync()
    {
        await Task.Yield();
        return Sink.Take();
    }
}
