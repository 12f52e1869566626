using Xunit;

namespace Servanto.TestSupport;

/// <summary>A test that needs a display: skipped where Xvfb is missing, but never in CI.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbServer.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of cases that need a display: skipped where Xvfb is missing, but never in CI.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbServer.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
