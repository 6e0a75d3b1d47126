using System.Numerics;

namespace Carretera.Engine.Ui;

/// <summary>
/// The scene's input router for the interface: the pointer goes to the top-most control under it
/// (drags go to the scroll list under it), the keyboard and gamepad move a focus between controls
/// (Tab, arrows, d-pad, stick), Enter/Space/south press it and Esc/east press the cancel button; all of
/// these are the menu actions of <see cref="InputBindings"/>, so they follow the player's bindings.
/// </summary>
public sealed class EventSystem : Component
{
    const float DragThreshold = 8f, RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    /// <summary>The control with the keyboard focus, or null.</summary>
    public Selectable selected
    {
        get => focus;
        set
        {
            if (value == focus) return;
            focus = value;
            focusHistory.Add(value);
        }
    }
    Selectable focus;
    /// <summary>
    /// Where the focus goes when a panel closes and the control that opened it is gone (the game's
    /// screen decides: its first control); null leaves the focus to the next key.
    /// </summary>
    public Func<Selectable> home;
    /// <summary>Whether the focus ring is drawn: after keyboard or gamepad use, not after the mouse.</summary>
    public bool showFocus;
    /// <summary>Runs when Esc or the gamepad's east button finds no cancel button in the focused scope.</summary>
    public readonly UiEvent onCancel = new();
    /// <summary>
    /// On a driving screen the keys and the pad belong to the car: they move the focus and press
    /// controls only while a modal panel is open. Esc (pad east) still reaches <see cref="onCancel"/>.
    /// </summary>
    public bool keysOnlyInPanels;
    /// <summary>While a control waits for the key or button to bind, keys and the pad move and press nothing; the pointer still works.</summary>
    public bool keysSuspended;

    /// <summary>True while a modal panel covers the screen and holds the focus (worked out once per frame; several driving components ask).</summary>
    public bool PanelOpen
    {
        get
        {
            if (panelOpenFrame != Time.frameCount || panelOpenTime != Time.unscaledTime)
            {
                panelOpen = Scope()?.gameObject.GetComponent<FadeGroup>() is { modal: true };
                panelOpenFrame = Time.frameCount;
                panelOpenTime = Time.unscaledTime;
            }
            return panelOpen;
        }
    }
    bool panelOpen;
    int panelOpenFrame = -1;
    float panelOpenTime = -1;

    Selectable pressTarget, hoverTarget;
    IScrollTarget dragTarget;
    bool dragging, pointerSeen;
    Vector2 pressAt, lastMouse;
    Dropdown popupPress;
    Vector2 heldDirection;
    float nextRepeat;

    /// <summary>The event system of the current scene (null when there is none).</summary>
    public static EventSystem Current
    {
        get => GameObject.FindObjectOfType<EventSystem>();
    }

    /// <summary>Makes the scene's event system if it has none.</summary>
    public static EventSystem Ensure() => Current ?? new GameObject("EventSystem").AddComponent<EventSystem>();

    public override void Update()
    {
        Canvas.LayoutAll();
        FollowPanels();
        if (selected != null && !IsCandidate(selected)) selected = null;
        // A panel that opens over the screen takes the focus, so Enter and the pad work on it at once.
        if (selected == null && Scope()?.gameObject.GetComponent<FadeGroup>() is { modal: true }) selected = Candidates().FirstOrDefault();
        Pointer();
        Keys();
    }

    // ---- Panels and the focus they borrow ----

    // Each open panel with the control that had the focus before it took it.
    readonly List<(FadeGroup panel, Selectable opener)> openers = new();
    // The focus at the last look and every value it took since, in order.
    readonly List<Selectable> focusHistory = new();

    static bool IsOpen(FadeGroup g) => g != null && g.gameObject != null && !g.gameObject.IsDestroyed && g.Covers;

    static bool IsUnder(Selectable s, FadeGroup g) => s?.transform != null && s.transform.IsChildOf(g.transform);

