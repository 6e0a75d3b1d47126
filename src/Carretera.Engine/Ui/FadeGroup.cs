namespace Carretera.Engine.Ui;

/// <summary>
/// A fadeable group over its object's widgets and children: alpha multiplies their drawing,
/// <see cref="interactable"/> switches their controls, <see cref="blocksRaycasts"/> lets the pointer hit them.
/// </summary>
public sealed class FadeGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>While shown, keyboard and gamepad focus stays inside this group.</summary>
    public bool modal;

    /// <summary>Shown and taking input: what a modal needs to hold the focus.</summary>
    public bool IsOpen => isActiveAndEnabled && blocksRaycasts && interactable && Widget.EffectiveAlpha(transform) > 0.01f;

    public void Show(bool on)
    {
        alpha = on ? 1f : 0f;
        interactable = on;
        blocksRaycasts = on;
    }
}
