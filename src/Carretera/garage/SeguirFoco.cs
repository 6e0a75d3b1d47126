using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Garage;

/// <summary>Scrolls a list so the control that has the keyboard or gamepad focus sits in the middle, and its neighbours stay reachable.</summary>
public sealed class SeguirFoco : Component
{
    ScrollView vista;
    Selectable ultimo;

    public override void Awake() => vista = GetComponent<ScrollView>();

    public override void LateUpdate()
    {
        var es = EventSystem.Current;
        var s = es?.selected;
        if (s == null || s == ultimo || !es.showFocus || vista == null) { ultimo = s; return; }
        ultimo = s;
        // The entry is the control's ancestor just under the list.
        var t = s.transform;
        while (t != null && t.parent != transform) t = t.parent;
        if (t == null) return;
        var w = t.gameObject.GetComponent<Widget>();
        if (w == null) return;
        float rango = vista.contentHeight - vista.rect.height;
        if (rango <= 0) return;
        float centro = w.offsetMin.Y + (w.offsetMax.Y - w.offsetMin.Y) / 2 - vista.rect.height / 2;
        vista.verticalNormalizedPosition = 1 - Math.Clamp(centro / rango, 0, 1);
    }
}
