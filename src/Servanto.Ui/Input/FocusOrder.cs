namespace Servanto.Ui.Input;

/// <summary>
/// Where Tab and Shift+Tab take the focus. The order is the scene order of the text fields a tap
/// could reach, within the smallest part of the scene around the focused field that holds another
/// such field: the fields of one bar or one dialog cycle among themselves, and a field under an
/// open dialog is never reached, since the dialog takes the tap at its place.
/// </summary>
internal static class FocusOrder
{
    /// <summary>The field after (or before) <paramref name="from"/>; <paramref name="from"/> itself when no other can take the focus.</summary>
    public static InputField Next(UiRoot root, InputField from, bool backwards)
    {
        root.LayoutIfDirty();
        var fields = new List<InputField>();
        for (var scope = from.Node.Parent; scope != null; scope = scope.Parent)
        {
            fields.Clear();
            Collect(root, scope, from, fields);
            if (fields.Count > 1)
            {
                int at = fields.IndexOf(from);
                int step = backwards ? -1 : 1;
                return fields[((at + step) % fields.Count + fields.Count) % fields.Count];
            }
        }

        return from;
    }

    private static void Collect(UiRoot root, Node node, InputField from, List<InputField> into)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is InputField f && (f == from || Reachable(root, f)))
            {
                into.Add(f);
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(root, children[i], from, into);
        }
    }

    /// <summary>Interactable and the target of a tap on the middle of what shows of it.</summary>
    private static bool Reachable(UiRoot root, InputField field)
    {
        if (!field.IsInteractable())
        {
            return false;
        }

        var shown = root.VisibleRect(field.Node);
        if (shown.Width <= 0 || shown.Height <= 0)
        {
            return false;
        }

        float s = root.ScaleFactor;
        var hit = root.HitTest((shown.X + shown.Width / 2) / s, (shown.Y + shown.Height / 2) / s);
        return PointerDispatcher.HandlerFor(hit) == field;
    }
}
