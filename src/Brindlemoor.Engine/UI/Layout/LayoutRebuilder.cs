namespace Brindlemoor.Engine.UI;

/// <summary>
/// Runs layouts from their roots: sizes are gathered bottom-up and set top-down, widths before
/// heights, so a text's height can follow the width its group gave it.
/// </summary>
public sealed class LayoutRebuilder
{
    // One shared list used as a stack: each level appends its components and truncates on return.
    private readonly List<Component> _stack = new(64);

    internal LayoutRebuilder()
    {
    }

    /// <summary>
    /// Queues the layout that <paramref name="rect"/> belongs to: the outermost enabled layout group
    /// chain above it, or the rectangle itself when it has a layout controller.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.IsDestroyed)
        {
            return;
        }

        MarkGroupsDirty(rect);
        var root = rect;
        for (var parent = rect.Parent; parent is not null && HasEnabled<ILayoutGroup>(parent); parent = parent.Parent)
        {
            MarkGroupsDirty(parent);
            root = parent;
        }

        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect))
        {
            return;
        }

        root.Ui.QueueLayout(root);
    }

    private static void MarkGroupsDirty(RectTransform t)
    {
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup g)
            {
                g.MarkInputDirty();
            }
        }
    }

    /// <summary>Lays out <paramref name="root"/> and everything it controls now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var ui = root.Ui;
        ui.UpdateLayout();
        MarkSubtreeDirty(root);
        ui.Rebuilder.Rebuild(root);
        ui.UpdateLayout();
    }

    private static void MarkSubtreeDirty(RectTransform t)
    {
        MarkGroupsDirty(t);
        for (var i = 0; i < t.ChildCount; i++)
        {
            MarkSubtreeDirty(t.GetChild(i));
        }
    }

    internal void Rebuild(RectTransform root)
    {
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        finally
        {
            _stack.Clear();
        }
    }

    private static bool HasEnabled<T>(RectTransform t) where T : class
    {
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T and Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private int Collect<T>(RectTransform t) where T : class
    {
        var start = _stack.Count;
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T and Behaviour { IsActiveAndEnabled: true })
            {
                _stack.Add(components[i]);
            }
        }

        return start;
    }

    // Children first: a parent's sizes depend on its children's. A group whose inputs and size are
    // unchanged keeps what it calculated last time, and so does everything below it.
    private void Calculate(RectTransform t, bool horizontal)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var start = _stack.Count;
        var hasGroup = false;
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour { IsActiveAndEnabled: true })
            {
                continue;
            }

            if (c is LayoutGroup group && !group.NeedsLayout)
            {
                _stack.RemoveRange(start, _stack.Count - start);
                return;
            }

            if (c is ILayoutElement)
            {
                _stack.Add(c);
            }

            hasGroup |= c is ILayoutGroup;
        }

        if (_stack.Count > start || hasGroup)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                Calculate(t.GetChild(i), horizontal);
            }

            for (var i = start; i < _stack.Count; i++)
            {
                var e = (ILayoutElement)_stack[i];
                if (horizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }

        _stack.RemoveRange(start, _stack.Count - start);
    }

    // Parents first: children are placed inside their parent's final size.
    private void Control(RectTransform t, bool horizontal)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var start = Collect<ILayoutController>(t);
        if (_stack.Count > start)
        {
            var descend = false;
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = start; i < _stack.Count; i++)
                {
                    var c = (ILayoutController)_stack[i];
                    if ((c is ILayoutSelfController) != (pass == 0))
                    {
                        continue;
                    }

                    if (c is LayoutGroup group && !group.NeedsLayout)
                    {
                        continue;
                    }

                    descend = true;
                    if (horizontal)
                    {
                        c.SetLayoutHorizontal();
                    }
                    else
                    {
                        c.SetLayoutVertical();
                        if (c is LayoutGroup laidOut)
                        {
                            laidOut.MarkLaidOut();
                        }
                    }
                }
            }

            if (descend)
            {
                for (var i = 0; i < t.ChildCount; i++)
                {
                    Control(t.GetChild(i), horizontal);
                }
            }
        }

        _stack.RemoveRange(start, _stack.Count - start);
    }
}
