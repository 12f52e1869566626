namespace Servanto.layout;

/// <summary>The status bar along the bottom of every screen.</summary>
public static class StatusBarLayout
{
    /// <summary>Height of the strip the screens leave free for the bar, in canvas units.</summary>
    public const float Height = 56;
}
