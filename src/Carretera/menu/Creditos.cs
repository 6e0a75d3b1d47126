using Carretera.Engine;
using Carretera.Engine.Ui;

namespace Carretera.Menu;

/// <summary>Credits that roll from top to bottom on their own, starting at the top every time they are shown.</summary>
public sealed class Creditos : Component
{
    public const float pasoPorFrame = 0.0002f;
    public ScrollView myScrollRect;

    public override void OnEnable()
    {
        if (myScrollRect != null) myScrollRect.verticalNormalizedPosition = 1f;
    }

    public override void Update()
    {
        if (myScrollRect.verticalNormalizedPosition > 0f)
            myScrollRect.verticalNormalizedPosition -= pasoPorFrame;
    }
}
