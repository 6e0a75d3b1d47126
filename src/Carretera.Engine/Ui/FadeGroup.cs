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

    /// <summary>Shown and taking input.</summary>
    public bool IsOpen => Covers && interactable;

    /// <summary>Shown over what is under it and stopping the pointer there: a modal holds the focus from then on, even while it fades in.</summary>
    public bool Covers => isActiveAndEnabled && blocksRaycasts && Widget.EffectiveAlpha(transform) > 0.01f;

    public void Show(bool on)
    {
        alpha = on ? 1f : 0f;
        interactable = on;
        blocksRaycasts = on;
    }
}
