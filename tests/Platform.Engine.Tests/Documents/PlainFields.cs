/*
 * One field for each kind of plain value that DocumentTests reads from a document.
 */
using Platform.Engine.Logging;

namespace Platform.Engine.Tests.Documents;

public sealed class PlainFields : Component
{
    public bool Flag;
    public int Count;
    public long Big;
    public double Ratio;
    public LogLevel Level;
    public Vec2 Offset;
    public ColorRgba Tint;
}