    /// <summary>
    /// A panel that opens remembers where the focus was; one that closes gives the focus back to that
    /// control, or to the screen's <see cref="home"/> when it is gone, so the focus is never lost.
    /// </summary>
    void FollowPanels()
    {
        var top = Scope()?.gameObject.GetComponent<FadeGroup>() is { modal: true } g ? g : null;
        var closed = new List<(FadeGroup panel, Selectable opener)>();
        for (int i = openers.Count - 1; i >= 0; i--)
            if (!IsOpen(openers[i].panel)) { closed.Add(openers[i]); openers.RemoveAt(i); }
        // A panel opened from one that has closed now leads back to where that one came from.
        for (int i = 0; i < openers.Count; i++)
            openers[i] = (openers[i].panel, Back(openers[i].opener, closed));
        if (top != null && !openers.Exists(e => e.panel == top))
        {
            Selectable before = null;
            for (int i = focusHistory.Count - 1; i >= 0 && before == null; i--)
                if (focusHistory[i] != null && !IsUnder(focusHistory[i], top)) before = focusHistory[i];
            openers.Add((top, Back(before, closed)));
        }
        if (closed.Count > 0 && (selected == null || !IsCandidate(selected)))
        {
            // The panel opened last (first found) is the one the focus was in.
            var back = Back(closed[0].opener, closed);
            selected = back != null && IsCandidate(back) ? back : home?.Invoke();
        }
        focusHistory.Clear();
        focusHistory.Add(selected);
    }

    // Follows an opener out of the panels that have closed: a control inside one leads to that panel's own opener.
    static Selectable Back(Selectable s, List<(FadeGroup panel, Selectable opener)> closed)
    {
        for (int guard = 0; guard <= closed.Count && s != null; guard++)
        {
            var inside = closed.FindIndex(c => IsUnder(s, c.panel));
            if (inside < 0) return s;
            s = closed[inside].opener;
        }
        return s;
    }

    // ---- Pointer ----

    void Pointer()
    {
        var mouse = Canvas.ToCanvas(Input.mousePosition);
        if (mouse != lastMouse || Input.GetMouseButton()) pointerSeen = true;
        lastMouse = mouse;
        if (!pointerSeen) return;
        var popup = OpenDropdown();
        var hit = popup != null && popup.PopupHit(mouse) != -2 ? null : Canvas.RaycastAll(mouse);
        var control = ControlOf(hit);

        if (Input.GetMouseButtonDown())
        {
            showFocus = false;
            if (popup != null)
            {
                int i = popup.PopupHit(mouse);
                if (i != -2) { popupPress = popup; return; }
                popup.Close();
                if (control == popup) return;
            }
            pressAt = mouse;
            dragging = false;
            pressTarget = control;
            dragTarget = ScrollOf(hit);
            if (pressTarget != null)
            {
                pressTarget.pressed = true;
                selected = pressTarget;
                pressTarget.OnPointerDown(mouse);
            }
        }
        else if (Input.GetMouseButton())
        {
            if (popupPress != null) { popupPress.HoverPopup(mouse); return; }
            if (pressTarget != null && pressTarget.KeepsDrag) pressTarget.OnPointerDrag(mouse);
            else if (!dragging && dragTarget != null && Vector2.Distance(mouse, pressAt) > DragThreshold)
            {
                dragging = true;
                if (pressTarget != null) pressTarget.pressed = false;
                pressTarget = null;
                dragTarget.BeginDrag(pressAt);
            }
            if (dragging) dragTarget.Drag(mouse);
        }
        else if (Input.GetMouseButtonUp())
        {
            if (popupPress != null)
            {
                var d = popupPress; popupPress = null;
                int i = d.PopupHit(mouse);
                if (i >= 0) d.ChooseFromPopup(i);
                return;
            }
            if (dragging) dragTarget?.EndDrag(mouse);
            else if (pressTarget != null)
            {
                pressTarget.pressed = false;
                if (control == pressTarget && pressTarget.IsInteractable() && !pressTarget.KeepsDrag) pressTarget.OnClick();
            }
            if (pressTarget != null) pressTarget.pressed = false;
            pressTarget = null; dragTarget = null; dragging = false;
        }
        else
        {
            if (popup != null) popup.HoverPopup(mouse);
            if (Input.mouseWheel != 0) ScrollOf(hit)?.Scroll(Input.mouseWheel);
        }

        // A greyed-out control that explains itself takes the hover too, so its reason shows.
        var hover = ControlOf(hit, focusable: true);
        if (hoverTarget != null && hoverTarget != hover) hoverTarget.hovered = false;
        hoverTarget = hover;
        if (hoverTarget != null) hoverTarget.hovered = true;
    }

