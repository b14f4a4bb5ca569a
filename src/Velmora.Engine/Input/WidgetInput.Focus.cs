namespace Velmora.Engine;

internal sealed partial class WidgetInput
{
    private int shownFingerprint;
    private HashSet<Component> shown = new(ReferenceEqualityComparer.Instance);
    private HashSet<Component> spare = new(ReferenceEqualityComparer.Instance);
    private ModalPanel? shownModal;

    // The focus went with its control (a screen that closed), not by the player's Escape.
    private bool focusWentAway;

    // Where the focus stood under a panel (null: on the screen) when a panel covered it: it goes back there.
    private readonly List<(ModalPanel? Under, Component Focus)> covered = [];

    /// <summary>
    /// Tab and Shift+Tab go through the focusable controls in screen order, among those shown and not
    /// under a modal panel, wrapping round at either end.
    /// </summary>
    private static void MoveFocus(Scene scene, bool backwards)
    {
        var order = FocusOrder.Of(scene);
        if (order.Count == 0)
            return;
        var index = scene.Focused is { } current ? order.IndexOf(current) : -1;
        var next = index < 0
            ? (backwards ? order.Count - 1 : 0)
            : (index + (backwards ? order.Count - 1 : 1)) % order.Count;
        FocusByKey(scene, order[next]);
    }

    /// <summary>
    /// An arrow moves along a row (Left, Right) or to the nearest control of the row above or below
    /// (Up, Down); at an edge it stays. False when the arrow found no row to move in.
    /// </summary>
    private static bool MoveFocusSpatially(Scene scene, Key key)
    {
        var rows = FocusOrder.Rows(scene);
        if (rows.Count == 0)
            return false;
        var current = scene.Focused;
        int r = -1, c = -1;
        for (var i = 0; i < rows.Count && r < 0; i++)
        {
            var at = current is null ? -1 : rows[i].IndexOf(current);
            if (at >= 0)
                (r, c) = (i, at);
        }
        if (r < 0)
        {
            FocusByKey(scene, key is Key.Up or Key.Left ? rows[^1][^1] : rows[0][0]);
            return true;
        }
        switch (key)
        {
            case Key.Left when c > 0:
                FocusByKey(scene, rows[r][c - 1]);
                return true;
            case Key.Right when c < rows[r].Count - 1:
                FocusByKey(scene, rows[r][c + 1]);
                return true;
            case Key.Up when r > 0:
                FocusByKey(scene, Nearest(rows[r - 1], current!));
                return true;
            case Key.Down when r < rows.Count - 1:
                FocusByKey(scene, Nearest(rows[r + 1], current!));
                return true;
        }
        return rows[r].Count > 1 || rows.Count > 1;
    }

    private static Component Nearest(List<Component> row, Component from)
    {
        var x = from.Node.WorldMatrix.M41;
        var best = row[0];
        foreach (var widget in row)
        {
            if (MathF.Abs(widget.Node.WorldMatrix.M41 - x) < MathF.Abs(best.Node.WorldMatrix.M41 - x))
                best = widget;
        }
        return best;
    }

    private static void FocusByKey(Scene scene, Component widget)
    {
        scene.SetFocus(widget);
        if (widget is InputField field)
            field.MoveEnd();
    }

    /// <summary>
    /// Drops a focus that went away and, when a screen or panel opened (another top panel; none of the
    /// controls shown before still shown; or new controls while the focus had gone with its own), puts
    /// the focus on its first field or default button. A control that merely appears beside the focus,
    /// or after the player left a field with Escape, does not take it.
    /// </summary>
    private void KeepFocus(Scene scene)
    {
        var held = scene.Focused;
        if (held is null && scene.FocusedRaw is not null)
        {
            scene.SetFocus(null);
            focusWentAway = true;
        }
        else if (held is not null && HitTesting.IsBlocked(scene, held.Node))
        {
            covered.RemoveAll(c => ReferenceEquals(c.Under, shownModal));
            covered.Add((shownModal, held));
            scene.SetFocus(held = null);
        }
        else if (held is not null)
        {
            focusWentAway = false;
        }
        var fingerprint = FocusOrder.Fingerprint(scene);
        if (fingerprint == shownFingerprint)
            return;
        shownFingerprint = fingerprint;
        var modal = HitTesting.TopModal(scene);
        spare.Clear();
        foreach (var widget in FocusOrder.Of(scene))
            spare.Add(widget);
        var opened = !ReferenceEquals(modal, shownModal) || !spare.Overlaps(shown)
            || (held is null && focusWentAway && !spare.IsSubsetOf(shown));
        (shown, spare) = (spare, shown);
        var back = !ReferenceEquals(modal, shownModal) && held is null ? Uncover(scene, modal) : null;
        shownModal = modal;
        if (back is not null)
        {
            // A panel closed: the keyboard is where it was before the panel opened.
            scene.SetFocus(back);
            focusWentAway = false;
        }
        else if (opened && (held is null || !shown.Contains(held)) && FocusOrder.Opening(scene) is { } opening)
        {
            scene.SetFocus(opening);
            focusWentAway = false;
        }
    }

    private Component? Uncover(Scene scene, ModalPanel? top)
    {
        Component? back = null;
        for (var i = covered.Count - 1; i >= 0; i--)
        {
            var (under, focus) = covered[i];
            if (!ReferenceEquals(under, top))
                continue;
            covered.RemoveAt(i);
            if (back is null && FocusOrder.CanFocus(focus) && !HitTesting.IsBlocked(scene, focus.Node))
                back = focus;
        }
        covered.RemoveAll(static c => c.Focus.IsDestroyed);
        return back;
    }
}
