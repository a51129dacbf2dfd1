/*
 * Covers SourceKey as a value: equality and hash code, the fields of an empty key, and the text
 * form.
 */
using ParameterSystem.Runtime;

namespace ParameterSystem.Runtime.Tests;

public class SourceKeyTests
{
    [Theory]
    [InlineData("Buff", "Rage", null, "Buff", "Rage", "", true)]
    [InlineData(null, null, null, "", "", "", true)]
    [InlineData("Buff", "Rage", "1", "Buff", "Rage", "1", true)]
    [InlineData("Buff", "Rage", "1", "Buff", "Rage", "2", false)]
    [InlineData("Buff", "Rage", null, "buff", "Rage", null, false)]
    [InlineData("Bu", "ffRage", null, "Buff", "Rage", null, false)]
    public void Equality_is_ordinal_field_by_field(string? t1, string? i1, string? n1, string? t2, string? i2, string? n2, bool equal)
    {
        var a = new SourceKey(t1, i1, n1);
        var b = new SourceKey(t2, i2, n2);

        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, a.Equals((object)b));
        // Equal keys must hash alike, but unequal ones may collide, so nothing is asserted for
        // them.
        if (equal)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    [Fact]
    public void Fields_never_null_and_text_form_keeps_colons()
    {
        var empty = new SourceKey();
        Assert.Equal(string.Empty, empty.InstanceId);
        // A default struct skips the constructor, so it must still equal a constructed empty key.
        Assert.Equal(new SourceKey(), default(SourceKey));
        Assert.Equal("Equipment:NoobSword:", new SourceKey("Equipment", "NoobSword").ToString());
        Assert.Equal("A:B:C", new SourceKey("A", "B", "C").ToString());
        // A key never equals a string, even one spelled like its text form.
        Assert.False(new SourceKey("A", "B").Equals("A:B:"));
    }
}
