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