    static Selectable ControlOf(Widget hit, bool focusable = false)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s != null && s.enabled) return (focusable ? s.IsFocusable() : s.IsInteractable()) ? s : null;
        }
        return null;
    }

    static IScrollTarget ScrollOf(Widget hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<IScrollTarget>())
                if (c is Component comp && comp.isActiveAndEnabled) return c;
        return null;
    }

    static Dropdown OpenDropdown() => GameObject.FindObjectsOfType<Dropdown>().FirstOrDefault(d => d.IsOpen);

    // ---- Keyboard and gamepad ----

    void Keys()
    {
        if (keysSuspended) { heldDirection = Vector2.Zero; return; }
        if (keysOnlyInPanels && !PanelOpen)
        {
            heldDirection = Vector2.Zero;
            if (Input.GetActionDown(InputAction.Cancel)) Cancel();
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetActionDown(InputAction.NextControl)) { showFocus = true; Tab(shift ? -1 : 1); }

        var dir = Direction();
        if (dir != Vector2.Zero)
        {
            showFocus = true;
            var popup = OpenDropdown();
            if (popup != null) popup.OnMove(dir);
            else if (selected == null) selected = Candidates().FirstOrDefault();
            else if (!selected.OnMove(dir)) Navigate(dir);
        }

        if (Input.GetActionDown(InputAction.Submit))
        {
            var popup = OpenDropdown();
            if (popup != null) popup.OnSubmit();
            else if (selected != null) { showFocus = true; selected.OnSubmit(); }
            else { showFocus = true; selected = Candidates().FirstOrDefault(); }
        }

        if (Input.GetActionDown(InputAction.Cancel))
        {
            var popup = OpenDropdown();
            if (popup != null) popup.Close();
            else Cancel();
        }
    }

    /// <summary>Presses the cancel button of the focused scope, or tells <see cref="onCancel"/>.</summary>
    public void Cancel()
    {
        var scope = Scope();
        var cancel = scope?.gameObject.GetComponentsInChildren<Button>().LastOrDefault(b => b.isCancel && IsCandidate(b));
        if (cancel != null) cancel.OnClick();
        // A panel over the screen keeps Esc to itself, even before its buttons can be pressed.
        else if (scope?.gameObject.GetComponent<FadeGroup>() is not { modal: true }) onCancel.Invoke();
    }

    // The menu's four directions (arrows, d-pad and the left stick unless rebound), repeating while held.
    Vector2 Direction()
    {
        var d = Vector2.Zero;
        if (Input.GetAction(InputAction.MenuUp)) d.Y = -1;
        else if (Input.GetAction(InputAction.MenuDown)) d.Y = 1;
        else if (Input.GetAction(InputAction.MenuLeft)) d.X = -1;
        else if (Input.GetAction(InputAction.MenuRight)) d.X = 1;
        if (d == Vector2.Zero) { heldDirection = d; return d; }
        if (d != heldDirection) { heldDirection = d; nextRepeat = Time.unscaledTime + RepeatDelay; return d; }
        if (Time.unscaledTime >= nextRepeat) { nextRepeat = Time.unscaledTime + RepeatEvery; return d; }
        return Vector2.Zero;
    }

    void Tab(int step)
    {
        var list = Candidates();
        if (list.Count == 0) return;
        int i = selected == null ? -1 : list.IndexOf(selected);
        if (i < 0) selected = step > 0 ? list[0] : list[^1];
        else selected = list[(i + step + list.Count) % list.Count];
    }

    void Navigate(Vector2 dir)
    {
        var within = selected.navigateWithin?.Invoke(dir);
        var best = FindInDirection(selected, dir, within);
        if (best != null) selected = best;
    }

    /// <summary>The control an arrow moves to from <paramref name="from"/>, only among those under <paramref name="within"/> when it is given; null when there is none.</summary>
    public Selectable FindInDirection(Selectable from, Vector2 dir, Transform within = null)
    {
        var centre = from.rect.center;
        Selectable best = null;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        foreach (var s in Candidates())
        {
            if (s == from) continue;
            if (within != null && !s.transform.IsChildOf(within)) continue;
            var d = s.rect.center - centre;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2f * across;
            // A control within 45° of the direction beats any beside it: right along a row of tabs is the next tab, not the slider below.
            bool inCone = across <= along;
            if (bestInCone && !inCone) continue;
            if ((inCone && !bestInCone) || score < bestScore) { bestScore = score; best = s; bestInCone = inCone; }
        }
        return best;
    }

    /// <summary>The root the focus moves in: the last open modal group of the top-most canvas with controls.</summary>
    Transform Scope()
    {
        // Asked every frame: walks the trees in place rather than through enumerators.
        Canvas.Sorted(canvases);
        try
        {
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                var c = canvases[i];
                if (!c.gameObject.activeInHierarchy) continue;
                var modal = LastModal(c.transform, null);
                if (modal != null) return modal.transform;
                if (HasCandidate(c.transform)) return c.transform;
            }
            return null;
        }
        finally { canvases.Clear(); }
    }

    readonly List<Canvas> canvases = new();

    // The last covering modal group in tree order under an active object.
    static FadeGroup LastModal(Transform t, FadeGroup found)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return found;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is FadeGroup g && g.modal && g.Covers) found = g;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) found = LastModal(children[i], found);
        return found;
    }

    static bool HasCandidate(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return false;
        var cs = go.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Selectable s && IsCandidateInAnyScope(s)) return true;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) if (HasCandidate(children[i])) return true;
        return false;
    }

    /// <summary>The controls the focus can move to, in tree order.</summary>
    public List<Selectable> Candidates()
    {
        var scope = Scope();
        if (scope == null) return new List<Selectable>();
        return scope.gameObject.GetComponentsInChildren<Selectable>().Where(IsCandidateInAnyScope).ToList();
    }

    static bool IsCandidateInAnyScope(Selectable s) => s.IsFocusable() && s.IsReachable() && s.IsVisible;

    bool IsCandidate(Selectable s)
    {
        if (s == null || s.gameObject == null || s.gameObject.IsDestroyed || !IsCandidateInAnyScope(s)) return false;
        var scope = Scope();
        for (var t = s.transform; t != null; t = t.parent) if (t == scope) return true;
        return false;
    }

    /// <summary>Null when a click at the control's centre would reach it, otherwise why not.</summary>
    public static string CanClick(Selectable s)
    {
        Canvas.LayoutAll();
        if (!s.IsVisible) return "'" + s.transform.Path + "' is not visible";
        if (!s.IsInteractable()) return "'" + s.transform.Path + "' cannot be pressed now";
        var hit = Canvas.RaycastAll(s.rect.center);
        if (ControlOf(hit) != s) return "'" + s.transform.Path + "' is covered by '" + (hit?.transform.Path ?? "nothing that takes the pointer") + "'";
        return null;
    }

    /// <summary>
    /// What a click at the control's centre would do, for scripts: null when it reached the control and
    /// pressed it, otherwise why not (hidden, disabled, covered).
    /// </summary>
    public static string Click(Selectable s)
    {
        var why = CanClick(s);
        if (why != null) return why;
        var es = Current;
        if (es != null) { es.selected = s; es.showFocus = false; }
        s.OnClick();
        return null;
    }
}
