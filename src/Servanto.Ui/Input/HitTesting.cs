/*
 * Finds the node under a point by a recursive walk that drops a whole subtree early and asks a
 * node's own components only after its children have missed.
 */
namespace Servanto.Ui.Input;

/// <summary>Which node a point falls on: children above their parent, later siblings above earlier ones, masks cutting hits as they cut drawing.</summary>
internal static class HitTesting
{
    public static Node? HitNode(Node node, float x, float y)
    {
        if (!node.ActiveSelf)
        {
            return null;
        }

        var group = node.GetComponent<CanvasGroup>();
        // Ends the walk for the whole subtree, so a blocking group deeper down cannot bring hits
        // back.
        if (group is { Enabled: true, BlocksRaycasts: false })
        {
            return null;
        }

        bool inside = node.CanvasRect.Contains(x, y);
        var mask = node.GetComponent<RectMask>();
        // Without an enabled mask the walk goes on, since children may reach outside their
        // parent's rectangle.
        if (mask is { Enabled: true } && !inside)
        {
            return null;
        }

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = HitNode(children[i], x, y);
            if (h != null)
            {
                return h;
            }
        }

        // Null from a plain container lets the caller try the sibling beneath it.
        return inside && TakesHits(node) ? node : null;
    }

    private static bool TakesHits(Node node)
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { Enabled: true, RaycastTarget: true }:
                case Text { Enabled: true, RaycastTarget: true }:
                case Selectable { Enabled: true }:
                    return true;
            }
        }

        return false;
    }
}
